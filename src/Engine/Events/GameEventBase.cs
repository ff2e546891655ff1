namespace Khiaban.Engine;

/// <summary>
/// A list of listeners. Listeners wired by a scene builder are persistent; listeners added at run
/// time can be removed again, and <c>RemoveAllListeners</c> removes only those.
/// </summary>
public abstract class GameEventBase<TDelegate> : ICopyableEvent where TDelegate : Delegate
{
    private List<TDelegate>? _persistent;
    private List<TDelegate>? _runtime;

    /// <summary>Wires a listener as part of the scene (a scene builder does this).</summary>
    public void AddPersistentListener(TDelegate listener) => (_persistent ??= []).Add(listener);

    public void AddListener(TDelegate listener) => (_runtime ??= []).Add(listener);

    public void RemoveListener(TDelegate listener)
    {
        if (_runtime is null)
        {
            return;
        }
        var index = _runtime.LastIndexOf(listener);
        if (index >= 0)
        {
            _runtime.RemoveAt(index);
        }
    }

    /// <summary>Removes the listeners added at run time; the scene's own stay.</summary>
    public void RemoveAllListeners() => _runtime?.Clear();

    public int GetPersistentEventCount() => _persistent?.Count ?? 0;

    public int listenerCount => (_persistent?.Count ?? 0) + (_runtime?.Count ?? 0);

    /// <summary>Persistent listeners first, then run-time ones, in the order they were added.</summary>
    protected void ForEachListener<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var total = listenerCount;
        if (total == 0)
        {
            return;
        }
        // A listener may add or remove listeners; the call list is the one at the moment of Invoke.
        var snapshot = new TDelegate[total];
        _persistent?.CopyTo(snapshot, 0);
        _runtime?.CopyTo(snapshot, _persistent?.Count ?? 0);
        foreach (var listener in snapshot)
        {
            call(listener, arg);
        }
    }

    /// <summary>Copies the persistent listeners for a copied object, pointing those aimed into the copy at the copy.</summary>
    void ICopyableEvent.CopyPersistentFrom(object sourceEvent, Func<object, object> remapTarget)
    {
        var source = (GameEventBase<TDelegate>)sourceEvent;
        if (source._persistent is null)
        {
            return;
        }
        _persistent = new List<TDelegate>(source._persistent.Count);
        foreach (var listener in source._persistent)
        {
            _persistent.Add(RemapDelegate(listener, remapTarget));
        }
    }

    internal static TDelegate RemapDelegate(TDelegate listener, Func<object, object> remapTarget)
    {
        if (listener.Target is null)
        {
            return listener;
        }
        var target = remapTarget(listener.Target);
        return ReferenceEquals(target, listener.Target)
            ? listener
            : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, listener.Method);
    }
}
