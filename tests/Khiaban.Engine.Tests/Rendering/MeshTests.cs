/*
 * Checks the rules Mesh keeps on its own data, and the arithmetic of Bounds. A valid change raises
 * the version and updates the bounds, while an invalid one is logged and leaves the mesh as it
 * was. The tests therefore compare state before and after, and count errors on the per-test
 * HeadlessHost. Sub-meshes, freezing and deep copies are covered as well.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static Mesh Triangle()
    {
        // Vertices go in before triangles, because indices are checked against the vertices
        // present at that moment.
        var mesh = new Mesh("tri") { vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.triangles = [0, 1, 2];
        return mesh;
    }

    [Fact]
    public void Every_change_grows_the_version_and_keeps_bounds_current()
    {
        var mesh = Triangle();
        var seen = mesh.version;
        mesh.uv = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX];
        Assert.True(mesh.version > seen);
        seen = mesh.version;
        // The count stays at three, so the triangle remains valid. The bounds are read without a
        // call to recalculate them, and run from (0, 0, 0) to (2, 4, 0).
        mesh.vertices = [Vector3.Zero, new Vector3(0, 4, 0), new Vector3(2, 0, 0)];
        Assert.True(mesh.version > seen);
        Assert.Equal(new Vector3(1, 2, 0), mesh.bounds.center);
        Assert.Equal(new Vector3(2, 4, 0), mesh.bounds.size);

        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(-Vector3.UnitZ, n));

        var tris = mesh.triangles;
        tris[0] = 2; // a copy: the mesh is untouched
        Assert.Equal([0, 1, 2], mesh.triangles);
    }

    [Fact]
    public void Inconsistent_geometry_is_refused_with_a_log_line_and_the_mesh_stays_as_it_was()
    {
        var mesh = Triangle();
        // Seven refusals in a row, each against the unchanged triangle: one normal for three
        // vertices, an index past the end, a count that isn't a multiple of three, too few
        // vertices for the triangles in use, a negative slot, null, and more vertices than 16-bit
        // indices reach.
        mesh.normals = [Vector3.UnitZ];
        mesh.triangles = [0, 1, 5];
        mesh.triangles = [0, 1];
        mesh.vertices = [Vector3.Zero];
        mesh.SetTriangles([0, 1, 2], -1);
        mesh.vertices = null!;
        mesh.vertices = new Vector3[70_000];

        Assert.Equal(7, _host.errors.Count);
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal([0, 1, 2], mesh.triangles);
        Assert.Empty(mesh.normals);
    }

    [Fact]
    public void Sub_meshes_hold_their_own_triangles_and_triangles_reads_them_all()
    {
        var mesh = new Mesh { vertices = new Vector3[6] };
        mesh.SetTriangles([0, 1, 2], 0);
        // Writing to slot 2 creates slot 1 as an empty one. Lowering subMeshCount later drops the
        // triangles of the slots cut off.
        mesh.SetTriangles([3, 4, 5], 2);
        Assert.Equal(3, mesh.subMeshCount);
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.triangles);
        mesh.subMeshCount = 1;
        Assert.Equal([0, 1, 2], mesh.triangles);
    }

    [Fact]
    public void A_frozen_mesh_refuses_changes_and_a_copy_of_it_is_deep_and_editable()
    {
        var mesh = Primitives.Cube();
        mesh.UploadMeshData(true);
        var version = mesh.version;
        // The length suits a box with four vertices a face, so it is the freeze and not the count
        // that refuses this. Reading still works, as the comparisons with the copy show.
        mesh.vertices = new Vector3[24];
        mesh.Clear();
        Assert.Equal(2, _host.errors.Count);
        Assert.Equal(version, mesh.version);
        Assert.False(mesh.isReadable);

        var copy = EngineObject.Instantiate(mesh);
        Assert.NotSame(mesh, copy);
        Assert.True(copy.isReadable);
        Assert.Equal(mesh.vertices, copy.vertices);
        Assert.Equal(mesh.triangles, copy.triangles);
        // Doubling the copy must leave the frozen mesh at size 1, which would fail if the two
        // shared a vertex array.
        copy.vertices = copy.vertices.Select(v => v * 2f).ToArray();
        Assert.Equal(Vector3.One, mesh.bounds.size);
        Assert.Equal(new Vector3(2f), copy.bounds.size);
    }

    [Fact]
    public void Bounds_contain_grow_intersect_and_catch_rays()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Points exactly on the surface count as inside.
        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.min);
        Assert.Equal(new Vector3(5, 1, 1), b.max);
        // This box starts at x = 6 - 1.05 = 4.95, just inside the grown edge at 5. The next one
        // starts at 6.5 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(6, 0, 0), new Vector3(2.1f, 1, 1))));
        Assert.False(b.Intersects(new Bounds(new Vector3(7, 0, 0), new Vector3(1, 1, 1))));

        Assert.True(b.IntersectRay(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out var d));
        // From x = -10 to the near face at x = -1 is 9.
        Assert.Equal(9f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10, 5, 0), Vector3.UnitX)));

        // A segment of length 2 turned by 45° spans 2 x cos 45° = √2 on both X and Z, and the new
        // box has to enclose it along the axes.
        var turned = new Bounds(Vector3.Zero, new Vector3(2, 0, 0)).Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 3, 0));
        Assert.Equal(MathF.Sqrt(2), turned.size.X, 4);
        Assert.Equal(MathF.Sqrt(2), turned.size.Z, 4);
        Assert.Equal(new Vector3(0, 3, 0), turned.center);
    }
}
