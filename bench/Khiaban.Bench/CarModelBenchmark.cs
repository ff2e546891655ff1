/*
 * Builds the procedural car models and the parts once, timing each, then reports mesh sizes and
 * the cost of copying. Run keeps the built cars as sources: the table and the breakdown read their
 * meshes, and the copy loop instantiates them in turn. The build timings are single cold
 * measurements, whereas the copies are summed up by median and maximum.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Game.content;

namespace Khiaban.Bench;

/// <summary>What the procedural cars cost: triangles and draws per car, building every model and part, and making forty copies as a city would.</summary>
internal static class CarModelBenchmark
{
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var start = Stopwatch.GetTimestamp();
        var cars = CarModelFactory.BuildAll();
        var buildCars = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        var parts = CarResourcesFactory.Create();
        var buildParts = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        Console.WriteLine("style        triangles  vertices  renderers  draws   far  farthest");
        foreach (var car in cars)
        {
            var filters = car.GetComponentsInChildren<MeshFilter>(true);
            var renderers = car.GetComponentsInChildren<MeshRenderer>(true);
            // The draws column adds up submeshes, and the last two columns count the triangles of
            // the meshes ForScreenHeight returns for 0.1 and 0.
            Console.WriteLine($"{car.style,-12} {filters.Sum(f => f.sharedMesh!.triangleCount),9} {filters.Sum(f => f.sharedMesh!.vertexCount),9} {renderers.Length,10} {renderers.Sum(r => r.sharedMesh!.subMeshCount),6} {filters.Sum(f => f.sharedMesh!.ForScreenHeight(0.1f).triangleCount),5} {filters.Sum(f => f.sharedMesh!.ForScreenHeight(0f).triangleCount),9}");
        }
        // A mesh counts towards the wheels when its own name or its direct parent's starts with
        // Wheel; the rest are grouped by object name.
        Console.WriteLine("triangles by part of the " + cars[1].style + ": " + string.Join(", ", cars[1].GetComponentsInChildren<MeshFilter>(true)
            .GroupBy(static f => f.gameObject.name.StartsWith("Wheel", StringComparison.Ordinal) || f.transform.parent?.name.StartsWith("Wheel", StringComparison.Ordinal) == true ? "wheels" : f.gameObject.name)
            .Select(static g => $"{g.Key} {g.Sum(static f => f.sharedMesh!.triangleCount)}")));
        Console.WriteLine($"build 7 cars: {buildCars:F1} ms; wheels, spoilers and {parts.CarTexture.Count} textures: {buildParts:F1} ms");

        var copies = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            start = Stopwatch.GetTimestamp();
            var copy = EngineObject.Instantiate(cars[i % cars.Count].gameObject).GetComponent<CarModel>()!;
            copy.MakeOwnMaterials();
            copies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // Sorting puts the maximum last; with 40 copies, index 20 is the upper of the two middle
        // values.
        copies.Sort();
        Console.WriteLine($"copy a car with its own paint: median {copies[copies.Count / 2]:F3} ms, max {copies[^1]:F3} ms (40 copies)");
        return 0;
    }
}
