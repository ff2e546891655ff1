/*
 * Runs web requests against a local HTTP server whose routes answer with redirects, and checks
 * where the following of redirects ends and how the outcome is reported. The constructor attaches
 * the main-thread context, starts recording log messages and builds the routes. Both tests go
 * through Send, which starts a request and pumps that context until the operation is done. They
 * then compare the result, status code and error text with the recorded log.
 */
using System.Diagnostics;
using System.Text;
using Khiaban.Engine.Networking;
using HttpListenerContext = System.Net.HttpListenerContext;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>Only a 2xx answer is success; redirects are followed to a limit, each hop checked like the first address.</summary>
[Collection("Engine")]
public sealed class WebRedirectTests : IDisposable
{
    private readonly List<(LogType Type, string Message)> _log = [];
    private readonly LocalHttpServer _server;

    public WebRedirectTests()
    {
        MainThreadContext.Instance.Attach();
        Debug.MessageLogged += OnLog;
        var routes = new Dictionary<string, Func<HttpListenerContext, Task>>
        {
            ["/hello"] = LocalHttpServer.Respond(200, Encoding.UTF8.GetBytes("here")),
            ["/empty"] = LocalHttpServer.Respond(204, []),
            ["/loop"] = LocalHttpServer.Redirect(302, "/loop"),
            ["/nowhere"] = LocalHttpServer.Redirect(302, null),
            ["/unchanged"] = LocalHttpServer.Redirect(304, null),
            ["/to-file"] = LocalHttpServer.Redirect(302, "file:///etc/passwd"),
            ["/to-script"] = LocalHttpServer.Redirect(301, "javascript:alert(1)"),
        };
        // /hop1 -> /hop2 -> ... -> /hop11 -> /hello: eleven redirects from the first, ten from the second.
        for (var i = 1; i <= 11; i++)
        {
            // Even hops answer 307 and odd ones 302, so a chain mixes both kinds. Starting at
            // /hop1, ten redirects lead to /hop11, whose own redirect would be the eleventh; it is
            // not followed, and as 11 is odd the reported code is 302.
            routes[$"/hop{i}"] = LocalHttpServer.Redirect(i % 2 == 0 ? 307 : 302, i == 11 ? "/hello" : $"/hop{i + 1}");
        }
        _server = new LocalHttpServer(routes);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        _server.Dispose();
    }

    private void OnLog(LogType type, string message) => _log.Add((type, message));

    private WebRequest Send(string path)
    {
        var request = WebRequest.Get(_server.baseUrl + path);
        var operation = request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        // The completion is delivered by Pump on this thread, so sleeping without pumping would
        // only run into the deadline.
        while (!operation.isDone)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "the request did not finish in time");
            MainThreadContext.Instance.Pump();
            Thread.Sleep(1);
        }
        return request;
    }

    [Theory]
    [InlineData("/hop2", WebRequestResult.Success, 200)]
    [InlineData("/empty", WebRequestResult.Success, 204)]
    [InlineData("/hop1", WebRequestResult.ProtocolError, 302)]
    [InlineData("/loop", WebRequestResult.ProtocolError, 302)]
    [InlineData("/nowhere", WebRequestResult.ProtocolError, 302)]
    [InlineData("/unchanged", WebRequestResult.ProtocolError, 304)]
    public void Only_a_2xx_answer_within_ten_redirects_is_success(string path, WebRequestResult result, int code)
    {
        var request = Send(path);
        Assert.Equal((result, code), (request.result, (int)request.responseCode));
        if (result == WebRequestResult.Success)
        {
            Assert.Null(request.error);
            Assert.Equal(code == 200 ? "here" : "", request.text);
        }
        else
        {
            Assert.NotNull(request.error);
        }
        // A failed status must come back through the request, not as a logged exception.
        Assert.DoesNotContain(_log, l => l.Type == LogType.Exception);
    }

    [Theory]
    [InlineData("/to-file", "file:///etc/passwd")]
    [InlineData("/to-script", "javascript:alert(1)")]
    public void A_redirect_to_another_scheme_is_refused_with_one_clear_line(string path, string target)
    {
        var request = Send(path);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Contains(target, request.error);
        // OnLog records messages of whatever type, so even an extra informational line would fail
        // this.
        var line = Assert.Single(_log);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains("only http and https", line.Message);
        Assert.DoesNotContain('\n', line.Message);
    }
}
