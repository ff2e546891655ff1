/*
 * Tests ApplicationOptions.CheckInternetConnection against a local HTTP server, so no outside
 * network is needed. Requests finish in real time while outcomes arrive through the host's frames,
 * so the tests that wait for an answer alternate a step with a short sleep until a deadline.
 * Unusable addresses and throwing callbacks are checked through the errors the host collects.
 */
using System.Text;
using Khiaban.Engine;
using Khiaban.Engine.Tests.Networking;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

[Collection("Engine")]
public sealed class ConnectivityTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly LocalHttpServer _server = new(new()
    {
        ["/ok"] = LocalHttpServer.Respond(200, Encoding.UTF8.GetBytes("hello")),
        ["/missing"] = LocalHttpServer.Respond(404, Encoding.UTF8.GetBytes("not here")),
    });

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>Steps frames until an outcome ran, giving the server real time to answer.</summary>
    private List<(string Outcome, int Thread)> Check(string address)
    {
        var ran = new List<(string, int)>();
        ApplicationOptions.CheckInternetConnection(
            () => ran.Add(("success", Environment.CurrentManagedThreadId)),
            () => ran.Add(("failed", Environment.CurrentManagedThreadId)),
            address);
        // The deadline uses the wall clock, since simulated frames pass much faster than the
        // server answers. If nothing arrives, the list stays empty and the caller's assertion
        // fails.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (ran.Count == 0 && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        // The extra frames give a wrongly sent second outcome the chance to show up in the list.
        _host.Step(5);
        return ran;
    }

    /// <summary>
    /// "refused" is a marker rather than a path: the test swaps it for an address on a free port,
    /// where no server is listening.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "/ok", "success" },
        { "/missing", "failed" },
        { "refused", "failed" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_probe_runs_exactly_one_outcome_on_the_main_thread(string path, string expected)
    {
        var address = path == "refused" ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/" : _server.baseUrl + path;
        // The test's own thread steps the host, so its id stands for the main thread. Comparing
        // the whole list also catches a second outcome.
        Assert.Equal([(expected, Environment.CurrentManagedThreadId)], Check(address));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void An_address_that_cannot_be_requested_is_logged_and_runs_neither_outcome(string address)
    {
        var ran = 0;
        // Both callbacks raise the same counter, so zero proves that neither ran.
        ApplicationOptions.CheckInternetConnection(() => ran++, () => ran++, address);
        _host.Step(10);
        Assert.Equal(0, ran);
        Assert.Contains(_host.errors, e => e.Contains("CheckInternetConnection"));
    }

    [Fact]
    public void An_outcome_that_throws_is_logged_and_the_game_goes_on()
    {
        var ran = false;
        ApplicationOptions.CheckInternetConnection(() =>
        {
            // Set before the throw, or the waiting loop would run until its deadline.
            ran = true;
            throw new InvalidOperationException("listener broke");
        }, null, _server.baseUrl + "/ok");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!ran && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        _host.Step();
        Assert.True(ran);
        Assert.Contains(_host.errors, e => e.Contains("listener broke"));
    }
}
