/*
 * Checks the geometry that MeshBuilder and Primitives.Extrusion produce: placement, winding,
 * normals, colours, slots and splitting into smaller meshes. Pieces are added to a builder, turned
 * into a mesh, and measured with MeshCheck, whose volume and normal tests expose faces that wind
 * the wrong way. Bad input is expected to be logged and skipped instead of thrown, so several
 * tests count the errors that the per-test HeadlessHost collected.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Pieces_are_placed_turned_and_scaled_and_keep_their_own_colour_and_slot()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The transform must scale first, then turn, then move. Turning the 1 x 1 x 2 box before
        // scaling would make it 4 x 1 x 1, and the bounds below would fail.
        var mesh = new MeshBuilder()
            .AddBox(Vector3.One, color: Color.red)
            .AddBox(new Vector3(1, 1, 2), MeshBuilder.TRS(new Vector3(10, 0, 0), turn, new Vector3(2, 1, 1)), Color.blue, submesh: 1)
            .ToMesh("car");

        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(12, mesh.GetTriangles(0).Length / 3);
        Assert.Equal(12, mesh.GetTriangles(1).Length / 3);
        var v = mesh.vertices;
        var c = mesh.colors;
        // A box has 24 vertices, four for each of six faces, and pieces are appended in order, so
        // the second box owns 24 to 47.
        var second = Enumerable.Range(24, 24).ToArray();
        Assert.All(second, i => Assert.Equal(Color.blue, c[i]));
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(Color.red, c[i]));
        // Scaled to 2 x 1 x 2 on its own axes, then turned a quarter: 2 along X, 2 along Z, centred at x = 10.
        var lo = second.Select(i => v[i]).Aggregate(Vector3.Min);
        var hi = second.Select(i => v[i]).Aggregate(Vector3.Max);
        AssertNear(new Vector3(9, -0.5f, -1), lo);
        AssertNear(new Vector3(11, 0.5f, 1), hi);
        Assert.True(MeshCheck.WorstNormalAgreement(mesh) > 0.999f);
        Assert.Equal(1f + 4f, MeshCheck.SignedVolume(mesh), 3);
        Assert.True(mesh.bounds.Contains(new Vector3(10.9f, 0.4f, 0.9f)));
    }

    [Fact]
    public void A_mirrored_piece_still_faces_outward()
    {
        // Both transforms have a negative determinant, which reverses the winding of a triangle.
        // The builder has to swap the order back, or the pieces would face inward.
        var mirrored = new MeshBuilder()
            .AddCylinder(0.3f, 0.2f, 16, true, MeshAxis.X, MeshBuilder.TRS(new Vector3(-1, 0, 0), Quaternion.Identity, new Vector3(-1, 1, 1)))
            .AddMesh(Primitives.Torus(0.3f, 0.1f), Matrix4x4.CreateScale(1, -1, 1))
            .ToMesh();
        // This alone can't catch a piece turned wholly inside out, since its edges still pair up.
        // The volume is a sum in which one piece could mask another, so the agreement check, which
        // looks at triangles one by one, is needed too.
        Assert.True(MeshCheck.IsClosed(mirrored));
        Assert.True(MeshCheck.SignedVolume(mirrored) > 0f);
        Assert.True(MeshCheck.WorstNormalAgreement(mirrored) > 0.5f);
    }

    [Fact]
    public void Adding_a_mesh_keeps_its_slots_or_puts_it_all_in_one_and_tints_its_colours()
    {
        // Using slots 0 and 2 leaves slot 1 empty but counted, hence three slots in the copy that
        // keeps them.
        var source = new MeshBuilder().AddBox(Vector3.One, color: new Color(1, 1, 1, 0.5f)).AddSphere(0.5f, submesh: 2).ToMesh();
        var kept = new MeshBuilder().AddMesh(source, MeshBuilder.Translate(Vector3.UnitY)).ToMesh();
        Assert.Equal(3, kept.subMeshCount);
        Assert.Equal(source.GetIndexCount(2), kept.GetIndexCount(2));
        AssertNear(source.bounds.center + Vector3.UnitY, kept.bounds.center);

        var merged = new MeshBuilder().AddMesh(source, color: Color.red, submesh: 0).ToMesh();
        Assert.Equal(1, merged.subMeshCount);
        Assert.Equal(source.triangleCount, merged.triangleCount);
        // The tint multiplies: (1, 1, 1, 0.5) times opaque red gives (1, 0, 0, 0.5). Replacing the
        // colour would have lost the half alpha.
        Assert.Equal(new Color(1, 0, 0, 0.5f), merged.colors[0]);
    }

    [Fact]
    public void Raw_vertices_and_triangles_make_custom_shapes_and_bad_indices_are_refused()
    {
        var b = new MeshBuilder();
        var a = b.AddVertex(Vector3.Zero, -Vector3.UnitZ, Vector2.Zero);
        var up = b.AddVertex(Vector3.UnitY, -Vector3.UnitZ, Vector2.UnitY);
        var right = b.AddVertex(Vector3.UnitX, -Vector3.UnitZ, Vector2.UnitX);
        // The order a, up, right gives Y x X = -Z, matching the normals passed in.
        b.AddTriangle(a, up, right);
        // Three vertices exist, so index 7 is out of range: this triangle is dropped and logged,
        // while the one before it stays.
        b.AddTriangle(a, up, 7);
        var mesh = b.ToMesh();
        Assert.Equal(1, mesh.triangleCount);
        Assert.Single(_host.errors);
        Assert.Empty(mesh.colors);
        Assert.True(MeshCheck.WorstNormalAgreement(mesh) > 0.999f);
    }

    [Fact]
    public void A_large_build_splits_into_meshes_under_the_16_bit_limit_with_every_triangle_kept()
    {
        var b = new MeshBuilder();
        // 3000 boxes of 24 vertices make 72,000, too many for one 16-bit mesh but few enough for
        // two. At 12 triangles a box that is 36,000, half of them in slot 1. The boxes are 2 apart
        // and don't touch, so the volumes add up to 3000.
        for (var i = 0; i < 3000; i++)
        {
            b.AddBox(Vector3.One, MeshBuilder.Translate(new Vector3(i * 2, 0, 0)), submesh: i % 2);
        }
        Assert.Equal(72_000, b.vertexCount);
        var whole = b.ToMesh();
        Assert.Equal(IndexFormat.UInt32, whole.indexFormat);

        // ToMesh leaves the builder's contents in place, so the same build can be turned out a
        // second time here.
        var parts = b.ToMeshes("city");
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.True(p.vertexCount <= 65535));
        Assert.All(parts, p => Assert.Equal(IndexFormat.UInt16, p.indexFormat));
        Assert.Equal(36_000, parts.Sum(p => p.triangleCount));
        Assert.Equal(18_000, parts.Sum(p => p.GetIndexCount(1) / 3));
        Assert.Equal(3000f, parts.Sum(MeshCheck.SignedVolume), 1);
    }

    [Fact]
    public void Extrusion_smooths_gentle_turns_and_keeps_sharp_corners_hard()
    {
        // A half-round roof line over a flat floor: the arc is smooth, the floor corners stay sharp.
        var outline = new List<Vector2>();
        // Thirteen points turn by 15° at each inner point, below the 20° smoothing angle, while
        // the turn onto the floor is 97.5° and stays hard. The list isn't closed by hand: the edge
        // from the last point back to the first is the floor.
        for (var i = 0; i <= 12; i++)
        {
            var angle = MathF.PI * i / 12f;
            outline.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        // A depth of 2 puts the end caps at z = 1 and z = -1. Caps have vertices at the same
        // places as the sides, so the searches below drop normals that point mostly along Z.
        var mesh = Primitives.Extrusion(outline, 2f, MeshAxis.Z, smoothingAngle: 20f);
        var v = mesh.vertices;
        var n = mesh.normals;
        // At the top of the arc the side normal points straight up, averaged over its two edges.
        var top = Enumerable.Range(0, v.Length).Where(i => Vector3.Distance(v[i], new Vector3(0, 1, 1)) < 1e-4f && MathF.Abs(n[i].Z) < 0.5f).ToList();
        Assert.NotEmpty(top);
        Assert.All(top, i => AssertNear(Vector3.UnitY, n[i]));
        // At a floor corner, the floor side faces down and the arc side faces out.
        var corner = Enumerable.Range(0, v.Length).Where(i => Vector3.Distance(v[i], new Vector3(1, 0, 1)) < 1e-4f && MathF.Abs(n[i].Z) < 0.5f).Select(i => n[i]).ToList();
        Assert.Contains(corner, x => Vector3.Distance(x, -Vector3.UnitY) < 1e-4f);
        Assert.Contains(corner, x => x.X > 0.9f);
        Assert.True(MeshCheck.IsClosed(mesh));
    }

    /// <summary>
    /// Sums the triangle areas, each half the length of the cross product of two edges. It also
    /// fails on a triangle that doesn't face up, so a folded ribbon can't pass on area alone.
    /// </summary>
    private static float Area(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(n.Y > 0f, "a road face looks down");
            sum += n.Length() / 2f;
        }
        return sum;
    }

    /// <summary>
    /// The areas are centre-line length times the width of 4. Mitred corners keep this exact, as
    /// the outside gains what the inside loses: the closed 20 m square is 24² - 16² = 320. The
    /// third path repeats a point, which must add nothing, and the last climbs, so its length is
    /// √(10² + 5²).
    /// </summary>
    public static TheoryData<Vector3[], bool, float> Roads => new()
    {
        { [new(0, 0, 0), new(0, 0, 10)], false, 40f },
        { [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)], false, 80f },
        { [new(0, 0, 0), new(0, 0, 10), new(0, 0, 10), new(-10, 0, 20)], false, 40f + 4f * MathF.Sqrt(200f) },
        { [new(0, 0, 0), new(0, 0, 20), new(20, 0, 20), new(20, 0, 0)], true, 320f },
        { [new(0, 0, 0), new(0, 5, 10)], false, 4f * MathF.Sqrt(125f) },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_ribbon_follows_its_path_facing_up_and_keeps_its_width_round_corners(Vector3[] path, bool loop, float area)
    {
        var road = new MeshBuilder().AddRibbon(path, 4f, loop, uvLength: 5f).ToMesh();
        Assert.Equal(area, Area(road), 2);
        Assert.True(MeshCheck.WorstNormalAgreement(road) > 0.7f);
        Assert.Empty(_host.errors);
        if (loop)
        {
            var v = road.vertices;
            // A closed ribbon ends with a second copy of its first pair of vertices, at the same
            // positions, so the surface meets without a gap.
            AssertNear(v[0], v[^2]);
            AssertNear(v[1], v[^1]);
        }
    }

    [Fact]
    public void A_quad_faces_the_way_its_corners_turn_and_a_flat_one_is_refused()
    {
        var wall = new MeshBuilder().AddQuad(Vector3.Zero, Vector3.UnitY, new Vector3(1, 1, 0), Vector3.UnitX).ToMesh();
        Assert.All(wall.normals, n => AssertNear(-Vector3.UnitZ, n));
        Assert.True(MeshCheck.WorstNormalAgreement(wall) > 0.999f);
        // Four corners on one line have no area and so no normal, and the ribbon below has no
        // length. Each is logged once, which makes the two errors.
        new MeshBuilder().AddQuad(Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX);
        new MeshBuilder().AddRibbon([Vector3.Zero, Vector3.Zero], 3f);
        Assert.Equal(2, _host.errors.Count);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
