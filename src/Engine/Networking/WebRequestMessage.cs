namespace Khiaban.Engine.Networking;

/// <summary>A request as <see cref="WebRequest.Handler"/> sees it.</summary>
public sealed class WebRequestMessage
{
    internal WebRequestMessage(Uri uri, string method, WebRequestKind kind, IReadOnlyDictionary<string, string> headers, int timeout, CancellationToken cancellation)
    {
        this.uri = uri;
        this.method = method;
        this.kind = kind;
        this.headers = headers;
        this.timeout = timeout;
        this.cancellation = cancellation;
    }

    public Uri uri { get; }

    public string url => uri.AbsoluteUri;

    public string method { get; }

    public WebRequestKind kind { get; }

    public IReadOnlyDictionary<string, string> headers { get; }

    /// <summary>Seconds; 0 for none.</summary>
    public int timeout { get; }

    /// <summary>Cancelled when the request times out or is aborted; a handler that waits should watch it.</summary>
    public CancellationToken cancellation { get; }
}
