using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Khiaban.Engine.Networking;

/// <summary>
/// An HTTP request for text or an image. Build one with <see cref="Get"/> or <see cref="GetTexture"/>,
/// then <see cref="SendWebRequest"/>; the result and every field below change only on the main
/// thread, when the frame loop pumps <see cref="MainThreadContext"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Bodies above this many bytes end in <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>Redirects followed for one request; one more ends it in <see cref="WebRequestResult.ProtocolError"/>.</summary>
    public const int MaxRedirects = 10;

    private const int BlockSize = 64 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;
    private string? _text;

    private WebRequest(string url, string method, WebRequestKind kind)
    {
        this.url = url ?? "";
        this.method = method;
        this.kind = kind;
    }

    /// <summary>
    /// When set, requests are answered by this instead of the network (tests script answers with it).
    /// It is read when a request is sent, and runs off the main thread.
    /// </summary>
    public static Func<WebRequestMessage, Task<WebResponseMessage>>? Handler { get; set; }

    public string url { get; }

    public string method { get; }

    public WebRequestKind kind { get; }

    /// <summary>Seconds for the whole request, body included; 0 or less waits without limit. Read when sent.</summary>
    public int timeout { get; set; } = 30;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    public bool isDone { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body as received (also for protocol errors); null when none came.</summary>
    public byte[]? data { get; private set; }

    /// <summary>The body as UTF-8 text; empty when there is none.</summary>
    public string text => _text ??= DecodeText(data);

    /// <summary>The decoded image of a <see cref="GetTexture"/> request that succeeded.</summary>
    public Texture2D? texture { get; private set; }

    public static WebRequest Get(string url) => new(url, "GET", WebRequestKind.Text);

    public static WebRequest GetTexture(string url) => new(url, "GET", WebRequestKind.Texture);

    /// <summary>Adds a header to send; call before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null)
        {
            Debug.LogError($"WebRequest.SetRequestHeader(\"{name}\"): the request to {url} was already sent; the header is not added.");
            return;
        }
        if (string.IsNullOrWhiteSpace(name) || value is null || name.AsSpan().ContainsAny("\r\n:") || value.AsSpan().ContainsAny("\r\n"))
        {
            Debug.LogError($"WebRequest.SetRequestHeader: \"{name}\" is not a valid header name or its value is null or spans lines; it is not added.");
            return;
        }
        _headers[name] = value;
    }

    /// <summary>Starts the request; sending again returns the same operation.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null)
        {
            Debug.LogWarning($"WebRequest to {url} was already sent; it is not sent twice.");
            return _operation;
        }
        _operation = new WebRequestOperation(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            var refusal = $"cannot request \"{url}\": only absolute http and https addresses can be requested";
            Debug.LogError("WebRequest: " + refusal + ".");
            Complete(new Outcome(WebRequestResult.ConnectionError, 0, null, null, refusal));
            return _operation;
        }

        _cancel = new CancellationTokenSource();
        var seconds = timeout;
        // Past about 24 days the timer cannot count; that long is no limit anyway.
        if (seconds is > 0 and < 2_000_000)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
        var sent = new WebRequestMessage(uri, method, kind, new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase), seconds, _cancel.Token);
        var handler = Handler;
        var token = _cancel.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(sent, handler, token).ConfigureAwait(false);
            MainThreadContext.Run(() => Complete(outcome));
        });
        return _operation;
    }

    /// <summary>Stops a request under way; it ends in <see cref="WebRequestResult.ConnectionError"/> at the next pump.</summary>
    public void Abort()
    {
        if (!isDone && _cancel is not null)
        {
            _aborted = true;
            _cancel.Cancel();
        }
    }

    /// <summary>Aborts the request if it is still under way; what it received stays readable.</summary>
    public void Dispose() => Abort();

    private readonly record struct Outcome(WebRequestResult Result, long Code, byte[]? Data, Texture2D? Texture, string? Error);

    private void Complete(Outcome outcome)
    {
        if (isDone)
        {
            return;
        }
        result = outcome.Result;
        responseCode = outcome.Code;
        data = outcome.Data;
        texture = outcome.Texture;
        error = outcome.Error;
        _text = null;
        isDone = true;
        _cancel?.Dispose();
        _cancel = null;
        _operation!.Finish();
    }

    private async Task<Outcome> RunAsync(WebRequestMessage message, Func<WebRequestMessage, Task<WebResponseMessage>>? handler, CancellationToken token)
    {
        try
        {
            return handler is null
                ? await SendOverNetworkAsync(message, token).ConfigureAwait(false)
                : await AskHandlerAsync(message, handler, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            var why = _aborted ? "the request was aborted" : $"no answer within the timeout of {message.timeout} s";
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, $"{why} ({message.url})");
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, $"cannot reach {message.uri.Authority}: {Describe(e)}");
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, $"the connection to {message.uri.Authority} broke: {Describe(e)}");
        }
        catch (Exception e)
        {
            // A faulty fake handler, most likely; say what happened instead of hanging the request.
            // Logged from the main thread, where the log's listeners (the in-game console) live.
            MainThreadContext.Run(() => Debug.LogException(e));
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, $"the request to {message.url} failed: {e.Message}");
        }
    }

    private static async Task<Outcome> AskHandlerAsync(WebRequestMessage message, Func<WebRequestMessage, Task<WebResponseMessage>> handler, CancellationToken token)
    {
        var answer = await handler(message).WaitAsync(token).ConfigureAwait(false)
            ?? throw new InvalidOperationException("WebRequest.Handler answered null");
        if (answer.connectionError is not null)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, null, null, answer.connectionError);
        }
        var code = answer.statusCode;
        if (answer.body.Length > MaxBodyBytes)
        {
            return TooLarge(code, answer.body.Length);
        }
        return Interpret(message, code, ReasonOf(code), answer.body);
    }

    private static async Task<Outcome> SendOverNetworkAsync(WebRequestMessage message, CancellationToken token)
    {
        // Redirects are followed here rather than by the client, so that each hop is checked the way
        // the first address was, and a refused one is said plainly.
        var uri = message.uri;
        for (var hops = 0; ; hops++)
        {
            using var request = new HttpRequestMessage(new HttpMethod(message.method), uri);
            foreach (var (name, value) in message.headers)
            {
                if (hops == 0 || uri.Authority == message.uri.Authority || !IsCredential(name))
                {
                    request.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await SharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (IsRedirect(code) && response.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (RefusedHop(uri, next) is { } why)
                {
                    var refusal = $"the redirect from {uri} to \"{next.OriginalString}\" is refused: {why}";
                    MainThreadContext.Run(() => Debug.LogError("WebRequest: " + refusal + "."));
                    return new Outcome(WebRequestResult.ProtocolError, code, null, null, refusal);
                }
                if (hops == MaxRedirects)
                {
                    return new Outcome(WebRequestResult.ProtocolError, code, null, null,
                        string.Create(CultureInfo.InvariantCulture, $"more than {MaxRedirects} redirects from {message.url}"));
                }
                uri = next;
                continue;
            }
            var declared = response.Content.Headers.ContentLength;
            if (declared > MaxBodyBytes)
            {
                return TooLarge(code, declared.Value);
            }
            var body = await ReadLimitedAsync(response.Content, declared, token).ConfigureAwait(false);
            if (body is null)
            {
                return TooLarge(code, null);
            }
            return Interpret(message, code, response.ReasonPhrase ?? ReasonOf(code), body);
        }
    }

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    private static bool IsCredential(string header) =>
        header.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || header.Equals("Cookie", StringComparison.OrdinalIgnoreCase);

    private static string? RefusedHop(Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
        {
            return "only http and https addresses are followed";
        }
        if (string.IsNullOrEmpty(to.Host))
        {
            return "the address has no host";
        }
        return from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp ? "it would leave https for plain http" : null;
    }

    /// <summary>Reads the body into one array of its size; null once it passes <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long? declared, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (declared is { } length)
        {
            var exact = new byte[length];
            await stream.ReadExactlyAsync(exact, token).ConfigureAwait(false);
            return exact;
        }
        // Unknown length: gather pooled blocks, then copy once into an array of the final size.
        var blocks = new List<byte[]>();
        try
        {
            var total = 0;
            while (true)
            {
                var block = ArrayPool<byte>.Shared.Rent(BlockSize);
                blocks.Add(block);
                var filled = 0;
                int read;
                while (filled < BlockSize && (read = await stream.ReadAsync(block.AsMemory(filled, BlockSize - filled), token).ConfigureAwait(false)) > 0)
                {
                    filled += read;
                    if (total + filled > MaxBodyBytes)
                    {
                        return null;
                    }
                }
                total += filled;
                if (filled < BlockSize)
                {
                    break;
                }
            }
            var body = new byte[total];
            for (var i = 0; i < blocks.Count; i++)
            {
                var offset = i * BlockSize;
                blocks[i].AsSpan(0, Math.Min(BlockSize, total - offset)).CopyTo(body.AsSpan(offset));
            }
            return body;
        }
        finally
        {
            foreach (var block in blocks)
            {
                ArrayPool<byte>.Shared.Return(block);
            }
        }
    }

    private static Outcome Interpret(WebRequestMessage message, int code, string reason, byte[] body)
    {
        // Only a 2xx answer is the thing asked for; a redirect that could not be followed, or any
        // other status, is not.
        if (code is < 200 or > 299)
        {
            return new Outcome(WebRequestResult.ProtocolError, code, body, null, $"HTTP {code} {reason}".TrimEnd());
        }
        if (message.kind != WebRequestKind.Texture)
        {
            return new Outcome(WebRequestResult.Success, code, body, null, null);
        }
        if (!Texture2D.TryDecode(body, out var texture, out var why))
        {
            return new Outcome(WebRequestResult.DataProcessingError, code, body, null, $"the image from {message.url} cannot be used: {why}");
        }
        texture!.name = message.uri.AbsolutePath;
        return new Outcome(WebRequestResult.Success, code, body, texture, null);
    }

    private static Outcome TooLarge(int code, long? size) =>
        new(WebRequestResult.DataProcessingError, code, null, null,
            size is { } n
                ? string.Create(CultureInfo.InvariantCulture, $"the answer is {n} bytes, more than the limit of {MaxBodyBytes} bytes")
                : string.Create(CultureInfo.InvariantCulture, $"the answer is more than the limit of {MaxBodyBytes} bytes"));

    private static string ReasonOf(int code) => Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : "";

    private static string Describe(Exception e) =>
        e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;

    private static string DecodeText(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return "";
        }
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // Each request has its own timeout and its own body limit, counted while it streams.
        var client = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Khiaban", "1.0"));
        return client;
    }
}
