/*
 * Measures the game in a process of its own: each run starts the window through GameWindow and
 * reads back the JSON figures it wrote. Run first turns the arguments into a frame count, options
 * and, when a picture setting was given, a saved settings record in a temporary folder that also
 * holds the game's data directory. The figures of the runs are gathered in three lists and printed
 * as spreads at the end. The folder is deleted whether the runs succeed or fail.
 */
using System.Globalization;
using Khiaban.Game.data;

namespace Khiaban.Bench;

/// <summary>
/// The city drawn in the game's window at 1280×720: the player's car on its AI along a route across
/// town, traffic density 8, 60 frames a second of game time; several runs, each with its frame
/// time figures and where a median frame goes.
/// </summary>
internal static class CityWindowBench
{
    internal static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) && s > 1 ? s : 30;
        // The window is told how many frames to draw, not how long to run: 30 s at 60 a second is
        // 1800 frames, matching the --fixed-dt of 0.0166667 below.
        var frames = (seconds * 60).ToString(CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "khiaban-city-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // The picture settings to measure, as a player would store them; without them a new player's.
        var record = new CGSubData();
        var size = "1280x720";
        // One seed for every run, so runs and commits compare the same drive and traffic.
        var seed = "5";
        // Options come in pairs after the two positional numbers, so both numbers must be given
        // before any option; a last option without a value is passed over.
        for (var i = 2; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--aa": record.Antialiasing = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--shadows": record.Shadows = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--res": record.Resoloutionv = float.Parse(value, CultureInfo.InvariantCulture); break;
                case "--size": size = value; break;
                case "--weather": record.Wheater = int.Parse(value, CultureInfo.InvariantCulture); break;
                // Parsing and formatting again normalises the seed, so 007 becomes 7, and a value
                // that is not an integer throws.
                case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture); args[i + 1] = seed; break;
                default: Console.Error.WriteLine($"city: unknown option {args[i]} (--aa N, --shadows N, --res F, --size WxH, --weather 0-3, --seed N)"); return 2;
            }
        }
        // The record is written when a picture option was given; --size and --seed go on the
        // game's command line and need no record.
        if (args.Skip(2).Any(static a => a is "--aa" or "--shadows" or "--res" or "--weather"))
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            BinarySaver.WriteToBinaryFile(Path.Combine(folder, "data") + SaveController.FileName, record, false);
        }
        try
        {
            var medians = new List<double>();
            var p99s = new List<double>();
            var cpus = new List<double>();
            Console.WriteLine($"City on autopilot, traffic density 8, {size}, {seconds} s of game time a run" + (args.Length > 2 ? $", anti-aliasing {record.Antialiasing}, shadows {record.Shadows}, resolution {record.Resoloutionv}, weather {record.Wheater}" : ""));
            for (var i = 0; i < runs; i++)
            {
                // Null means the run failed and GameWindow has printed why. The document can be
                // disposed each round because the figures are taken out as doubles.
                using var json = GameWindow.Run(folder, "--scene", "CityAutopilot", "--frames", frames, "--fixed-dt", "0.0166667", "--size", size, "--seed", seed);
                if (json is null)
                {
                    return 1;
                }
                var root = json.RootElement;
                medians.Add(root.GetProperty("median_ms").GetDouble());
                p99s.Add(root.GetProperty("p99_ms").GetDouble());
                cpus.Add(root.GetProperty("cpu_ms_per_frame").GetDouble());
                Console.WriteLine(RenderBenchmark.Invariant(
                    $"  run {i + 1}: median {medians[^1]:0.00} ms p99 {p99s[^1]:0.00} ms max {root.GetProperty("max_ms").GetDouble():0.00} ms | median engine {root.GetProperty("engine_median_ms").GetDouble():0.00} ms, draws handed to the driver {root.GetProperty("submit_median_ms").GetDouble():0.00} ms, {root.GetProperty("draw_calls_median").GetDouble():0} draws of {root.GetProperty("triangles_median").GetDouble():0} triangles, CPU {cpus[^1]:0.0} ms a frame"));
            }
            Console.WriteLine(RenderBenchmark.Invariant($"city: median {RenderBenchmark.Spread(medians)}  p99 {RenderBenchmark.Spread(p99s)}  CPU a frame {RenderBenchmark.Spread(cpus)}   (targets 10 / 16.7 ms)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
