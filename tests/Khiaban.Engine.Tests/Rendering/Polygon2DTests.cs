/*
 * Checks that Polygon2D cuts concave outlines, with points in the middle of straight runs, into
 * counter-clockwise triangles. Each outline comes with its expected area. The triangles must add
 * up to that area, so a lost corner shows in the sum.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

public sealed class Polygon2DTests
{
    /// <summary>
    /// The L is 4 × 2 plus 2 × 2, the comb a 5 × 1 back plus three 1 × 2 teeth. Counter-clockwise
    /// order makes the signed areas positive.
    /// </summary>
    public static TheoryData<string, Vector2[], float> Outlines => new()
    {
        { "a square with a point halfway along every side", [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2), new(1, 2), new(0, 2), new(0, 1)], 4f },
        { "an L whose inner side runs on straight past its corner", [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4), new(0, 2)], 12f },
        { "a comb of three teeth", [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)], 11f },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Concave_outlines_and_straight_runs_fill_with_whole_counter_clockwise_triangles(string outline, Vector2[] points, float area)
    {
        var list = points.ToList();
        Assert.Equal(area, Polygon2D.SignedArea(list), 4);
        Assert.False(Polygon2D.CrossesItself(list), outline);

        var triangles = Polygon2D.Triangulate(list);

        Assert.NotNull(triangles);
        var sum = 0f;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            // A flat triangle adds nothing to the sum, so only this check on each piece can catch
            // it.
            var piece = Polygon2D.SignedArea([list[triangles[t]], list[triangles[t + 1]], list[triangles[t + 2]]]);
            Assert.True(piece > 1e-6f, $"{outline}: triangle {t / 3} is flat or turned");
            sum += piece;
        }
        Assert.Equal(area, sum, 4);
    }
}
