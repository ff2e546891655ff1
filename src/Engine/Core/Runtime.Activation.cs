
/*
 * Turns a change of active state into callbacks down a subtree. RefreshActivation compares what
 * the object should be with activeInHierarchy and calls Activate or Deactivate, which handle the
 * object's components first and then recurse into its children. enableDelivered records that a
 * component is currently enabled, so Enable and Disable alternate, and those two also maintain the
 * update lists the frame loop runs. The walks go over copies of the lists, because callbacks may
 * add or remove components and children.
 */
namespace Khiaban.Engine;

/// <summary>Activation: Awake, OnEnable and OnDisable as objects and behaviours switch on and off.</summary>
internal static partial class Runtime
{
    /// <summary>Brings the object's subtree in line with its active state and its parents'.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        var parent = go.transform.parent;
        var shouldBeActive = go.activeSelf && go.scene is { isLoaded: true } && (parent is null || parent.gameObject.activeInHierarchy);
        if (shouldBeActive == go.activeInHierarchy)
        {
            return;
        }
        if (shouldBeActive)
        {
            // While BuildScene runs a builder the object just stays inactive; BuildScene refreshes
            // the roots once the builder has returned.
            if (_deferActivation == 0)
            {
                Activate(go);
            }
        }
        else
        {
            Deactivate(go);
        }
    }

    private static void Activate(GameObject go)
    {
        // Set before any callback, so OnComponentAdded, when called during an Awake, finds the
        // object active and wakes the new component at once.
        go.activeInHierarchy = true;
        foreach (var c in go.components.ToArray())
        {
            if (c.isDestroyed)
            {
                continue;
            }
            if (!c.awoken)
            {
                c.awoken = true;
                Call(c, static x => x.EngineAwake());
            }
            if (!go.activeInHierarchy)
            {
                return; // Awake switched its own object off
            }
            if (c.isSwitchedOn && !c.enableDelivered)
            {
                Enable(c);
            }
        }
        foreach (var child in go.transform.children.ToArray())
        {
            // An earlier callback may have switched this object off, or moved, switched or already
            // activated the child, so the conditions are checked again per child.
            if (go.activeInHierarchy && child.gameObject.activeSelf && !child.gameObject.activeInHierarchy && child.parent == go.transform)
            {
                Activate(child.gameObject);
            }
        }
    }

    private static void Deactivate(GameObject go)
    {
        go.activeInHierarchy = false;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b)
            {
                // Runs for disabled behaviours too: Disable does not stop coroutines, so they can
                // outlast the behaviour being switched off, but not its object.
                StopCoroutines(b);
            }
            if (c.enableDelivered)
            {
                Disable(c);
            }
        }
        foreach (var child in go.transform.children.ToArray())
        {
            if (child.gameObject.activeInHierarchy)
            {
                Deactivate(child.gameObject);
            }
        }
    }

    private static void Enable(Component c)
    {
        c.enableDelivered = true;
        if (c is Behaviour b)
        {
            var callbacks = OverridesOf(b.GetType());
            if ((callbacks & Callbacks.Update) != 0)
            {
                Updates.Add(b);
            }
            if ((callbacks & Callbacks.LateUpdate) != 0)
            {
                LateUpdates.Add(b);
            }
            if ((callbacks & Callbacks.FixedUpdate) != 0)
            {
                FixedUpdates.Add(b);
            }
            // startPending prevents a second entry when the behaviour goes off and on again before
            // RunPendingStarts empties the list.
            if (!b.started && !b.startPending)
            {
                b.startPending = true;
                PendingStarts.Add(b);
            }
        }
        Call(c, static x => x.EngineEnable());
    }

    private static void Disable(Component c)
    {
        c.enableDelivered = false;
        if (c is Behaviour b)
        {
            Updates.Remove(b);
            LateUpdates.Remove(b);
            FixedUpdates.Remove(b);
        }
        Call(c, static x => x.EngineDisable());
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        // Before Awake there is nothing to deliver; Activate reads isSwitchedOn itself when the
        // object comes on.
        if (b.isDestroyed || !b.awoken || !b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (b.enabled && !b.enableDelivered)
        {
            Enable(b);
        }
        else if (!b.enabled && b.enableDelivered)
        {
            Disable(b);
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        c.awoken = true;
        Call(c, static x => x.EngineAwake());
        if (go.activeInHierarchy && c.isSwitchedOn && !c.enableDelivered && !c.isDestroyed)
        {
            Enable(c);
        }
    }
}
