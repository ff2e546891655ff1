using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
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
