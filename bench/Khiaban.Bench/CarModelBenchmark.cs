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

        Console.WriteLine("style        triangles  vertices  renderers  draws");
        foreach (var car in cars)
        {
            var filters = car.GetComponentsInChildren<MeshFilter>(true);
            var renderers = car.GetComponentsInChildren<MeshRenderer>(true);
            Console.WriteLine($"{car.style,-12} {filters.Sum(f => f.sharedMesh!.triangleCount),9} {filters.Sum(f => f.sharedMesh!.vertexCount),9} {renderers.Length,10} {renderers.Sum(r => r.sharedMesh!.subMeshCount),6}");
        }
        Console.WriteLine($"build 7 cars: {buildCars:F1} ms; wheels, spoilers and {parts.CarTexture.Count} textures: {buildParts:F1} ms");

        var copies = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            start = Stopwatch.GetTimestamp();
            var copy = EngineObject.Instantiate(cars[i % cars.Count].gameObject).GetComponent<CarModel>()!;
            copy.MakeOwnMaterials();
            copies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        copies.Sort();
        Console.WriteLine($"copy a car with its own paint: median {copies[copies.Count / 2]:F3} ms, max {copies[^1]:F3} ms (40 copies)");
        return 0;
    }
}
