using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
using Khiaban.Game.vehicle;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Bench;

/// <summary>
/// The City scene headless: its build, then the chosen car driven with the throttle held for a span
/// of game time at 60 frames a second, timing each frame.
/// </summary>
internal static class CityDriveBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0f ? s : 60f;
        Debug.WriteToConsole = false;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.SetScreenSize(1280, 720);
        GameScenes.RegisterAll();
        CGData.Data = new CGSubData { ChosenCar = 5, fuel = 60f };

        // The parts of the build, warm: the layout, the city's meshes, the seven car templates.
        for (var round = 0; round < 2; round++)
        {
            var part = Stopwatch.StartNew();
            var layout = CityGenerator.Generate(CityScene.Seed);
            var generate = part.Elapsed.TotalMilliseconds;
            part.Restart();
            var root = CityBuilder.Build(layout);
            var meshes = part.Elapsed.TotalMilliseconds;
            part.Restart();
            var cars = CarTemplates.PlayerCars();
            cars.Add(CarTemplates.OffroadCar());
            var templates = part.Elapsed.TotalMilliseconds;
            if (round == 1)
            {
                Console.WriteLine($"city layout {generate:F0} ms, city meshes {meshes:F0} ms, {cars.Count} car templates {templates:F0} ms");
            }
            EngineObject.Destroy(root);
            cars.ForEach(static c => EngineObject.Destroy(c));
            host.Step();
        }

        var build = Stopwatch.StartNew();
        host.LoadScene(CityScene.Name);
        host.Step();
        Console.WriteLine($"city build + first frame: {build.Elapsed.TotalMilliseconds:F0} ms");

        host.SetAxis("Vertical", 1f);
        var frames = (int)(seconds * 60f);
        var times = new double[frames];
        var all = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var watch = Stopwatch.StartNew();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
            // Steer now and then so the car does not just sit against the border wall.
            host.SetAxis("Horizontal", i / 240 % 3 == 1 ? 0.6f : 0f);
        }
        Array.Sort(times);
        Console.WriteLine($"{seconds:F0} s of game time driven in {all.Elapsed.TotalSeconds:F2} s: frame median {times[frames / 2]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F2} ms");
        return 0;
    }
}
