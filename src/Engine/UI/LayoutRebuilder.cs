/*
 * Keeps the list of enabled layout components and runs them in one pass, RebuildAll. Fitters go
 * from the deepest up, since a parent's content size depends on its children; groups go from the
 * outermost down, since a group sets the space that nested groups then fill. GetPreferredSize is
 * the shared measurement, and it recurses through nested groups.
 */
using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>Runs the enabled size fitters (deepest first) and then the layout groups (outermost first).</summary>
internal static class LayoutRebuilder
{
    private static readonly List<Behaviour> Registered = [];
    private static readonly List<(int Depth, Behaviour Item)> Order = [];
    private static bool _running;

    internal static void Register(Behaviour b)
    {
        if (!Registered.Contains(b))
        {
            Registered.Add(b);
        }
    }

    internal static void Unregister(Behaviour b) => Registered.Remove(b);

    internal static void Reset() => Registered.Clear();

    internal static void RebuildAll()
    {
        // A rebuild requested from inside a running one is ignored, as both would use the same
        // Order list.
        if (Registered.Count == 0 || _running)
        {
            return;
        }
        _running = true;
        try
        {
            // Working from a copy lets components register or unregister during the pass without
            // breaking the loop.
            Order.Clear();
            foreach (var b in Registered)
            {
                if (b && b.isActiveAndEnabled)
                {
                    Order.Add((Depth(b.transform), b));
                }
            }
            Order.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            for (var i = Order.Count - 1; i >= 0; i--)
            {
                if (Order[i].Item is ContentSizeFitter fitter)
                {
                    Run(fitter, static f => f.Fit());
                }
            }
            foreach (var (_, item) in Order)
            {
                if (item is LayoutGroup group)
                {
                    Run(group, static g => g.Arrange());
                }
            }
        }
        finally
        {
            Order.Clear();
            _running = false;
        }
    }

    /// <summary>
    /// The size an element wants: its layout element's preferred size where set, else its group's,
    /// else its text's, else the size it was built with. <paramref name="ownOnly"/> leaves out the
    /// layout element (a size fitter sizes the element by its content).
    /// </summary>
    internal static Vector2 GetPreferredSize(RectTransform rt, bool ownOnly)
    {
        var go = rt.gameObject;
        var current = rt.rect.size;
        // The authored size is the base because the current one may already have been stretched by
        // a group, and measuring that would feed the stretch back in.
        var wanted = rt.authoredSize;
        if (go.GetComponent<LayoutGroup>() is { enabled: true } group)
        {
            wanted = group.GetPreferredSize();
        }
        else if (go.GetComponent<Text>() is { enabled: true } text)
        {
            // Wrapped text is measured at its current width, or unlimited while that is 0, so its
            // height follows the width it really has.
            wanted = text.wrap ? text.Measure(current.X > 0 ? current.X : float.PositiveInfinity) : text.preferredSize;
            if (text.wrap && current.X > 0)
            {
                wanted.X = Math.Min(text.preferredSize.X, current.X);
            }
        }
        if (!ownOnly && go.GetComponent<LayoutElement>() is { enabled: true } element)
        {
            // Each axis is overridden separately: width 200 with height -1 replaces only the
            // width.
            if (element.preferredWidth >= 0)
            {
                wanted.X = element.preferredWidth;
            }
            if (element.preferredHeight >= 0)
            {
                wanted.Y = element.preferredHeight;
            }
        }
        return wanted;
    }

    private static int Depth(Transform t)
    {
        // A root has depth 0.
        var depth = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>
    /// One component that throws is logged by name and the rest of the pass goes on.
    /// </summary>
    private static void Run<T>(T target, Action<T> call) where T : Behaviour
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Debug.LogError($"Layout of {target.name} failed:");
            Debug.LogException(e);
        }
    }
}
