/*
 * Times the drawing of the two logos, cold and then repeated, and afterwards takes a headless host
 * through four scenes, timing each load together with its first frame. The cold figure depends on
 * the logos being drawn before anything else here. Scene times and allocated bytes are kept in
 * dictionaries keyed by scene name, filled in the same rounds and reduced to medians at the end.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.scenes;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Bench;

/// <summary>
/// What a scene change costs: drawing the two splash logos, and the frame that builds each scene of
/// the run (splash, loading, garage, city), with what it allocates.
/// </summary>
internal static class FlowBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 20;
        Debug.WriteToConsole = false;

        var cold = Stopwatch.StartNew();
        Logos.TitleLogo();
        Logos.StudioLogo();
        Console.WriteLine($"logos, first draw (font loading included): {cold.Elapsed.TotalMilliseconds:F1} ms");
        var warm = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            Logos.TitleLogo();
            Logos.StudioLogo();
            warm.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"logos, both drawn again: median {Median(warm):F1} ms over {rounds}");

        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.SetScreenSize(1920, 1080);
        GameScenes.RegisterAll();
        string[] scenes = [SplashScene.Name, LoadingScene.Name, GarageScene.Name, CityScene.Name];
        var times = scenes.ToDictionary(s => s, _ => new List<double>());
        var bytes = scenes.ToDictionary(s => s, _ => new List<long>());
        // One round more than asked for: round 0 visits each scene but is left out of the lists,
        // so first-time costs do not enter the medians.
        for (var i = 0; i < rounds + 1; i++)
        {
            foreach (var scene in scenes)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                host.LoadScene(scene);
                // The first frame in the scene lays out and shapes its labels.
                host.Step();
                if (i > 0)
                {
                    times[scene].Add(watch.Elapsed.TotalMilliseconds);
                    // Covers this thread's allocations for the load and the first step together.
                    bytes[scene].Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }
        }
        foreach (var scene in scenes)
        {
            Console.WriteLine($"{scene,-8} build + first frame: median {Median(times[scene]):F2} ms, {bytes[scene].Order().ElementAt(bytes[scene].Count / 2) / 1024.0:F0} KiB allocated");
        }
        return 0;
    }

    /// <summary>
    /// Takes the upper middle value and throws on an empty list; rounds is at least 1, so each list
    /// has an entry.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
