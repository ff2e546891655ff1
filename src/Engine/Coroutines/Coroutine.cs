using System.Collections;

namespace Khiaban.Engine;

/// <summary>
/// A running routine owned by a behaviour. It ends when the routine finishes, when it is stopped,
/// or when its owner's object is deactivated or destroyed. Yield another coroutine to wait for it.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    internal Behaviour owner { get; }

    public bool isDone { get; private set; }

    internal void Stop()
    {
        isDone = true;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>Runs the routine until it yields something that has to wait; false once it has ended.</summary>
    internal bool Step()
    {
        if (isDone)
        {
            return false;
        }
        if (!IsWaitOver())
        {
            return true;
        }
        _wait = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return false;
            }
            if (isDone)
            {
                return false; // the routine stopped itself
            }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested and not CustomYieldInstruction:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _wait = w;
                    _resumeAt = Time.timeExact + w.seconds - 1e-6;
                    return true;
                case WaitForSecondsRealtime w:
                    _wait = w;
                    _resumeAt = Time.unscaledTimeExact + w.seconds - 1e-6;
                    return true;
                default:
                    _wait = yielded;
                    if (IsWaitOver())
                    {
                        _wait = null;
                        return true; // still one frame per yield
                    }
                    return true;
            }
        }
        isDone = true;
        return false;
    }

    private bool IsWaitOver() => _wait switch
    {
        null => true,
        WaitForSeconds => Time.timeExact >= _resumeAt,
        WaitForSecondsRealtime => Time.unscaledTimeExact >= _resumeAt,
        CustomYieldInstruction c => !c.keepWaiting,
        Coroutine other => other.isDone,
        Task task => task.IsCompleted,
        _ => true,
    };
}
