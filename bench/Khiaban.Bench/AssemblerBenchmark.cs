using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;

namespace Khiaban.Bench;

/// <summary>
/// What the car assembler costs: making the six drivable templates, then per car the creation
/// (saved record loaded) and the first frame (the whole record applied), and a garage wheel change
/// and save on one car.
/// </summary>
internal static class AssemblerBenchmark
{
    public static int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 40;
        using var host = new HeadlessHost(frameTime: 0.02f);
        CGData.Data = new CGSubData();
        var start = Stopwatch.GetTimestamp();
        var entries = CarCatalogue.CreateCars();
        var resources = CarCatalogue.CreateResources();
        var templates = CarTemplates.PlayerCars(entries, resources);
        Console.WriteLine($"six drivable templates (models, parts lists, physics, assembler): {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms");

        // Every car has a save file, as for a player who has customised them all.
        foreach (var entry in entries)
        {
            entry.CarData.WheelIndex = 2;
            entry.CarData.DefaultWheel = false;
            BinarySaver.WriteToBinaryFile(Application.persistentDataPath + entry.CarData.Name, entry.CarData, false);
        }

        var create = new List<double>();
        var spawn = new List<double>();
        var cars = new List<Spawner>();
        for (var i = 0; i < count; i++)
        {
            start = Stopwatch.GetTimestamp();
            var car = EngineObject.Instantiate(templates[i % templates.Count], new Vector3(i % 8 * 6f, 0f, i / 8 * 8f), Quaternion.Identity).GetComponent<Spawner>()!;
            create.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            cars.Add(car);
            // One new car per frame, as the world spawner does; the frame holds its first start.
            start = Stopwatch.GetTimestamp();
            host.Step();
            spawn.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"create a car (saved record read): {Figures(create)}");
        Console.WriteLine($"frame with its first start (whole record applied, {count} cars in the scene): {Figures(spawn)}");

        var garage = new List<double>();
        var save = new List<double>();
        var shown = cars[0];
        for (var i = 0; i < 50; i++)
        {
            start = Stopwatch.GetTimestamp();
            shown.SpawnWheel(i % resources.Wheels.Count, false);
            shown.SetWheelColor(new Color(i / 50f, 0.3f, 0.2f));
            garage.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            shown.Save();
            save.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            host.Step();
        }
        Console.WriteLine($"garage wheel try (four wheels replaced and painted): {Figures(garage)}");
        Console.WriteLine($"save the car's record: {Figures(save)}");
        Console.WriteLine(host.errors.Count == 0 ? "no errors logged" : $"{host.errors.Count} errors logged, first: {host.errors[0]}");
        return host.errors.Count == 0 ? 0 : 1;
    }

    private static string Figures(List<double> ms)
    {
        ms.Sort();
        return $"median {ms[ms.Count / 2]:F3} ms, p95 {ms[(int)(ms.Count * 0.95)]:F3} ms, max {ms[^1]:F3} ms ({ms.Count} runs)";
    }
}
