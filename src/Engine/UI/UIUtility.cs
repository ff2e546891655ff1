/*
 * Finds and calls the event handlers on objects, and answers whether a widget may be used and
 * which way its text runs. FindHandler climbs the parents and asks HasHandler at each step, while
 * Execute stays on the one object it is given. Both judge a component by IsLive, so a disabled
 * behaviour is passed over. No state is kept between calls.
 */
namespace Khiaban.Engine.UI;

/// <summary>Small helpers shared by the widgets and the event system.</summary>
internal static class UIUtility
{
    internal static RectTransform EnsureRectTransform(GameObject go) =>
        go.transform as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>The nearest object from <paramref name="start"/> up that has a live handler of type T.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    internal static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go || !go.activeInHierarchy)
        {
            return false;
        }
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && IsLive(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls every live handler of type T on the object; a failing handler is logged and the rest still run.</summary>
    internal static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || !target || !target.activeInHierarchy)
        {
            return false;
        }
        var any = false;
        // Loops over a copy, because a handler may add or remove components while it runs. IsLive
        // is asked just before each call, so a handler that an earlier one disabled is skipped.
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
            {
                continue;
            }
            // Set before the call, so a handler that throws still counts as having been found.
            any = true;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Debug.LogError($"{c.GetType().Name} on {c.name} failed handling a pointer event:");
                Debug.LogException(e);
            }
        }
        return any;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled flag to ask, so its existence and its
    /// active object decide.
    /// </summary>
    internal static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c && c.gameObject.activeInHierarchy;

    /// <summary>Whether every canvas group above the object lets its selectables be used.</summary>
    internal static bool GroupsAllowInteraction(GameObject go)
    {
        // Starts at the object itself, so the nearest group speaks first: a usable group that
        // ignores its parents gives true even inside one that is switched off.
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } group)
            {
                if (!group.interactable)
                {
                    return false;
                }
                if (group.ignoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The first letter decides, and leading spaces, Latin digits and punctuation are skipped: "12
    /// سلام" is true, "A سلام" is false, and text without letters is false. The ranges must be
    /// tested before IsLetter, which also accepts Arabic and Hebrew letters.
    /// </summary>
    internal static bool IsRightToLeft(string text)
    {
        foreach (var ch in text)
        {
            if (ch is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            {
                return true;
            }
            if (char.IsLetter(ch))
            {
                return false;
            }
        }
        return false;
    }
}
