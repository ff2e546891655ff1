using System.Collections.Concurrent;

namespace Khiaban.Engine;

/// <summary>
/// The frame loop's synchronization context: continuations of <c>async</c> code started on the
/// main thread, and work posted from other threads, run inside the frame loop, once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    public static MainThreadContext Instance { get; } = new();

    private MainThreadContext()
    {
    }

    /// <summary>True when the caller runs on the thread that drives the frame loop.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        throw new InvalidOperationException("Send from another thread would block the frame loop; use Post.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Queues an action for the next pump of the frame loop.</summary>
    public static void Run(Action action) => Instance.Post(static s => ((Action)s!)(), action);

    /// <summary>Makes the calling thread the main thread and installs this context on it.</summary>
    internal void Attach()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>Runs what is queued now; work queued while pumping waits for the next frame.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
