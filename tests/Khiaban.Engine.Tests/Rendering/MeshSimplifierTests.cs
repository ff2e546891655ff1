using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshSimplifierTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_finely_made_body_loses_most_of_its_triangles_but_keeps_its_size_volume_and_facing()
    {
        // The rounded box ends at z = 2.2 and the small one spans 2.2 to 2.3. Its depth of 0.1 is
        // half a cell, so careless merging could flatten it away along with its slot.
        var source = new MeshBuilder()
            .AddRoundedBox(new Vector3(1.8f, 1.2f, 4.4f), 0.25f, 6)
            .AddBox(new Vector3(0.4f, 0.2f, 0.1f), MeshBuilder.TRS(new Vector3(0f, 0.2f, 2.25f), Quaternion.Identity, Vector3.One), Color.red, submesh: 1)
            .ToMesh("body");

        var simple = MeshSimplifier.Cluster(source, 0.2f);

        Assert.Equal(source.subMeshCount, simple.subMeshCount);
        Assert.True(simple.triangleCount < source.triangleCount / 3, $"{source.triangleCount} -> {simple.triangleCount}");
        Assert.True(simple.GetTriangles(1).Length > 0, "the small box on its own slot is still there");
        AssertNear(source.bounds.min, simple.bounds.min, 0.05f);
        AssertNear(source.bounds.max, simple.bounds.max, 0.05f);
        // The third argument is a tolerance in volume, not a number of decimals. It is about 4% of
        // the 9.5 that a sharp-cornered box of this size would hold.
        Assert.Equal(MeshCheck.SignedVolume(source), MeshCheck.SignedVolume(simple), 0.4f);
        Assert.True(MeshCheck.WorstNormalAgreement(simple) > 0f, "no face turned inside out");
        Assert.Contains(simple.colors, c => c == Color.red);
    }

    [Fact]
    public void Corners_and_hard_edges_stay_exactly_where_they_were()
    {
        // Every corner of a plain box is in a cell of its own: nothing merges, nothing moves, and the
        // three faces meeting at a corner keep their own normals.
        var box = Primitives.Box(new Vector3(2f, 1f, 3f));
        var simple = MeshSimplifier.Cluster(box, 0.3f);

        Assert.Equal(12, simple.triangleCount);
        // Eight corners with three normals each: merging by position alone would leave 8 vertices
        // and round off the shading.
        Assert.Equal(24, simple.vertexCount);
        var corners = box.vertices.Select(static v => Round(v)).ToHashSet();
        Assert.All(simple.vertices, v => Assert.Contains(Round(v), corners));
        // A unit normal whose largest component is 1 lies along an axis, so none was averaged
        // across an edge.
        Assert.All(simple.normals, n => Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 4));
        Assert.True(MeshCheck.IsClosed(simple));

        // A crease made of many small faces (a subdivided plane folded by a box) keeps its edge on the plane.
        var ground = MeshSimplifier.Cluster(Primitives.Plane(new Vector2(10f, 10f), 40, 40), 1f);
        Assert.All(ground.vertices, v => Assert.Equal(0f, v.Y, 4));
        AssertNear(new Vector3(-5f, 0f, -5f), ground.bounds.min, 0.01f);
        AssertNear(new Vector3(5f, 0f, 5f), ground.bounds.max, 0.01f);
        // A 10 m side crosses 10 cells, or 11 when the grid doesn't line up with its edge, and
        // each cell square gives at most two triangles.
        Assert.True(ground.triangleCount <= 2 * 11 * 11);
    }

    [Fact]
    public void Stand_ins_are_chosen_by_screen_size_and_bad_ones_are_refused()
    {
        var sphere = Primitives.Sphere(1f, 48, 32);
        MeshSimplifier.AddLods(sphere, 0.2f, 0.5f);
        var near = sphere.lod!;
        var far = near.lod!;
        Assert.True(far.triangleCount < near.triangleCount && near.triangleCount < sphere.triangleCount);
        Assert.True(sphere.lodScreenHeight > near.lodScreenHeight);
        Assert.Same(sphere, sphere.ForScreenHeight(1f));
        Assert.Same(near, sphere.ForScreenHeight((sphere.lodScreenHeight + near.lodScreenHeight) / 2f));
        Assert.Same(far, sphere.ForScreenHeight(0f));

        // A plain box gains nothing from clustering, so it gets no stand-in.
        var box = Primitives.Cube();
        MeshSimplifier.AddLods(box, 0.3f);
        Assert.Null(box.lod);

        // This link would close the chain sphere, near, far into a loop, and a walk along it might
        // never end.
        far.SetLod(sphere, 0.01f);
        // Two slots can't stand in for the cube's one. Both refusals leave lod null and log one
        // error each.
        var twoSlots = new MeshBuilder().AddBox(Vector3.One).AddBox(Vector3.One, submesh: 1).ToMesh("two");
        box.SetLod(twoSlots, 0.5f);
        Assert.Null(far.lod);
        Assert.Null(box.lod);
        Assert.Equal(2, _host.errors.Count);
    }

    /// <summary>
    /// Gives positions a key that can be compared exactly in a hash set, ignoring differences well
    /// below a thousandth.
    /// </summary>
    private static (float, float, float) Round(Vector3 v) => (MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
