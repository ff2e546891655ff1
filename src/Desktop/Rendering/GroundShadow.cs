using System.Numerics;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The shadow a box throws on level ground: the outline around its corners moved along the sunlight
/// down to the ground's height, seen from above (x, z). A box is convex, so the hull of its corners'
/// images is its whole shadow, however it is turned.
/// </summary>
internal static class GroundShadow
{
    /// <summary>The most corners an outline has (the hull of a box's eight corners).</summary>
    public const int MaxCorners = 8;

    /// <summary>
    /// Writes the outline's corners (x, z) counter-clockwise into <paramref name="outline"/> and returns
    /// how many there are; 0 when the sun does not shine down.
    /// </summary>
    /// <param name="corners">The box's eight corners in the world.</param>
    /// <param name="sun">The way the light travels (downward: its y below zero).</param>
    public static int Outline(ReadOnlySpan<Vector3> corners, Vector3 sun, float groundHeight, Span<Vector2> outline)
    {
        if (!(sun.Y < -0.05f))
        {
            return 0;
        }
        Span<Vector2> points = stackalloc Vector2[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            var along = (groundHeight - c.Y) / sun.Y;
            points[i] = new Vector2(c.X + sun.X * along, c.Z + sun.Z * along);
        }
        return Hull(points, outline);
    }

    /// <summary>The outline of the box seen from straight above: the ground right under it.</summary>
    public static int Footprint(ReadOnlySpan<Vector3> corners, Span<Vector2> outline)
    {
        Span<Vector2> points = stackalloc Vector2[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            points[i] = new Vector2(corners[i].X, corners[i].Z);
        }
        return Hull(points, outline);
    }

    /// <summary>The convex hull (monotone chain), counter-clockwise with x to the right and z up; sorts <paramref name="points"/>.</summary>
    public static int Hull(Span<Vector2> points, Span<Vector2> hull)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        Span<Vector2> chain = stackalloc Vector2[points.Length * 2];
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(chain[k - 2], chain[k - 1], points[i]) <= 0f)
            {
                k--;
            }
            chain[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(chain[k - 2], chain[k - 1], points[i]) <= 0f)
            {
                k--;
            }
            chain[k++] = points[i];
        }
        var count = Math.Max(0, k - 1); // the last point is the first again
        chain[..count].CopyTo(hull);
        return count;
    }

    /// <summary>
    /// The outline grown outwards by <paramref name="distance"/> at every corner (along the mean of its two
    /// edges' outward normals, scaled so the edges move by that distance), for a soft rim.
    /// </summary>
    public static void Grow(ReadOnlySpan<Vector2> outline, float distance, Span<Vector2> grown)
    {
        var n = outline.Length;
        for (var i = 0; i < n; i++)
        {
            var before = Outward(outline[(i + n - 1) % n], outline[i]);
            var after = Outward(outline[i], outline[(i + 1) % n]);
            var mean = before + after;
            var length = mean.Length();
            if (length < 1e-4f)
            {
                grown[i] = outline[i] + after * distance;
                continue;
            }
            mean /= length;
            // Moving the corner by d / cos(half the turn) moves both edges by d; capped for sharp corners.
            var cos = MathF.Max(Vector2.Dot(mean, after), 0.35f);
            grown[i] = outline[i] + mean * (distance / cos);
        }
    }

    private static Vector2 Outward(Vector2 from, Vector2 to)
    {
        var edge = to - from;
        var length = edge.Length();
        // Counter-clockwise outline: the outside is to the right of each edge.
        return length < 1e-6f ? Vector2.Zero : new Vector2(edge.Y, -edge.X) / length;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
