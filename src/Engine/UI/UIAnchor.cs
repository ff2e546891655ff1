using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>Anchors and pivot together: the usual placements of an element inside its parent.</summary>
public readonly record struct UIAnchor(Vector2 min, Vector2 max, Vector2 pivot)
{
    public static UIAnchor TopLeft => Point(0f, 1f);

    public static UIAnchor Top => Point(0.5f, 1f);

    public static UIAnchor TopRight => Point(1f, 1f);

    public static UIAnchor Left => Point(0f, 0.5f);

    public static UIAnchor Center => Point(0.5f, 0.5f);

    public static UIAnchor Right => Point(1f, 0.5f);

    public static UIAnchor BottomLeft => Point(0f, 0f);

    public static UIAnchor Bottom => Point(0.5f, 0f);

    public static UIAnchor BottomRight => Point(1f, 0f);

    /// <summary>Fills the parent; a size then insets (negative) or grows (positive) it.</summary>
    public static UIAnchor Stretch => new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));

    /// <summary>Full width along the top edge; the size's y is the height.</summary>
    public static UIAnchor StretchTop => new(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f));

    /// <summary>Full width along the bottom edge.</summary>
    public static UIAnchor StretchBottom => new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f));

    /// <summary>Full height along the left edge; the size's x is the width.</summary>
    public static UIAnchor StretchLeft => new(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f));

    /// <summary>Full height along the right edge.</summary>
    public static UIAnchor StretchRight => new(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f));

    /// <summary>Full width through the middle.</summary>
    public static UIAnchor StretchMiddle => new(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f));

    /// <summary>Full height through the centre.</summary>
    public static UIAnchor StretchCenter => new(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));

    /// <summary>Anchored at one point of the parent, with the pivot at the same place of the element.</summary>
    public static UIAnchor Point(float x, float y) => new(new Vector2(x, y), new Vector2(x, y), new Vector2(x, y));
}
