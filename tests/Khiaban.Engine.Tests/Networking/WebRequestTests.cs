/*
 * Exercises the web request API from sending to completion, over a local HTTP server or through
 * the static WebRequest.Handler that answers in its place. The constructor attaches the
 * main-thread context, collects logged errors and sets up the server's routes. Most tests send a
 * request and let PumpUntil play the frame loop until the operation is done, then read the result,
 * code, body and error from the request. One test runs a coroutine in a HeadlessHost, which does
 * the pumping instead. Dispose undoes the shared state: the handler, the log subscription and the
 * synchronization context.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because the
/// handler, the log event and the main-thread context are shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class WebRequestTests : IDisposable
{
    private static readonly byte[] Png = MakePng();

    /// <summary>
    /// Field initializers run before the constructor body, so this is the context from before
    /// Attach, and Dispose can put it back.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly List<string> _errors = [];
    private readonly LocalHttpServer _server;
    /// <summary>
    /// True only while Pump is running, so a callback can record whether it was called from inside
    /// a pump.
    /// </summary>
    private bool _pumping;

    public WebRequestTests()
    {
        MainThreadContext.Instance.Attach();
        Debug.MessageLogged += OnLog;
        // The two routes over the limit test different paths: one declares a length one byte too
        // large, the other sends 100,000 bytes too many without declaring a length, so the excess
        // shows only while reading. The /slow route holds its answer for 10 seconds, well past the
        // 1 second timeout used against it.
        _server = new LocalHttpServer(new()
        {
            ["/hello"] = LocalHttpServer.Respond(200, Encoding.UTF8.GetBytes("سلام, street")),
            ["/missing"] = LocalHttpServer.Respond(404, "no such page"u8.ToArray()),
            ["/car.png"] = LocalHttpServer.Respond(200, Png, "image/png"),
            ["/page.png"] = LocalHttpServer.Respond(200, "<html>moved</html>"u8.ToArray(), "image/png"),
            ["/limit"] = LocalHttpServer.Stream(WebRequest.MaxBodyBytes, declareLength: false),
            ["/over-declared"] = LocalHttpServer.Stream(WebRequest.MaxBodyBytes + 1L, declareLength: true),
            ["/over-chunked"] = LocalHttpServer.Stream(WebRequest.MaxBodyBytes + 100_000L, declareLength: false),
            ["/slow"] = async context => await Task.Delay(TimeSpan.FromSeconds(10)),
            ["/headers"] = context => LocalHttpServer.Respond(200, Encoding.UTF8.GetBytes(context.Request.Headers["X-Track"] ?? "none"), chunked: true)(context),
        });
    }

    public void Dispose()
    {
        // The handler is static; left in place, it would answer the requests of later tests too.
        WebRequest.Handler = null;
        Debug.MessageLogged -= OnLog;
        _server.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            _errors.Add(message);
        }
    }

    /// <summary>Plays the frame loop's part: pumps the main-thread queue until done, within a deadline.</summary>
    private void PumpUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The condition is tested before the first pump, so finished work is not pumped at
            // all. A request that hangs fails here and does not block the run forever.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the request did not finish in time");
            _pumping = true;
            MainThreadContext.Instance.Pump();
            _pumping = false;
            Thread.Sleep(1);
        }
    }

    private WebRequest Send(WebRequest request)
    {
        var operation = request.SendWebRequest();
        PumpUntil(() => operation.isDone);
        return request;
    }

    [Fact]
    public void A_text_answer_completes_on_the_main_thread_during_a_pump()
    {
        var request = WebRequest.Get(_server.baseUrl + "/hello");
        var operation = request.SendWebRequest();
        // Nothing has been pumped yet, so the request must still be in progress however fast the
        // server answers. For the same reason, subscribing to completed after sending cannot miss
        // the event.
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.True(operation.keepWaiting);
        (int Thread, bool InPump)? seen = null;
        operation.completed += _ => seen = (Environment.CurrentManagedThreadId, _pumping);

        PumpUntil(() => operation.isDone);

        // The callback must have run on this thread and from inside Pump; the thread id alone
        // would not prove the second part.
        Assert.Equal((Environment.CurrentManagedThreadId, true), seen);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("سلام, street", request.text);
        Assert.Null(request.error);
        Assert.False(operation.keepWaiting);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_status_of_400_or_more_is_a_protocol_error_with_the_body()
    {
        var request = Send(WebRequest.Get(_server.baseUrl + "/missing"));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("no such page", request.text);
        Assert.Contains("404", request.error);
    }

    [Fact]
    public void A_refused_port_and_a_silent_server_are_connection_errors()
    {
        // With no HTTP answer there is no status to report, so the response code stays 0.
        var refused = Send(WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal(0, refused.responseCode);
        Assert.Contains("127.0.0.1", refused.error);

        var silent = WebRequest.Get(_server.baseUrl + "/slow");
        silent.timeout = 1;
        Send(silent);
        Assert.Equal(WebRequestResult.ConnectionError, silent.result);
        Assert.Contains("timeout of 1 s", silent.error);
    }

    [Fact]
    public void An_image_answer_becomes_a_texture()
    {
        var request = Send(WebRequest.GetTexture(_server.baseUrl + "/car.png"));
        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = request.texture!;
        // The size is not square, so swapped dimensions would show. The only painted pixel is in a
        // corner, so a mirrored or flipped image would fail the two pixel checks as well.
        Assert.Equal((5, 3), (texture.width, texture.height));
        Assert.Equal(Color.FromBytes(10, 200, 30, 255), texture.GetPixel(4, 0));
        Assert.Equal(Color.clear, texture.GetPixel(0, 0));

        // The route claims image/png but sends HTML. The transfer succeeds and keeps its code 200;
        // it is the decoding that fails, hence a processing error and no texture.
        var notImage = Send(WebRequest.GetTexture(_server.baseUrl + "/page.png"));
        Assert.Equal(WebRequestResult.DataProcessingError, notImage.result);
        Assert.Equal(200, notImage.responseCode);
        Assert.Null(notImage.texture);
        Assert.Contains("cannot be used", notImage.error);
    }

    [Theory]
    [InlineData("/over-declared")]
    [InlineData("/over-chunked")]
    public void A_body_over_the_limit_is_a_data_processing_error(string path)
    {
        var request = Send(WebRequest.Get(_server.baseUrl + path));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        // The part that was read before the limit is not handed out.
        Assert.Null(request.data);
        Assert.Contains("limit", request.error);
    }

    [Fact]
    public void A_body_of_exactly_the_limit_is_accepted()
    {
        var request = Send(WebRequest.Get(_server.baseUrl + "/limit"));
        Assert.Equal(WebRequestResult.Success, request.result);
        // The limit is inclusive: MaxBodyBytes passes, and one byte more is refused in the tests
        // with larger bodies.
        Assert.Equal(WebRequest.MaxBodyBytes, request.data!.Length);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("127.0.0.1/no-scheme")]
    [InlineData("")]
    public void Addresses_other_than_http_and_https_fail_at_once_and_are_logged(string url)
    {
        var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        // No pump has run, so the refusal has to complete inside SendWebRequest itself.
        Assert.True(operation.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("only absolute http and https", request.error);
        Assert.Single(_errors);

        // A callback added after completion is called at once during the subscription; otherwise a
        // caller could never learn of a request that failed immediately.
        var late = false;
        operation.completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void An_operation_can_be_awaited_and_yielded_and_headers_are_sent()
    {
        async Task<string> Fetch()
        {
            var request = WebRequest.Get(_server.baseUrl + "/headers");
            request.SetRequestHeader("X-Track", "tehran-1");
            var done = await request.SendWebRequest();
            // Evaluated after the await, so it reports the thread on which the continuation
            // resumed.
            return $"{done.text} on {(MainThreadContext.Instance.IsMainThread ? "main" : "pool")}";
        }
        string? fetched = null;
        async Task Run() => fetched = await Fetch();
        // The task is dropped, so an exception in Fetch would not surface here; fetched would stay
        // null and PumpUntil would fail at its deadline.
        _ = Run();
        PumpUntil(() => fetched is not null);
        Assert.Equal("tehran-1 on main", fetched);

        // The operation is itself an enumerator: MoveNext returns true while the request is
        // running and false once it is done.
        IEnumerator wait = WebRequest.Get(_server.baseUrl + "/hello").SendWebRequest();
        var polls = 0;
        PumpUntil(() =>
        {
            polls++;
            return !wait.MoveNext();
        });
        // More than one poll means that at least the first one answered that the request was still
        // running.
        Assert.True(polls > 1);
    }

    private sealed class Downloader : Behaviour
    {
        public string? got;

        public IEnumerator Fetch(string url)
        {
            // Disposed when the iterator finishes, which is after the result and text have been
            // copied into got.
            using var request = WebRequest.Get(url);
            yield return request.SendWebRequest();
            got = $"{request.result}: {request.text}";
        }
    }

    [Fact]
    public void A_coroutine_in_the_frame_loop_waits_for_a_request()
    {
        using var host = new HeadlessHost();
        var downloader = new GameObject("downloader").AddComponent<Downloader>();
        downloader.StartCoroutine(downloader.Fetch(_server.baseUrl + "/hello"));
        var clock = Stopwatch.StartNew();
        // On a timeout the loop just ends, and the comparison below fails with got still null.
        while (downloader.got is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("Success: سلام, street", downloader.got);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void A_handler_answers_in_place_of_the_network_through_the_same_checks()
    {
        var calls = new List<WebRequestMessage>();
        WebRequest.Handler = message =>
        {
            calls.Add(message);
            // The call is added before the count is read, so calls 1 to 5 fail and the sixth
            // succeeds, matching the six results expected below.
            return Task.FromResult(calls.Count <= 5
                ? WebResponseMessage.ConnectionFailed("no network")
                : WebResponseMessage.Text(200, "{\"fuelPrice\": 3}"));
        };
        var results = new List<WebRequestResult>();
        for (var i = 0; i < 6; i++)
        {
            results.Add(Send(WebRequest.Get("https://config.example/constants.json")).result);
        }
        Assert.Equal([.. Enumerable.Repeat(WebRequestResult.ConnectionError, 5), WebRequestResult.Success], results);
        Assert.Equal("https://config.example/constants.json", calls[^1].url);
        Assert.Equal(("GET", WebRequestKind.Text), (calls[^1].method, calls[^1].kind));

        WebRequest.Handler = _ => Task.FromResult(WebResponseMessage.Text(503, "busy"));
        var busy = Send(WebRequest.Get("https://config.example/a"));
        Assert.Equal((WebRequestResult.ProtocolError, 503L, "busy"), (busy.result, busy.responseCode, busy.text));

        WebRequest.Handler = _ => Task.FromResult(WebResponseMessage.Bytes(200, Png));
        Assert.Equal(5, Send(WebRequest.GetTexture("https://cdn.example/car.png")).texture!.width);

        // The size limit holds for handler answers too, not only for bodies read from the network.
        WebRequest.Handler = _ => Task.FromResult(WebResponseMessage.Bytes(200, new byte[WebRequest.MaxBodyBytes + 1]));
        Assert.Equal(WebRequestResult.DataProcessingError, Send(WebRequest.Get("https://cdn.example/big")).result);

        // This throws before returning a task; the exception must end up in the request's error
        // and not escape from SendWebRequest.
        WebRequest.Handler = _ => throw new InvalidOperationException("handler bug");
        var broken = Send(WebRequest.Get("https://cdn.example/x"));
        Assert.Equal(WebRequestResult.ConnectionError, broken.result);
        Assert.Contains("handler bug", broken.error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Abort_or_dispose_ends_a_waiting_request_as_a_connection_error(bool dispose)
    {
        WebRequest.Handler = async message =>
        {
            // The infinite delay can end only through the message's cancellation token, so the
            // test finishes only if Abort and Dispose both signal it. The return below is never
            // reached.
            await Task.Delay(Timeout.Infinite, message.cancellation);
            return WebResponseMessage.Text(200, "never");
        };
        var request = WebRequest.Get("https://slow.example/");
        var operation = request.SendWebRequest();
        if (dispose)
        {
            request.Dispose();
        }
        else
        {
            request.Abort();
        }
        PumpUntil(() => operation.isDone);
        // Result and error stay readable after Dispose.
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("aborted", request.error);
    }

    /// <summary>
    /// Encodes a 5 by 3 texture with one opaque pixel at (4, 0); the image test expects the
    /// untouched pixel at (0, 0) to decode as clear.
    /// </summary>
    private static byte[] MakePng()
    {
        var texture = new Texture2D(5, 3);
        texture.SetPixel(4, 0, Color.FromBytes(10, 200, 30, 255));
        return texture.EncodeToPNG();
    }
}
