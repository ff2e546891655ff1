/*
 * Checks the geometry of ground shadows with a 2 m cube whose results can be worked out by hand.
 * The cube's corners go through the outline, footprint and grow functions, and a signed area then
 * tests both the size and the winding of the polygon that comes back. Callers supply the output
 * spans, and only the returned number of corners is valid.
 */
using System.Numerics;
using Khiaban.Desktop.Rendering;

namespace Khiaban.Desktop.Tests;

public sealed class GroundShadowTests
{
    // A 2 m cube standing on the ground at the origin.
    private static Vector3[] Cube(float turn = 0f)
    {
        var rotation = Matrix4x4.CreateRotationY(turn);
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The three bits of the index pick the side on x, y and z: index 5 is binary 101 and
            // gives (1, 0, 1). Height runs from 0 to 2, so the cube rests on the ground.
            var local = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? 0f : 2f, (i & 4) == 0 ? -1f : 1f);
            corners[i] = Vector3.Transform(local, rotation);
        }
        return corners;
    }

    /// <summary>
    /// Shoelace formula: the cross products of neighbouring corners add up to twice the area,
    /// positive when counter-clockwise. The modulo joins the last corner to the first.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> polygon)
    {
        var twice = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Length]);
            twice += a.X * b.Y - b.X * a.Y;
        }
        return twice / 2f;
    }

    /// <summary>
    /// The expected numbers follow from the shift of the top, which is the height times the sun's
    /// horizontal part over its vertical part. For the low sun that is 2 * 2 / 1 = 4 m, so the area
    /// is 4 + 2 * 4 = 12 and the reach 1 + 4 = 5.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Suns => new()
    {
        // name, sun direction, turn of the cube, area of the shadow, how far it reaches along +x
        { "straight down: the footprint", new(0f, -1f, 0f), 0f, 4f, 1f },
        { "45° high from the west: the top lands 2 m east", Vector3.Normalize(new Vector3(1f, -1f, 0f)), 0f, 8f, 3f },
        // turned 45° the footprint is a diamond √2 from its middle at each tip: 4 m², swept 2 m across its 2√2 m
        { "from the west, the cube turned 45°", Vector3.Normalize(new Vector3(1f, -1f, 0f)), MathF.PI / 4f, 4f + 4f * MathF.Sqrt(2f), 2f + MathF.Sqrt(2f) },
        { "low in the west (about 27°): twice as far", Vector3.Normalize(new Vector3(2f, -1f, 0f)), 0f, 12f, 5f },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void A_box_throws_the_hull_of_its_footprint_and_its_top_moved_along_the_sun(string name, Vector3 sun, float turn, float area, float reach)
    {
        Span<Vector2> outline = stackalloc Vector2[GroundShadow.MaxCorners];
        var count = GroundShadow.Outline(Cube(turn), sun, 0f, outline);
        var shape = outline[..count];
        Assert.True(count is >= 4 and <= GroundShadow.MaxCorners, $"{name}: {count} corners");
        // Counter-clockwise (positive area), and as large as the footprint swept along the shift.
        Assert.True(MathF.Abs(Area(shape) - area) < 0.01f, $"{name}: area {Area(shape)}, expected {area}");
        var east = float.MinValue;
        foreach (var p in shape)
        {
            east = MathF.Max(east, p.X);
        }
        Assert.True(MathF.Abs(east - reach) < 0.01f, $"{name}: reaches {east}, expected {reach}");
    }

    [Fact]
    public void No_shadow_when_the_sun_is_at_or_below_the_horizon()
    {
        Span<Vector2> outline = stackalloc Vector2[GroundShadow.MaxCorners];
        // A level sun has no downward part, so the top would never meet the ground; the next case,
        // with light pointing upwards, must give zero corners as well.
        Assert.Equal(0, GroundShadow.Outline(Cube(), new Vector3(1f, 0f, 0f), 0f, outline));
        Assert.Equal(0, GroundShadow.Outline(Cube(), Vector3.Normalize(new Vector3(1f, 0.3f, 0f)), 0f, outline));
    }

    [Fact]
    public void The_footprint_is_the_box_seen_from_above_and_a_grown_outline_moves_every_edge_by_the_distance()
    {
        Span<Vector2> footprint = stackalloc Vector2[GroundShadow.MaxCorners];
        // Seen from above, the eight corners fall together in pairs, so four remain whatever the
        // turn; the rotation also keeps the area at 4.
        var count = GroundShadow.Footprint(Cube(MathF.PI / 6f), footprint);
        Assert.Equal(4, count);
        Assert.Equal(4f, Area(footprint[..count]), 3);

        // Growing keeps the number of corners, so four are enough. The footprint stays unchanged
        // and serves as the source for both calls.
        Span<Vector2> grown = stackalloc Vector2[4];
        GroundShadow.Grow(footprint[..count], 0.5f, grown);
        Assert.Equal(9f, Area(grown), 3); // 2 m square → 3 m square
        GroundShadow.Grow(footprint[..count], -0.5f, grown);
        Assert.Equal(1f, Area(grown), 3); // → 1 m square, still counter-clockwise
    }
}
