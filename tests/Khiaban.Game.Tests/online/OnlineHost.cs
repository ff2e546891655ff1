using Khiaban.Engine;

namespace Khiaban.Game.Tests.online;

/// <summary>A headless host that keeps the log, and steps frames while real requests are answered.</summary>
public sealed class OnlineHost : IDisposable
{
    private readonly List<(LogType Type, string Text)> _log = [];

    public OnlineHost(string? dataPath = null)
    {
        host = new HeadlessHost(dataPath, frameTime: 0.02f);
        Debug.MessageLogged += Record;
    }

    public HeadlessHost host { get; }

    public IReadOnlyList<(LogType Type, string Text)> log => _log;

    /// <summary>
    /// Errors that name the remote-content components. Requests of earlier tests may still end and
    /// log into this one, so the host's whole error list is no measure here.
    /// </summary>
    public IEnumerable<string> ContentErrors => _log
        .Where(l => l.Type is LogType.Error or LogType.Exception)
        .Select(l => l.Text)
        .Where(t => t.Contains("GrabOnlineValues") || t.Contains("In_AppMessaging") || t.Contains("ConstantsDocument") || t.Contains("ContentSettings"));

    public IEnumerable<string> Lines(string source) => _log.Where(l => l.Text.StartsWith(source + ":", StringComparison.Ordinal)).Select(l => l.Text);

    /// <summary>Steps frames until the condition holds or 20 s of real time have passed; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var frames = 0;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.Step();
            frames++;
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not hold within 20 s");
        return frames;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= Record;
        host.Dispose();
    }

    private void Record(LogType type, string text) => _log.Add((type, text));
}
