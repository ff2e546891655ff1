using System.Runtime.CompilerServices;

namespace Khiaban.Engine.Networking;

/// <summary>
/// A sent request. A coroutine can <c>yield return</c> it, async code can <c>await</c> it, and
/// <see cref="completed"/> runs when it ends; all three on the main thread.
/// </summary>
public sealed class WebRequestOperation : CustomYieldInstruction
{
    private readonly TaskCompletionSource<WebRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public override bool keepWaiting => !webRequest.isDone;

    /// <summary>Finishes with the request once it is done; it never faults, the outcome is in <see cref="WebRequest.result"/>.</summary>
    public Task<WebRequest> task => _done.Task;

    /// <summary>Runs once when the request ends; added after it ended, it runs at once.</summary>
    public event Action<WebRequestOperation>? completed
    {
        add
        {
            if (value is null)
            {
                return;
            }
            if (isDone)
            {
                Invoke(value);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    public TaskAwaiter<WebRequest> GetAwaiter() => _done.Task.GetAwaiter();

    internal void Finish()
    {
        _done.TrySetResult(webRequest);
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null)
        {
            return;
        }
        foreach (var callback in callbacks.GetInvocationList())
        {
            Invoke((Action<WebRequestOperation>)callback);
        }
    }

    private void Invoke(Action<WebRequestOperation> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
