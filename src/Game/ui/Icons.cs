/*
 * Draws the button icons at run time and caches them. Each property hands Get a name and a
 * function giving the distance from a point to the shape, negative inside; Get samples it for each
 * pixel on first use. Shapes combine Box, Segment, Ellipse and Triangle: Min joins two, Max with a
 * negated one cuts it out, and subtracting a number thickens the result.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>
/// The interface's icons, painted by code as white shapes on clear (the image's colour tints them):
/// each is a distance field over a square from -1 to 1, y up, turned into smooth edges at any size.
/// A button gets one beside its label with <see cref="AddTo"/>.
/// </summary>
public static class Icons
{
    private const int Size = 96;

    /// <summary>
    /// Once a name has a sprite, Get ignores the shape it is passed, so each shape needs its own
    /// name.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Made = [];

    public static Sprite Pause => Get(nameof(Pause), static p => Math.Min(Box(p - new Vector2(-0.33f, 0f), new Vector2(0.17f, 0.62f), 0.06f), Box(p - new Vector2(0.33f, 0f), new Vector2(0.17f, 0.62f), 0.06f)));

    public static Sprite Play => Get(nameof(Play), static p => Triangle(p, new Vector2(-0.45f, 0.65f), new Vector2(-0.45f, -0.65f), new Vector2(0.65f, 0f)) - 0.04f);

    public static Sprite SkipRight => Get(nameof(SkipRight), static p => Math.Min(
        Triangle(p, new Vector2(-0.7f, 0.5f), new Vector2(-0.7f, -0.5f), new Vector2(0.05f, 0f)),
        Triangle(p, new Vector2(0f, 0.5f), new Vector2(0f, -0.5f), new Vector2(0.75f, 0f))) - 0.03f);

    public static Sprite SkipLeft => Get(nameof(SkipLeft), static p => Math.Min(
        Triangle(p, new Vector2(0.7f, 0.5f), new Vector2(0.7f, -0.5f), new Vector2(-0.05f, 0f)),
        Triangle(p, new Vector2(0f, 0.5f), new Vector2(0f, -0.5f), new Vector2(-0.75f, 0f))) - 0.03f);

    public static Sprite Settings => Get(nameof(Settings), static p =>
    {
        // A cog: a ring with eight teeth.
        var angle = MathF.Atan2(p.Y, p.X);
        // The absolute cosine peaks eight times a turn, so the outer radius is 0.82 around each
        // multiple of 45 degrees and 0.62 between.
        var teeth = MathF.Abs(MathF.Cos(angle * 4f)) > 0.55f ? 0.82f : 0.62f;
        var outer = p.Length() - teeth;
        return Math.Max(outer, 0.3f - p.Length());
    });

    public static Sprite Garage => Get(nameof(Garage), static p =>
    {
        var roof = Triangle(p, new Vector2(-0.85f, 0.05f), new Vector2(0.85f, 0.05f), new Vector2(0f, 0.8f));
        var walls = Box(p - new Vector2(0f, -0.35f), new Vector2(0.6f, 0.42f), 0.04f);
        // Reaches down to -0.8 while the walls end at -0.77, so the cut opens through the bottom
        // edge and leaves no sill.
        var door = Box(p - new Vector2(0f, -0.5f), new Vector2(0.3f, 0.3f), 0f);
        return Math.Max(Math.Min(roof, walls), -door);
    });

    public static Sprite Camera => Get(nameof(Camera), static p =>
    {
        var c = p - new Vector2(0f, -0.08f);
        var body = Math.Min(Box(c, new Vector2(0.8f, 0.5f), 0.12f), Box(p - new Vector2(-0.2f, 0.48f), new Vector2(0.25f, 0.12f), 0.04f));
        var hole = c.Length() - 0.34f;
        var lens = c.Length() - 0.2f;
        // The lens joins after the hole is cut, or the cut would erase it; a clear ring from 0.2
        // to 0.34 stays round it.
        return Math.Min(Math.Max(body, -hole), lens);
    });

    public static Sprite Respawn => Get(nameof(Respawn), static p =>
    {
        // Three quarters of a ring with an arrow head where it stops.
        var ring = MathF.Abs(p.Length() - 0.58f) - 0.12f;
        var angle = MathF.Atan2(p.Y, p.X);
        var gap = angle > 0.35f && angle < 1.6f ? 1f : -1f;
        // Between about 20 and 92 degrees the ring gives way to 1, far outside any edge, so only
        // the arrow head can paint there.
        var arc = gap > 0f ? 1f : ring;
        var head = Triangle(p, new Vector2(0.28f, 0.82f), new Vector2(0.28f, 0.18f), new Vector2(0.78f, 0.5f));
        return Math.Min(arc, head);
    });

    public static Sprite Music => Get(nameof(Music), static p =>
    {
        var head = Ellipse(p - new Vector2(-0.28f, -0.5f), new Vector2(0.3f, 0.22f));
        var stem = Box(p - new Vector2(-0.02f, 0.1f), new Vector2(0.07f, 0.62f), 0f);
        var flag = Segment(p, new Vector2(-0.02f, 0.7f), new Vector2(0.5f, 0.35f)) - 0.09f;
        return Math.Min(head, Math.Min(stem, flag));
    });

    public static Sprite Close => Get(nameof(Close), static p =>
        Math.Min(Segment(p, new Vector2(-0.55f, -0.55f), new Vector2(0.55f, 0.55f)), Segment(p, new Vector2(-0.55f, 0.55f), new Vector2(0.55f, -0.55f))) - 0.13f);

    public static Sprite Resume => Play;

    public static Sprite Collapse => Get(nameof(Collapse), static p =>
        Math.Min(Segment(p, new Vector2(-0.55f, -0.25f), new Vector2(0f, 0.3f)), Segment(p, new Vector2(0f, 0.3f), new Vector2(0.55f, -0.25f))) - 0.13f);

    /// <summary>
    /// Puts <paramref name="icon"/> at the right of <paramref name="button"/>'s label (where a
    /// right-to-left reader starts) and gives the label the rest; a button without a label gets the icon in its middle.
    /// </summary>
    public static Image AddTo(Button button, Sprite icon, float size = 0f)
    {
        var rect = (RectTransform)button.transform;
        var side = size > 0f ? size : Math.Min(rect.sizeDelta.Y * 0.5f, 46f);
        var label = rect.Find("Label")?.GetComponent<Text>();
        var pad = side * 0.45f;
        var image = button.AddImage("Icon", label is null ? UIAnchor.Center : UIAnchor.Right, new Vector2(side, side),
            label is null ? Vector2.Zero : new Vector2(-pad, 0f), icon, Color.white, preserveAspect: true);
        image.raycastTarget = false;
        if (label is not null)
        {
            // Narrows a label stretched over the button; the shift by half keeps its left edge in
            // place. With side 46, pad is 20.7, so the label loses 66.7 and moves 33.35 left.
            label.rectTransform.sizeDelta = new Vector2(-(side + pad), 0f);
            label.rectTransform.anchoredPosition = new Vector2(-(side + pad) / 2f, 0f);
        }
        return image;
    }

    private static Sprite Get(string name, Func<Vector2, float> shape)
    {
        // A sprite the engine has destroyed fails the second test and is drawn again.
        if (Made.TryGetValue(name, out var sprite) && sprite)
        {
            return sprite;
        }
        var texture = new Texture2D(Size, Size) { name = "Icon " + name, wrapMode = TextureWrapMode.Clamp };
        var pixel = 2f / Size;
        var colors = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                // Opacity is 0.5 on the edge, 1 from half a pixel inside and 0 from half a pixel
                // outside, so only distances near zero need to be accurate.
                var cover = Math.Clamp(0.5f - shape(p) / pixel, 0f, 1f);
                colors[y * Size + x] = new Color(1f, 1f, 1f, cover);
            }
        }
        texture.SetPixels(colors);
        texture.Apply();
        sprite = new Sprite(texture) { name = "Icon " + name };
        Made[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// The half size includes the rounding: the box is shrunk by it, then grown back. The centre of
    /// a pause bar gives 0 - 0.11 - 0.06 = -0.17.
    /// </summary>
    private static float Box(Vector2 p, Vector2 half, float round)
    {
        var q = Vector2.Abs(p) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping stops at the ends, which makes strokes round-ended. The ends must differ, or
        // this divides zero by zero.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Exact only on the outline: at (0.6, 0) with radii 0.3 and 0.22 it gives 0.22, where the true
    /// distance is 0.3.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 radii)
    {
        var k = (p / radii).Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        // Accepts corners in either order, which SkipLeft needs because mirroring SkipRight's
        // corners reverses their turn.
        var inside = (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
