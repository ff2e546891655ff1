/*
 * Holds actions back until a later frame than the one that queued them. Queue makes one runner
 * that survives scene changes and stamps each action with the frame number; the runner's Update
 * takes out the older ones and calls them, logging any that throw.
 */
using Khiaban.Engine;

namespace Khiaban.Game.ads;

/// <summary>The retry step's runner, kept across scenes: what is queued in one frame runs in the next.</summary>
internal sealed class AdsRetry : Behaviour
{
    private static AdsRetry? _runner;
    private readonly List<(int Frame, Action Action)> _queued = [];

    public static void Queue(Action action)
    {
        if (!_runner)
        {
            var holder = new GameObject("Ads Retry");
            DontDestroyOnLoad(holder);
            _runner = holder.AddComponent<AdsRetry>();
        }
        _runner!._queued.Add((Time.frameCount, action));
    }

    public static void ResetForHost() => _runner = null;

    protected override void Update()
    {
        if (_queued.Count == 0)
        {
            return;
        }
        var now = Time.frameCount;
        // Copied and removed before any runs, so an action may queue itself again: queued in frame
        // 10, it waits for frame 11.
        var due = _queued.Where(q => q.Frame < now).ToList();
        _queued.RemoveAll(q => q.Frame < now);
        foreach (var (_, action) in due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
