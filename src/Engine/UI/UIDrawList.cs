/*
 * Turns the active canvas trees into a flat list of draw items, and finds the graphic under a
 * point. Build lays out first, then visits parents before children, so later items are drawn over
 * earlier ones; Raycast visits children before parents and in reverse order, so its first match is
 * the one drawn last. Clip, fade and ray blocking travel down the recursion by value, so what a
 * node changes reaches its subtree but not its siblings. Both walks fill and empty the shared
 * Roots list, so neither may run inside the other.
 */
using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>Walks the root canvases back to front and lists their visible graphics; hit tests walk the same tree front to back.</summary>
internal static class UIDrawList
{
    /// <summary>
    /// Emptied after each walk, so it does not keep canvases alive between calls.
    /// </summary>
    private static readonly List<Canvas> Roots = [];

    /// <summary>
    /// Appends without clearing, so a caller that reuses its list must empty it first.
    /// </summary>
    internal static void Build(List<UIDrawItem> into)
    {
        LayoutRebuilder.RebuildAll();
        Gather(into);
    }

    /// <summary>
    /// The top-most raycastable graphic under a screen point (pixels from the top-left), or null. It walks
    /// front to back and skips whole subtrees a mask cuts away at that point.
    /// </summary>
    internal static Graphic? Raycast(Vector2 screenPoint)
    {
        // An exception in an earlier walk would have skipped its final clear, so the list is
        // emptied here too. Layout is not rebuilt here: the test sees it as last rebuilt, which
        // UIModule.InputPhase does just before pointer events.
        Roots.Clear();
        Canvas.CollectRoots(Roots);
        Graphic? hit = null;
        for (var i = Roots.Count - 1; i >= 0 && hit is null; i--)
        {
            hit = RaycastVisit(Roots[i].transform, screenPoint, true);
        }
        Roots.Clear();
        return hit;
    }

    private static Graphic? RaycastVisit(Transform t, Vector2 point, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return null;
        }
        Graphic? graphic = null;
        var components = go.components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            switch (components[ci])
            {
                case CanvasGroup { enabled: true } group:
                    // One group that lets rays through frees its whole subtree, until a group
                    // further down ignores its parents and starts afresh from its own setting.
                    blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
                    break;
                // Ends the visit for this object's own graphic as well as its children.
                case RectMask { enabled: true } mask when !mask.clipRect.Contains(point):
                    return null;
                case Graphic { enabled: true } g when graphic is null:
                    graphic = g;
                    break;
            }
        }
        var children = t.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (RaycastVisit(children[i], point, blocks) is { } hit)
            {
                return hit;
            }
        }
        // Reached only when no child was hit, because children are drawn over their parent.
        return blocks && graphic is { raycastTarget: true } && t is RectTransform rt && rt.GetScreenRect().Contains(point) ? graphic : null;
    }

    private static void Gather(List<UIDrawItem> into)
    {
        Roots.Clear();
        Canvas.CollectRoots(Roots);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        foreach (var canvas in Roots)
        {
            canvas.rectTransform.EnsureUpdated();
            Visit(canvas.transform, into, screen, false, 1f, true);
        }
        Roots.Clear();
    }

    private static void Visit(Transform t, List<UIDrawItem> into, Rect clip, bool clipped, float alpha, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        if (t is RectTransform current)
        {
            // The walk runs top down, so the parent has already been updated; the cached rectangle
            // and scale read below depend on this order.
            current.EnsureUpdated(parentIsCurrent: true);
        }
        Graphic? graphic = null;
        var components = go.components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            switch (components[ci])
            {
                case CanvasGroup { enabled: true } group:
                    // Nested groups of 0.5 and 0.5 give 0.25; if the inner one ignores its
                    // parents, the result is 0.5.
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
                    break;
                case RectMask { enabled: true } mask:
                    // The first mask replaces the screen rectangle, and only further masks are
                    // intersected.
                    clip = clipped ? Intersect(clip, mask.clipRect) : mask.clipRect;
                    clipped = true;
                    break;
                case Graphic { enabled: true } g when graphic is null:
                    graphic = g;
                    break;
            }
        }
        if (graphic is not null && t is RectTransform rt)
        {
            var rect = rt.CachedScreenRect();
            // What a mask cuts away entirely is not drawn at all.
            if (!clipped || rect.Overlaps(clip))
            {
                // Fully faded graphics are listed too, since alpha is not tested.
                into.Add(new UIDrawItem(graphic, rect, clip, clipped, alpha, rt.cachedScreenScale, blocks && graphic.raycastTarget));
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], into, clip, clipped, alpha, blocks);
        }
    }

    /// <summary>
    /// Rectangles that do not meet give an empty one instead of a negative size: spans 0 to 10 and
    /// 20 to 30 give xMin 20 and xMax 10, which is raised to 20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = Math.Max(a.xMin, b.xMin);
        var yMin = Math.Max(a.yMin, b.yMin);
        var xMax = Math.Min(a.xMax, b.xMax);
        var yMax = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
    }
}
