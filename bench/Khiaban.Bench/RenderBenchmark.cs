using System.Globalization;

namespace Khiaban.Bench;

/// <summary>
/// Runs the game's window (under a virtual display when there is none): the "Stress" scene at
/// 1280×720 with our renderer and a bare raylib loop over the same meshes taking turns in one run,
/// then the showcase for the time from start to its first drawn frame. Several runs each, since
/// whatever else the machine does shows in the figures.
/// </summary>
internal static class RenderBenchmark
{
    internal static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 30 ? f : 600;
        var folder = Path.Combine(Path.GetTempPath(), "khiaban-render-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var ours = new List<(double Median, double P99)>();
            var sideBySide = new List<(double Median, double P99)>();
            var bare = new List<(double Median, double P99)>();
            var ratios = new List<double>();
            var count = frames.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine($"Stress scene, 1280x720, {frames} frames a run: ours alone, then ours and bare raylib alternating every 30 frames");
            for (var i = 0; i < runs; i++)
            {
                using var alone = GameWindow.Run(folder, "--scene", "Stress", "--frames", count);
                using var json = GameWindow.RunBesideBare(folder, "--scene", "Stress", "--frames", count);
                if (alone is null || json is null)
                {
                    return 1;
                }
                var a = alone.RootElement;
                ours.Add((a.GetProperty("median_ms").GetDouble(), a.GetProperty("p99_ms").GetDouble()));
                var root = json.RootElement;
                var b = root.GetProperty("bare");
                sideBySide.Add((root.GetProperty("median_ms").GetDouble(), root.GetProperty("p99_ms").GetDouble()));
                bare.Add((b.GetProperty("median_ms").GetDouble(), b.GetProperty("p99_ms").GetDouble()));
                ratios.Add(root.GetProperty("median_ratio_to_bare").GetDouble());
                Console.WriteLine(Invariant($"  run {i + 1}: ours alone median {ours[^1].Median:0.00} ms p99 {ours[^1].P99:0.00} ms (engine {a.GetProperty("engine_median_ms").GetDouble():0.00} ms, draws handed over {a.GetProperty("submit_median_ms").GetDouble():0.00} ms)"));
                Console.WriteLine(Invariant($"         side by side: ours median {sideBySide[^1].Median:0.00} ms p99 {sideBySide[^1].P99:0.00} ms | bare median {bare[^1].Median:0.00} ms p99 {bare[^1].P99:0.00} ms | ours/bare {ratios[^1]:0.00}"));
            }
            Console.WriteLine(Invariant($"ours alone:  median {Spread(ours.Select(o => o.Median))}  p99 {Spread(ours.Select(o => o.P99))}   (targets 10 / 16.7 ms)"));
            // Each turn's first frames after a switch redo state the other loop changed, which shows in both p99s here.
            Console.WriteLine(Invariant($"side by side: ours median {Spread(sideBySide.Select(o => o.Median))}, bare median {Spread(bare.Select(o => o.Median))}  p99 {Spread(bare.Select(o => o.P99))}"));
            Console.WriteLine(Invariant($"ours / bare median: {Spread(ratios)}   (target 1.2 at most)"));

            var startups = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                using var json = GameWindow.Run(folder, "--scene", "Showcase", "--frames", "30");
                if (json is null)
                {
                    return 1;
                }
                startups.Add(json.RootElement.GetProperty("startup_to_first_frame_ms").GetDouble());
            }
            Console.WriteLine(Invariant($"showcase start-up to the first drawn frame: {Spread(startups)} ms   (target 1500 ms at most)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static string Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return Invariant($"{sorted[sorted.Count / 2]:0.00} (runs {sorted[0]:0.00}..{sorted[^1]:0.00})");
    }

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
