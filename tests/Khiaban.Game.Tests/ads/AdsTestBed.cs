using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.Tests.ads;

/// <summary>A host, a scripted ad network, and a web whose probes of the ad network are counted and answered at once.</summary>
public sealed class AdsTestBed : IDisposable
{
    private readonly GameHostFixture _fixture = new();
    private int _probes;

    public AdsTestBed(bool online = true)
    {
        this.online = online;
        AdSdk.network = network;
        WebRequest.Handler = _ =>
        {
            Interlocked.Increment(ref _probes);
            return Task.FromResult(this.online ? WebResponseMessage.Text(200, "ok") : WebResponseMessage.ConnectionFailed("no network"));
        };
    }

    public HeadlessHost host => _fixture.host;
    public ScriptedAdNetwork network { get; } = new();
    public bool online { get; set; }
    public int probes => Volatile.Read(ref _probes);

    /// <summary>Frames until nothing is left to answer: the probe runs on the thread pool, so real time is given too.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames, with real time between them for the probe, until the condition holds (ten seconds at most).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        WebRequest.Handler = null;
        _fixture.Dispose();
    }
}
