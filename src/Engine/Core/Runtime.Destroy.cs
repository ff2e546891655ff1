
/*
 * Ends the life of objects in two stages. Destroy only queues: a positive delay goes to
 * DelayedDestroys, the rest to DestroyQueue, and EndOfFrame moves the due entries over and empties
 * the queue through DestroyImmediate. A game object is then switched off, its subtree gets
 * EngineDestroy, it is unlinked from its parent or scene, and only last is the whole tree marked
 * destroyed. LoadNow calls DestroyGameObject directly for the scenes it replaces.
 */
namespace Khiaban.Engine;

/// <summary>Destroying objects and components at the end of the frame.</summary>
internal static partial class Runtime
{
    internal static void Destroy(EngineObject obj, float delay)
    {
        if (!obj)
        {
            return;
        }
        if (obj is Transform)
        {
            Debug.LogError($"The transform of {obj.name} cannot be destroyed on its own; destroy its object.");
            return;
        }
        if (delay > 0f)
        {
            // With frame time 10 and delay 2 the entry falls due at 12. destroyPending stays
            // unset, so a Destroy without delay in the meantime is still queued.
            DelayedDestroys.Add((obj, Time.frameTimeExact + delay));
            return;
        }
        switch (obj)
        {
            case GameObject go when !go.destroyPending:
                go.destroyPending = true;
                DestroyQueue.Add(go);
                break;
            case Component c when !c.destroyPending:
                c.destroyPending = true;
                DestroyQueue.Add(c);
                break;
            // Already queued; without this case a second Destroy would reach default and queue the
            // object twice.
            case GameObject or Component:
                break;
            default:
                DestroyQueue.Add(obj);
                break;
        }
    }

    internal static void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                Debug.LogError($"The transform of {obj.name} cannot be destroyed on its own; destroy its object.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.isDestroyed = true;
                break;
        }
    }

    private static void ProcessDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0)
        {
            return;
        }
        // The small margin lets a due time of 12 pass at 11.9999995, so rounding does not cost an
        // extra frame.
        var now = Time.frameTimeExact + 1e-6;
        // Backwards, so RemoveAt shifts only entries already visited.
        for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].At <= now)
            {
                var target = DelayedDestroys[i].Target;
                DelayedDestroys.RemoveAt(i);
                Destroy(target, 0f);
            }
        }
    }

    private static void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyImmediate(obj);
            }
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.isDestroyed)
        {
            return;
        }
        // Disable callbacks come before the destroy ones, while the tree is still linked and
        // unmarked.
        if (go.activeInHierarchy)
        {
            Deactivate(go);
        }
        SendDestroy(go);
        var t = go.transform;
        // Only the top of the tree is unlinked; the children stay attached below it and are marked
        // with it.
        if (t.parent is not null)
        {
            t.parent.children.Remove(t);
        }
        else
        {
            go.scene?.roots.Remove(go);
        }
        MarkDestroyed(go);
    }

    private static void SendDestroy(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            // A component that never had its Awake gets no EngineDestroy either.
            if (c.awoken && !c.isDestroyed)
            {
                Call(c, static x => x.EngineDestroy());
            }
        }
        foreach (var child in go.transform.children.ToArray())
        {
            SendDestroy(child.gameObject);
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.isDestroyed = true;
        foreach (var c in go.components)
        {
            c.isDestroyed = true;
            if (c is Behaviour b)
            {
                StopCoroutines(b);
            }
        }
        foreach (var child in go.transform.children)
        {
            MarkDestroyed(child.gameObject);
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }
        if (c.enableDelivered)
        {
            Disable(c);
        }
        if (c is Behaviour b)
        {
            StopCoroutines(b);
        }
        if (c.awoken)
        {
            Call(c, static x => x.EngineDestroy());
        }
        c.gameObject.RemoveComponent(c);
        c.isDestroyed = true;
    }
}
