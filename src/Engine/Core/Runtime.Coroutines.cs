/*
 * Keeps running coroutines in two lists: the shared Coroutines, stepped once a frame between
 * Update and LateUpdate, and one on each owner, used to stop them together. Those that are done
 * leave both lists at the end of a step pass.
 */
using System.Collections;

namespace Khiaban.Engine;

/// <summary>Starting, stepping and stopping coroutines.</summary>
internal static partial class Runtime
{
    internal static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (!owner || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine not started: {owner.name} is inactive or destroyed.");
            coroutine.Stop();
            return coroutine;
        }
        // The first step runs inside this call, so a routine whose first Step returns false is
        // never listed.
        if (coroutine.Step())
        {
            (owner.coroutines ??= []).Add(coroutine);
            Coroutines.Add(coroutine);
        }
        return coroutine;
    }

    internal static void StopCoroutines(Behaviour b)
    {
        if (b.coroutines is null)
        {
            return;
        }
        foreach (var c in b.coroutines)
        {
            c.Stop();
        }
        b.coroutines.Clear();
    }

    private static void StepCoroutines()
    {
        if (Coroutines.Count == 0)
        {
            return;
        }
        // A copy, so coroutines started by a step can join the list during the pass; they get
        // their next step in the following frame.
        var batch = Coroutines.ToArray();
        foreach (var c in batch)
        {
            if (!c.isDone && (c.owner.isDestroyed || !c.owner.gameObject.activeInHierarchy))
            {
                c.Stop();
            }
            if (!c.isDone)
            {
                c.Step();
            }
        }
        Coroutines.RemoveAll(static c => c.isDone);
        foreach (var c in batch)
        {
            if (c.isDone)
            {
                c.owner.coroutines?.Remove(c);
            }
        }
    }
}
