/*
 * Works on closed outlines held as point lists, where the last point joins back to the first by
 * index wrap-around. Winding matters: SignedArea shows it by its sign, and Triangulate relies on a
 * counter-clockwise list, because it takes only left turns as ears. CrossesItself and Triangulate
 * both decide by the sign of Cross. The caller's list is only read, and no state is kept between
 * calls.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>Plane polygon geometry for outlines given as point lists: area and turning direction, self-crossing, triangulation.</summary>
internal static class Polygon2D
{
    /// <summary>Positive when the points turn counter-clockwise.</summary>
    internal static float SignedArea(List<Vector2> points)
    {
        // Shoelace sum over the edges: the square (0,0), (1,0), (1,1), (0,1) adds 0 + 1 + 1 + 0,
        // and half of 2 is its area, 1. The reverse order gives -1.
        var sum = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    /// <summary>True when two edges that are not neighbours cross (touching at an end does not count).</summary>
    internal static bool CrossesItself(List<Vector2> points)
    {
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            // Starting at i + 2 skips the following edge, which shares a point with this one, and
            // pairs already tested.
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1)
                {
                    continue; // neighbours through the closing edge
                }
                var c = points[j];
                var d = points[(j + 1) % n];
                var d1 = Cross(b - a, c - a);
                var d2 = Cross(b - a, d - a);
                var d3 = Cross(d - c, a - c);
                var d4 = Cross(d - c, b - c);
                // Each edge must have its ends strictly on opposite sides of the other, so a zero,
                // from a touching end or collinear edges, does not count.
                if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Ear clipping of a counter-clockwise polygon; triangles come out counter-clockwise too. Null when it finds no ear.</summary>
    internal static List<int>? Triangulate(List<Vector2> points)
    {
        // Holds indices into points, still in outline order; clipping removes from this list, so
        // the result refers to the caller's own numbering.
        var remaining = Enumerable.Range(0, points.Count).ToList();
        var result = new List<int>((points.Count - 2) * 3);
        // Every pass removes one index or returns null, so the loop ends well within this bound.
        var guard = points.Count * points.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ib = remaining[i];
                var ic = remaining[(i + 1) % remaining.Count];
                var a = points[ia];
                var b = points[ib];
                var c = points[ic];
                var turn = Cross(b - a, c - b);
                if (turn <= 1e-12f)
                {
                    if (MathF.Abs(turn) <= 1e-12f && Vector2.Dot(b - a, c - b) > 0f)
                    {
                        // A point on a straight run adds nothing; drop it.
                        remaining.RemoveAt(i);
                        clipped = true;
                        break;
                    }
                    continue;
                }
                var inside = false;
                foreach (var other in remaining)
                {
                    // Points on the triangle's border count as inside and block the ear.
                    if (other != ia && other != ib && other != ic && InTriangle(points[other], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                return null;
            }
        }
        // For the square above, the first pass clips 3, 0, 1 and this adds 1, 2, 3.
        if (remaining.Count == 3)
        {
            result.Add(remaining[0]);
            result.Add(remaining[1]);
            result.Add(remaining[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Holds only for counter-clockwise a, b, c, which the turn test ensures before the call.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
