using System.Text;

namespace Khiaban.Engine.Networking;

/// <summary>
/// An answer given by <see cref="WebRequest.Handler"/> in place of the network. It goes through the
/// same checks as a real answer (status, size limit, image decoding).
/// </summary>
public sealed class WebResponseMessage
{
    private WebResponseMessage(int statusCode, byte[] body, string? connectionError)
    {
        this.statusCode = statusCode;
        this.body = body;
        this.connectionError = connectionError;
    }

    public int statusCode { get; }

    public byte[] body { get; }

    /// <summary>Set when the answer stands for a failed connection; the request then ends in ConnectionError.</summary>
    public string? connectionError { get; }

    public static WebResponseMessage Text(int statusCode, string body) => new(statusCode, Encoding.UTF8.GetBytes(body ?? ""), null);

    public static WebResponseMessage Bytes(int statusCode, byte[] body) => new(statusCode, body ?? [], null);

    public static WebResponseMessage ConnectionFailed(string error) => new(0, [], string.IsNullOrEmpty(error) ? "connection failed" : error);
}
