/*
 * Times three ways of making meshes without a window: combining a scene of scaled cubes under one
 * root, feeding the same cubes straight into a StaticBatch, and building one car body. Run repeats
 * the set in a fresh HeadlessHost per round, throws the first round away, and collects times in
 * lists that Median reduces for the printout. City and Direct must stay in step, because they
 * share a seed and their figures are compared as the same city built by two routes.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Bench;

/// <summary>
/// Static batching of a city of boxes (the city generator's output shape), from objects and straight
/// into a batch, and building a car body in one mesh: <c>batch [buildings] [runs]</c>. Prints the
/// median time of the runs and what came out.
/// </summary>
public static class BatchBench
{
    public static int Run(string[] args)
    {
        var buildings = args.Length > 0 && int.TryParse(args[0], out var b) ? b : 10_000;
        var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Khiaban.Engine.Debug.WriteToConsole = false;

        var combineTimes = new List<double>();
        var sceneTimes = new List<double>();
        var carTimes = new List<double>();
        var directTimes = new List<double>();
        long allocated = 0;
        (int Batches, int MaxVertices, long Vertices, long Triangles) shape = default;
        // The bound is inclusive, so 5 runs make 6 rounds, round 0 being the warm-up that pays for
        // JIT compilation. With 0 runs just the warm-up is left and the medians print as 0.
        for (var run = 0; run <= runs; run++)
        {
            using var host = new HeadlessHost();
            var watch = Stopwatch.StartNew();
            var root = City(buildings, seed: 7);
            var sceneMs = watch.Elapsed.TotalMilliseconds;

            // The counter covers this thread alone, and both readings are taken outside the timed
            // span.
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            var batches = StaticBatcher.Combine(root);
            var combineMs = watch.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // The generator's own path: no object per building, straight into a batch.
            watch.Restart();
            var direct = Direct(buildings, seed: 7);
            var directMs = watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            // The total is divided by the 100 bodies built: 45 ms for the loop is 0.45 ms a car.
            for (var i = 0; i < 100; i++)
            {
                CarBody();
            }
            var carMs = watch.Elapsed.TotalMilliseconds / 100;
            if (run == 0)
            {
                continue; // warm-up
            }
            sceneTimes.Add(sceneMs);
            combineTimes.Add(combineMs);
            carTimes.Add(carMs);
            directTimes.Add(directMs);
            // Allocation and shape are overwritten each round, so the printout shows the last
            // round's; the fixed seed gives each round the same city.
            allocated = bytes;
            shape = (batches.Length, batches.Max(x => x.sharedMesh!.vertexCount), batches.Sum(x => (long)x.sharedMesh!.vertexCount), batches.Sum(x => (long)x.sharedMesh!.triangleCount));
        }
        Console.WriteLine($"buildings            {buildings}");
        Console.WriteLine($"scene build (ms)     {Median(sceneTimes):0.0}");
        Console.WriteLine($"combine (ms)         {Median(combineTimes):0.0}");
        Console.WriteLine($"combine alloc (MB)   {allocated / 1048576.0:0.0}");
        Console.WriteLine($"batches              {shape.Batches}");
        Console.WriteLine($"largest batch verts  {shape.MaxVertices}");
        Console.WriteLine($"vertices, triangles  {shape.Vertices}, {shape.Triangles}");
        Console.WriteLine($"direct batch (ms)    {Median(directTimes):0.0}");
        Console.WriteLine($"car body build (ms)  {Median(carTimes):0.000}");
        return 0;
    }

    /// <summary>
    /// Lays the buildings out row by row on a square grid with a pitch of 12: for 10,000 the side
    /// is 100, so building 250 stands at x = 50 * 12 = 600, z = 2 * 12 = 24. One cube mesh is
    /// shared, and size comes from the scale alone.
    /// </summary>
    private static GameObject City(int buildings, int seed)
    {
        var random = new System.Random(seed);
        var materials = Enumerable.Range(0, 4).Select(i => new Material { name = "facade " + i }).ToArray();
        var box = Primitives.Cube();
        var root = new GameObject("city");
        var side = (int)MathF.Ceiling(MathF.Sqrt(buildings));
        for (var i = 0; i < buildings; i++)
        {
            var go = new GameObject("building", root.transform);
            go.transform.localPosition = new Vector3(i % side * 12f, 0f, i / side * 12f);
            go.transform.localScale = new Vector3(6 + random.NextSingle() * 4, 5 + random.NextSingle() * 40, 6 + random.NextSingle() * 4);
            go.AddComponent<MeshFilter>().sharedMesh = box;
            go.AddComponent<MeshRenderer>().sharedMaterial = materials[random.Next(materials.Length)];
        }
        return root;
    }

    /// <summary>
    /// Draws from Random in the same order as City, three numbers for the scale and then one for
    /// the material, so equal seeds give equal boxes. Adding or moving a draw in one method alone
    /// would make the two timings describe different cities.
    /// </summary>
    private static MeshRenderer[] Direct(int buildings, int seed)
    {
        var random = new System.Random(seed);
        var materials = Enumerable.Range(0, 4).Select(i => new Material { name = "facade " + i }).ToArray();
        var box = Primitives.Cube();
        var side = (int)MathF.Ceiling(MathF.Sqrt(buildings));
        var batch = new StaticBatch();
        for (var i = 0; i < buildings; i++)
        {
            var scale = new Vector3(6 + random.NextSingle() * 4, 5 + random.NextSingle() * 40, 6 + random.NextSingle() * 4);
            batch.Add(box, MeshBuilder.TRS(new Vector3(i % side * 12f, 0f, i / side * 12f), Quaternion.Identity, scale), materials[random.Next(materials.Length)]);
        }
        return batch.Build(new GameObject("city"));
    }

    private static Mesh CarBody()
    {
        Vector2[] profile = [new(-2.2f, 0.3f), new(2.2f, 0.3f), new(2.3f, 0.8f), new(1.2f, 0.95f), new(0.4f, 1.45f), new(-1.2f, 1.45f), new(-1.9f, 1.0f), new(-2.3f, 0.9f)];
        var b = new MeshBuilder().AddExtrusion(profile, 1.8f, MeshAxis.X, 25f, color: Color.red);
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            foreach (var z in new[] { -1.4f, 1.4f })
            {
                b.AddTorus(0.3f, 0.1f, 24, 12, MeshAxis.X, MeshBuilder.Translate(new Vector3(x, 0.35f, z)), Color.black, 1);
                b.AddCylinder(0.22f, 0.18f, 16, true, MeshAxis.X, MeshBuilder.Translate(new Vector3(x, 0.35f, z)), Color.gray, 2);
            }
        }
        b.AddRoundedBox(new Vector3(1.7f, 0.1f, 0.3f), 0.04f, 2, MeshBuilder.Translate(new Vector3(0, 0.45f, 2.3f)), Color.gray, 2);
        return b.ToMesh("car");
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle value, so 4 values give the third smallest; an empty
    /// list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
