using System.Collections;

namespace Khiaban.Engine;

/// <summary>
/// A coroutine yield that waits while <see cref="keepWaiting"/> is true, polled once per frame.
/// Operations that finish later (web requests, loads) derive from it.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public void Reset()
    {
    }
}
