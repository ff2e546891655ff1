using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// One graphic to draw, in draw order. Rectangles are screen pixels from the top-left of the window.
/// </summary>
/// <param name="graphic">The widget (Image, RawImage, Text, ...) with its settings.</param>
/// <param name="screenRect">Where it is drawn.</param>
/// <param name="clipRect">What is outside this is cut away (scroll viewports); the whole screen when nothing clips.</param>
/// <param name="isClipped">Whether a mask above it clips it (clipRect is then smaller than the screen).</param>
/// <param name="alpha">The product of the canvas groups' alphas above it.</param>
/// <param name="scale">Screen pixels per reference pixel for this element: its canvas' scale times the local scales above it (font sizes, corner radii and outlines are in reference pixels).</param>
/// <param name="raycastable">Whether it catches the pointer (raycast target, and no canvas group above lets rays through).</param>
public readonly record struct UIDrawItem(
    Graphic graphic,
    Rect screenRect,
    Rect clipRect,
    bool isClipped,
    float alpha,
    Vector2 scale,
    bool raycastable)
{
    /// <summary>The colour to draw with: the graphic's colour, its tint and the fade together.</summary>
    public Color color
    {
        get
        {
            var c = graphic.color * graphic.tintColor;
            c.a *= alpha;
            return c;
        }
    }
}
