using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>Walks the root canvases back to front and lists their visible graphics; hit tests walk the same list front to back.</summary>
internal static class UIDrawList
{
    private static readonly List<Canvas> Roots = [];
    private static readonly List<UIDrawItem> Scratch = [];

    internal static void Build(List<UIDrawItem> into)
    {
        LayoutRebuilder.RebuildAll();
        Gather(into);
    }

    /// <summary>The top-most raycastable graphic under a screen point (pixels from the top-left), or null.</summary>
    internal static Graphic? Raycast(Vector2 screenPoint)
    {
        Scratch.Clear();
        Gather(Scratch);
        for (var i = Scratch.Count - 1; i >= 0; i--)
        {
            var item = Scratch[i];
            if (item.raycastable && item.screenRect.Contains(screenPoint) && (!item.isClipped || item.clipRect.Contains(screenPoint)))
            {
                Scratch.Clear();
                return item.graphic;
            }
        }
        Scratch.Clear();
        return null;
    }

    private static void Gather(List<UIDrawItem> into)
    {
        Roots.Clear();
        Canvas.CollectRoots(Roots);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        foreach (var canvas in Roots)
        {
            Visit(canvas.transform, into, screen, false, 1f, canvas.scaleFactor, true);
        }
        Roots.Clear();
    }

    private static void Visit(Transform t, List<UIDrawItem> into, Rect clip, bool clipped, float alpha, float scale, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        Graphic? graphic = null;
        foreach (var c in go.components)
        {
            switch (c)
            {
                case CanvasGroup { enabled: true } group:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
                    break;
                case RectMask { enabled: true } mask:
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
            into.Add(new UIDrawItem(graphic, rt.GetScreenRect(), clip, clipped, alpha, scale, blocks && graphic.raycastTarget));
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], into, clip, clipped, alpha, scale, blocks);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = Math.Max(a.xMin, b.xMin);
        var yMin = Math.Max(a.yMin, b.yMin);
        var xMax = Math.Min(a.xMax, b.xMax);
        var yMax = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
    }
}
