/*
 * Checks the meshes built by Primitives and MeshBuilder against volumes and sizes computed
 * independently of them. Shapes names the cases, Make turns a name into a mesh with its expected
 * figures, and one theory puts them all through the same checks. The other tests cover normals,
 * texture coordinates, vertex counts and refused input. The host collects logged errors, so a
 * shape that builds but complains also fails.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class PrimitiveTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counter-clockwise side outline, 4.6 long and 1.15 high; extruded along X, these become the Z
    /// and Y sizes that Make expects.
    /// </summary>
    private static readonly Vector2[] CarProfile =
    [
        new(-2.2f, 0.3f), new(2.2f, 0.3f), new(2.3f, 0.8f), new(1.2f, 0.95f), new(0.4f, 1.45f),
        new(-1.2f, 1.45f), new(-1.9f, 1.0f), new(-2.3f, 0.9f),
    ];

    /// <summary>
    /// "minaret" has no arm of its own in Make but takes the default one, so a new name needs its
    /// own arm there.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rounded", "bevelled", "cylinderX", "cylinderY", "cone", "frustumZ", "sphere", "capsule", "torusX", "extrusion", "footprint", "dome", "minaret" };

    // The mesh, its expected volume (faceted shapes fall a little short of the true round) and the size of its bounds.
    private static (Mesh Mesh, float Volume, Vector3 Size) Make(string shape) => shape switch
    {
        "box" => (Primitives.Box(new Vector3(2, 3, 4)), 24f, new Vector3(2, 3, 4)),
        "rounded" => (Primitives.RoundedBox(new Vector3(2, 1, 4), 0.3f, 4), RoundedVolume(new Vector3(2, 1, 4), 0.3f), new Vector3(2, 1, 4)),
        // One step per quarter round cuts the corners on chords: about 3% short of the true round.
        "bevelled" => (Primitives.RoundedBox(new Vector3(1, 1, 1), 0.2f, 1), RoundedVolume(Vector3.One, 0.2f) * 0.966f, Vector3.One),
        "cylinderX" => (Primitives.Cylinder(0.35f, 0.25f, 48, true, MeshAxis.X), MathF.PI * 0.35f * 0.35f * 0.25f, new Vector3(0.25f, 0.7f, 0.7f)),
        "cylinderY" => (Primitives.Cylinder(1f, 2f, 48), MathF.PI * 2f, new Vector3(2, 2, 2)),
        "cone" => (Primitives.Cone(1f, 3f, 48), MathF.PI * 3f / 3f, new Vector3(2, 3, 2)),
        "frustumZ" => (Primitives.Frustum(1f, 0.5f, 2f, 48, true, MeshAxis.Z), MathF.PI * 2f / 3f * (1f + 0.5f + 0.25f), new Vector3(2, 2, 2)),
        "sphere" => (Primitives.Sphere(1f, 48, 32), 4f / 3f * MathF.PI, new Vector3(2, 2, 2)),
        "capsule" => (Primitives.Capsule(0.5f, 3f, 48, 12), MathF.PI * 0.25f * (4f / 3f * 0.5f + 2f), new Vector3(1, 3, 1)),
        "torusX" => (Primitives.Torus(0.3f, 0.1f, 64, 32, MeshAxis.X), 2f * MathF.PI * MathF.PI * 0.3f * 0.01f, new Vector3(0.2f, 0.8f, 0.8f)),
        "extrusion" => (Primitives.Extrusion(CarProfile, 1.8f, MeshAxis.X, 30f), Area(CarProfile) * 1.8f, new Vector3(1.8f, 1.15f, 4.6f)),
        "footprint" => (Primitives.Extrusion([new(0, 0), new(0, 10), new(4, 10), new(4, 4), new(10, 4), new(10, 0)], 20f, MeshAxis.Y), (40f + 24f) * 20f, new Vector3(10, 20, 10)),
        // A base, then a quarter circle up to the top: a half sphere of radius 3.
        "dome" => (new MeshBuilder().AddLathe([new(0, 0), .. Enumerable.Range(0, 17).Select(i => new Vector2(3 * MathF.Cos(i * MathF.PI / 32), 3 * MathF.Sin(i * MathF.PI / 32)))], 48).ToMesh(), 2f / 3f * MathF.PI * 27f, new Vector3(6, 3, 6)),
        _ => (new MeshBuilder().AddLathe([new(0, 0), new(1, 0), new(1, 10), new(1.4f, 10.5f), new(0.8f, 11), new(0, 13)], 48, axis: MeshAxis.Z).ToMesh(),
            MathF.PI * (10f + 0.5f / 3f * (1f + 1.96f + 1.4f) + 0.5f / 3f * (1.96f + 0.64f + 1.12f) + 2f / 3f * 0.64f), new Vector3(2.8f, 2.8f, 13f)),
    };

    /// <summary>
    /// Adds the inner box, a slab of thickness r on each face, edge quarters that make one full
    /// cylinder per axis, and eight corners that make one sphere. For size (2, 1, 4) and r 0.3 the
    /// inner box is (1.4, 0.4, 3.4) and the sum is 1.904 + 4.008 + 1.470 + 0.113, about 7.50. It
    /// holds only while r is at most half the shortest side.
    /// </summary>
    private static float RoundedVolume(Vector3 size, float r)
    {
        var inner = size - new Vector3(2 * r);
        return inner.X * inner.Y * inner.Z + 2 * r * (inner.X * inner.Y + inner.Y * inner.Z + inner.Z * inner.X)
            + MathF.PI * r * r * (inner.X + inner.Y + inner.Z) + 4f / 3f * MathF.PI * r * r * r;
    }

    /// <summary>
    /// Shoelace formula, wrapping from the last point to the first; the absolute value makes either
    /// winding give a positive area. CarProfile sums to 8.09, so its area is 4.045 and its 1.8
    /// extrusion holds about 7.28.
    /// </summary>
    private static float Area(Vector2[] p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) / 2f;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_closed_wind_outward_and_have_normals_that_agree_with_their_faces(string shape)
    {
        var (mesh, volume, size) = Make(shape);

        Assert.True(MeshCheck.IsClosed(mesh), $"{shape} has holes or flipped faces");
        // Facets cut inside the true round, hence more slack below than above. The range is
        // positive, so a mesh wound inside out, with a negative volume, fails here too.
        Assert.InRange(MeshCheck.SignedVolume(mesh), volume * 0.97f, volume * 1.01f);
        Assert.True(MeshCheck.WorstNormalAgreement(mesh) > 0.5f, $"{shape}: a vertex normal points away from its face");
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.Empty(_host.errors);
        Assert.True(Vector3.Distance(size, mesh.bounds.size) < 0.01f, $"{shape} bounds {mesh.bounds.size}");
    }

    [Fact]
    public void Round_shapes_have_normals_pointing_away_from_their_middle()
    {
        // These shapes are centred on the origin, so a vertex's position also points outward. The
        // box's radius is half its shortest side, the limit at which its inner box has no
        // thickness along X.
        foreach (var mesh in new[] { Primitives.Sphere(2f), Primitives.Capsule(0.5f, 3f), Primitives.RoundedBox(new Vector3(1, 2, 3), 0.5f) })
        {
            var v = mesh.vertices;
            var n = mesh.normals;
            for (var i = 0; i < v.Length; i++)
            {
                Assert.True(Vector3.Dot(v[i], n[i]) > 0f, $"{mesh.name} vertex {i}");
                Assert.Equal(1f, n[i].Length(), 3);
            }
        }
    }

    [Fact]
    public void A_wheel_lies_on_X_with_its_caps_facing_sideways()
    {
        var wheel = Primitives.Cylinder(0.35f, 0.25f, 24, true, MeshAxis.X);
        var n = wheel.normals;
        Assert.Contains(n, x => Vector3.Distance(x, Vector3.UnitX) < 1e-5f);
        Assert.Contains(n, x => Vector3.Distance(x, -Vector3.UnitX) < 1e-5f);
        // A length of 0.25 puts the caps at X ±0.125, with no vertices between them.
        Assert.All(wheel.vertices, p => Assert.InRange(MathF.Abs(p.X), 0.1249f, 0.1251f));
    }

    [Fact]
    public void A_plane_faces_up_and_tiles_its_texture()
    {
        var plane = Primitives.Plane(new Vector2(10, 20), 4, 8, new Vector2(5, 10));
        Assert.Equal(5 * 9, plane.vertexCount);
        Assert.Equal(4 * 8 * 2, plane.triangleCount);
        Assert.True(MeshCheck.WorstNormalAgreement(plane) > 0.999f);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        // Takes the largest U and V separately; they equal the tiling, so the texture repeats 5
        // times across and 10 times along.
        Assert.Equal(new Vector2(5, 10), plane.uv.Aggregate(Vector2.Max));
        Assert.Equal(new Vector3(10, 0, 20), plane.bounds.size);

        var quad = Primitives.Quad();
        Assert.All(quad.normals, n => Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-5f));
        Assert.True(MeshCheck.WorstNormalAgreement(quad) > 0.999f);
    }

    [Fact]
    public void Each_box_face_carries_the_whole_texture()
    {
        var box = Primitives.Cube();
        Assert.Equal(24, box.vertexCount);
        Assert.Equal(12, box.triangleCount);
        var uv = box.uv;
        for (var face = 0; face < 6; face++)
        {
            // Relies on each face owning four consecutive vertices. The set ignores their order,
            // but a repeated corner would leave it one short.
            var corners = uv.Skip(face * 4).Take(4).ToHashSet();
            Assert.Equal(new HashSet<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, corners);
        }
    }

    [Fact]
    public void Bad_shape_input_is_logged_and_builds_nothing()
    {
        // Each refused call still returns the builder, so the chain runs on and logs one error per
        // shape. The third outline crosses itself yet has a signed area of 1.5, so a test for zero
        // area alone would let it through.
        var builder = new MeshBuilder()
            .AddCylinder(1f, 1f, segments: 2)
            .AddExtrusion([new(0, 0), new(1, 1), new(2, 2)], 1f)
            .AddExtrusion([new(0, 0), new(4, 0), new(0, 3), new(3, 3)], 1f)
            .AddBox(Vector3.One, Matrix4x4.CreateScale(0f));
        Assert.Equal(4, _host.errors.Count);
        Assert.Equal(0, builder.vertexCount);
        Assert.Equal(0, builder.triangleCount);
    }
}
