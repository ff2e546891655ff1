/*
 * Checks that many small static meshes are merged into a few large ones by both routes:
 * StaticBatcher.Combine over a tree of scene objects, and a StaticBatch that is filled piece by
 * piece with Add and then turned into renderers by Build. City lays out the row of turned and
 * stretched pieces that several tests merge. Results are judged by triangle counts, vertex
 * positions, enclosed volume and the index ranges of the chunks. Refused input is expected in the
 * host's error list, which is why some tests count its entries.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests read static
/// state such as RenderWorld.meshRenderers and SceneManager, where another class's objects would
/// upset the counts.
/// </summary>
[Collection("Engine")]
public sealed class StaticBatcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the host and its error list start
    /// fresh each time and Dispose ends them with the test.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>A block of <paramref name="count"/> boxes in a row along X, every other one in the second material.</summary>
    private static (GameObject Root, List<MeshRenderer> Renderers) City(int count, float spacing, Material a, Material b, Mesh box)
    {
        var root = new GameObject("city");
        // Off the origin on purpose: a merge that forgot the parent's transform would leave the
        // vertices 5 m out in Z.
        root.transform.position = new Vector3(0, 0, 5);
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("building " + i, root.transform);
            go.transform.localPosition = new Vector3(i * spacing, 0, 0);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
            // Heights cycle 1, 2, 3 with i, so neighbouring boxes differ and a lost scale changes
            // the total volume.
            go.transform.localScale = new Vector3(1, 1 + i % 3, 1);
            go.AddComponent<MeshFilter>().sharedMesh = box;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = i % 2 == 0 ? a : b;
            renderers.Add(r);
        }
        return (root, renderers);
    }

    [Fact]
    public void Merged_meshes_hold_the_same_triangles_in_the_same_places_and_the_originals_stop_drawing()
    {
        var concrete = new Material { name = "concrete" };
        var glass = new Material { name = "glass" };
        var box = Primitives.Cube();
        var (root, originals) = City(40, 10f, concrete, glass, box);
        // Taken before the merge, as a world position. Box 7 stands at x = 70, is turned by 0.7
        // rad and is 2 high (1 + 7 % 3), so finding this corner again proves that position,
        // rotation and scale were all applied.
        var sample = originals[7].transform.TransformPoint(box.vertices[5]);

        var batches = StaticBatcher.Combine(root, cellSize: 100f);

        // 40 boxes 10 m apart over cells of 100 m: x from 0 to 390 is four cells, two materials each.
        Assert.Equal(8, batches.Length);
        Assert.Equal(40 * 12, batches.Sum(r => r.sharedMesh!.triangleCount));
        Assert.All(originals, r => Assert.False(r.enabled));
        Assert.All(batches, r => Assert.True(r.isStatic && !r.sharedMesh!.isReadable));
        // 8 and not 48: the disabled originals have left the list of renderers, and the merged
        // ones have joined it.
        Assert.Equal(8, RenderWorld.meshRenderers.Count);
        Assert.Contains(batches, r => r.sharedMesh!.vertices.Any(v => Vector3.Distance(r.transform.TransformPoint(v), sample) < 1e-3f));
        Assert.Equal(20 * 12, batches.Where(r => r.sharedMaterial == glass).Sum(r => r.sharedMesh!.triangleCount));

        // Total enclosed volume is kept: scale and rotation went into the vertices, faces still wind outward.
        var expected = originals.Sum(r => r.transform.localScale.Y);
        // A unit box scaled by h in Y encloses h, so the sum is 14 * 1 + 13 * 2 + 13 * 3 = 79. A
        // box turned inside out would count as negative and pull the total down.
        Assert.Equal(expected, batches.Sum(r => MeshCheck.SignedVolume(r.sharedMesh!)), 2);
        // Each batch lies inside its own cell.
        foreach (var r in batches)
        {
            var b = r.bounds;
            // A turned box reaches up to about 0.71 past its centre, so one standing on a cell's
            // edge, such as that at x = 100, may hang over into the next cell. Pulling both ends
            // in by 1.5 removes the overhang before the cells are compared.
            Assert.Equal(StaticBatcher.CellOf(b.min + new Vector3(1.5f, 0, 0)).X, StaticBatcher.CellOf(b.max - new Vector3(1.5f, 0, 0)).X);
        }

        // Running it again finds nothing left to merge.
        Assert.Empty(StaticBatcher.Combine(root));
    }

    [Fact]
    public void A_batch_filled_straight_from_the_generator_matches_merging_the_objects()
    {
        var concrete = new Material { name = "concrete" };
        var glass = new Material { name = "glass" };
        var box = Primitives.Cube();
        var (root, _) = City(40, 10f, concrete, glass, box);
        // No cell size is given here, so the comparison also needs Combine's default to group
        // these boxes as a 100 m cell does.
        var merged = StaticBatcher.Combine(root);

        var batch = new StaticBatch(100f);
        for (var i = 0; i < 40; i++)
        {
            // The same placement as box i in City, but without the root's offset, which here comes
            // from the parent handed to Build.
            var placement = MeshBuilder.TRS(new Vector3(i * 10f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f), new Vector3(1, 1 + i % 3, 1));
            Assert.True(batch.Add(box, placement, i % 2 == 0 ? concrete : glass));
        }
        // A piece scaled to nothing is refused with one logged error. It must leave nothing behind
        // in the batch, or the vertex counts compared below would differ.
        Assert.False(batch.Add(box, Matrix4x4.CreateScale(0f), concrete));
        Assert.Single(_host.errors);
        var parent = new GameObject("generated");
        // Vertices are compared as stored in the meshes, without a transform, so both parents have
        // to stand in the same place.
        parent.transform.position = new Vector3(0, 0, 5);
        var built = batch.Build(parent);

        // Build hands over the pieces and leaves the batch empty.
        Assert.Equal(0, batch.pieceCount);
        Assert.Equal(merged.Length, built.Length);
        // Matched by index: both routes must give the same batches in the same order, with their
        // vertices in the same order too.
        for (var i = 0; i < built.Length; i++)
        {
            Assert.Same(merged[i].sharedMaterial, built[i].sharedMaterial);
            var expected = merged[i].sharedMesh!.vertices;
            var actual = built[i].sharedMesh!.vertices;
            Assert.Equal(expected.Length, actual.Length);
            Assert.All(expected.Zip(actual), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-4f));
        }
    }

    [Fact]
    public void Each_merged_mesh_is_cut_into_chunks_of_nearby_pieces_that_cover_its_indices_in_order()
    {
        var material = new Material();
        var sphere = Primitives.Sphere(0.5f, 32, 16);
        // 300 spheres 2 m apart along X and two rows in Z: a 200 m cell is crowded enough to be cut into several meshes.
        var batch = new StaticBatch(200f);
        for (var i = 0; i < 300; i++)
        {
            // The last sphere is at x = 299 * 0.66 = 197.34, still inside the first 200 m, while
            // odd ones go to the row at z = 120. Each row thus crosses four squares of 50 m, which
            // makes the eight chunks asked for at the end.
            Assert.True(batch.Add(sphere, Matrix4x4.CreateTranslation(i * 0.66f, 0, i % 2 * 120f), material));
        }
        var built = batch.Build(new GameObject("generated"));

        // 300 spheres of 561 vertices are 168,300 vertices, more than the 65,535 a merged mesh may
        // hold.
        Assert.True(built.Length > 1);
        foreach (var renderer in built)
        {
            var mesh = renderer.sharedMesh!;
            var chunks = mesh.chunks.ToArray();
            Assert.NotEmpty(chunks);
            // Back to back from the first index to the last: every triangle is in exactly one chunk.
            Assert.Equal(0, chunks[0].indexStart);
            for (var c = 1; c < chunks.Length; c++)
            {
                Assert.Equal(chunks[c - 1].indexStart + chunks[c - 1].indexCount, chunks[c].indexStart);
            }
            // With the start at 0 and no gaps between neighbours, an end at the index count means
            // that the chunks cover the whole mesh.
            Assert.Equal(mesh.GetIndexCount(0), chunks[^1].indexStart + chunks[^1].indexCount);
            var vertices = mesh.vertices;
            var indices = mesh.GetTriangles(0);
            // A quarter of the 200 m cell is 50 m, and a sphere of radius 0.5 can stick out by
            // half a metre at either end, hence the limit of 51 on a chunk's size.
            foreach (var chunk in chunks)
            {
                var box = chunk.bounds;
                // A little slack, so that rounding does not put a vertex lying on the box's face
                // outside it.
                box.Expand(1e-3f);
                for (var i = chunk.indexStart; i < chunk.indexStart + chunk.indexCount; i++)
                {
                    Assert.True(box.Contains(vertices[indices[i]]));
                }
                // A chunk is one square of a 4 by 4 grid over the cell, give or take the pieces' size.
                Assert.True(chunk.bounds.size.X <= 50f + 1f && chunk.bounds.size.Z <= 50f + 1f, $"chunk {chunk.bounds.size}");
            }
        }
        // The two rows are 120 m apart: never in one chunk, so a view of one row leaves the other out.
        Assert.True(built.Sum(r => r.sharedMesh!.chunks.Length) >= 8);
    }

    [Fact]
    public void Small_pieces_keep_their_reach_in_chunks_of_their_own_and_a_reach_that_is_not_a_share_is_refused()
    {
        var material = new Material();
        var box = Primitives.Cube();
        var batch = new StaticBatch(200f);
        // A building and a tree in the same square, then a second tree and a broken reach.
        Assert.True(batch.Add(box, Matrix4x4.CreateTranslation(10, 0, 10), material));
        Assert.True(batch.Add(box, Matrix4x4.CreateTranslation(12, 0, 10), material, reach: 0.7f));
        Assert.True(batch.Add(box, Matrix4x4.CreateTranslation(14, 0, 10), material, reach: 0.7f));
        // A reach of NaN costs an error but not the piece: Add still returns true, and the box is
        // batched with a reach of 1.
        Assert.True(batch.Add(box, Matrix4x4.CreateTranslation(16, 0, 10), material, reach: float.NaN));
        Assert.Single(_host.errors);

        var chunks = batch.Build(new GameObject("generated")).Single().sharedMesh!.chunks.ToArray();

        // A cube has 36 indices. The first box and the one with the broken reach share the chunk
        // of reach 1, the two trees the chunk of 0.7. The tuples sort by count and then by reach,
        // so 0.7 comes first.
        Assert.Equal([(2 * 36, 0.7f), (2 * 36, 1f)], chunks.Select(c => (c.indexCount, c.reach)).Order());
    }

    [Fact]
    public void Chunks_that_do_not_fit_the_indices_are_refused_and_a_changed_mesh_drops_them()
    {
        var mesh = Primitives.Cube();
        var whole = new Bounds(Vector3.Zero, Vector3.One);
        // The cube's 36 indices are cut into two halves of six triangles each.
        Assert.True(mesh.SetChunks([new MeshChunk(0, 18, whole), new MeshChunk(18, 18, whole)]));
        Assert.Equal(2, mesh.chunks.Length);

        foreach (var bad in new MeshChunk[][]
        {
            [new MeshChunk(0, 40, whole)],                              // past the end
            [new MeshChunk(0, 4, whole)],                               // not whole triangles
            [new MeshChunk(18, 6, whole), new MeshChunk(0, 6, whole)],  // out of order
            [new MeshChunk(0, 12, whole), new MeshChunk(6, 6, whole)],  // overlapping
        })
        {
            Assert.False(mesh.SetChunks(bad));
        }
        // One error for each refused set, and the two chunks set earlier stay in place: a bad set
        // does not replace a good one.
        Assert.Equal(4, _host.errors.Count);
        Assert.Equal(2, mesh.chunks.Length);

        // Assigning vertices counts as a change even when they are the same ones, since the
        // chunks' bounds were made for the earlier positions.
        mesh.vertices = mesh.vertices;
        Assert.Equal(0, mesh.chunks.Length);
    }

    [Fact]
    public void A_crowded_cell_is_split_so_that_no_merged_mesh_passes_65535_vertices()
    {
        var material = new Material();
        var sphere = Primitives.Sphere(0.5f, 32, 16); // 561 vertices
        // At 0.2 m apart the row is under 60 m long and has one material, so only the number of
        // vertices can force a split.
        var (root, originals) = City(300, 0.2f, material, material, sphere);

        var batches = StaticBatcher.Combine(root);

        var vertices = sphere.vertexCount * 300;
        Assert.True(vertices > 65535);
        // Division rounded up: 168,300 / 65,535 gives 3. Whole spheres fit that number too, as 116
        // of them (65,076 vertices) go into one mesh.
        Assert.Equal((vertices + 65534) / 65535, batches.Length);
        Assert.All(batches, r => Assert.True(r.sharedMesh!.vertexCount <= 65535));
        Assert.Equal(sphere.triangleCount * 300, batches.Sum(r => r.sharedMesh!.triangleCount));
        Assert.All(originals, r => Assert.False(r.enabled));
    }

    [Fact]
    public void Sub_meshes_join_the_batch_of_their_own_material_and_undrawn_ones_are_left_out()
    {
        var paint = new Material { name = "paint" };
        var chrome = new Material { name = "chrome" };
        // Three sub-meshes: the box is 0, the sphere 1 and the cone 2. The cars below get only two
        // materials, so the cone must add no triangles to either batch.
        var twoSlots = new MeshBuilder().AddBox(Vector3.One).AddSphere(0.5f, 8, 6, MeshBuilder.Translate(Vector3.UnitY), submesh: 1).AddCone(0.5f, 1f, 8, submesh: 2).ToMesh();
        var root = new GameObject("cars");
        for (var i = 0; i < 3; i++)
        {
            var car = new GameObject("car", root.transform);
            car.transform.localPosition = new Vector3(i * 3, 0, 0);
            car.AddComponent<MeshFilter>().sharedMesh = twoSlots;
            car.AddComponent<MeshRenderer>().sharedMaterials = [paint, chrome]; // slot 2 has no material: not drawn
        }
        // A renderer without a MeshFilter has nothing to merge. It is passed over without an error
        // and stays enabled.
        var skipped = new GameObject("no mesh", root.transform).AddComponent<MeshRenderer>();
        skipped.sharedMaterial = paint;

        var batches = StaticBatcher.Combine(root);

        Assert.Equal(2, batches.Length);
        Assert.Equal(3 * 12, batches.Single(b => b.sharedMaterial == paint).sharedMesh!.triangleCount);
        // Three indices make a triangle; the outer 3 is the number of cars.
        Assert.Equal(3 * twoSlots.GetIndexCount(1) / 3, batches.Single(b => b.sharedMaterial == chrome).sharedMesh!.triangleCount);
        Assert.True(skipped.enabled);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_scene_builder_can_merge_before_its_objects_are_activated_and_switched_off_objects_stay_out()
    {
        var material = new Material { name = "stone" };
        var box = Primitives.Cube();
        MeshRenderer[] batches = [];
        // The builder runs while the scene loads, so the merge happens inside it and its result is
        // carried out in a local for the checks after the first step.
        SceneManager.RegisterScene("Batched", _ =>
        {
            var (root, renderers) = City(6, 10f, material, material, box);
            // Box 5 is switched off before the merge, which leaves five of the six boxes to count.
            renderers[5].gameObject.SetActive(false);
            batches = StaticBatcher.Combine(root, cellSize: 100f);
        });
        _host.LoadScene("Batched");
        _host.Step();

        Assert.Single(batches);
        Assert.Equal(5 * 12, batches[0].sharedMesh!.triangleCount);
        Assert.Contains(batches[0], RenderWorld.meshRenderers);
        Assert.Single(RenderWorld.meshRenderers);
    }
}
