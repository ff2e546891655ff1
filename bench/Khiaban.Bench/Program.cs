/*
 * Command-line entry point that maps a benchmark name to a function and returns that function's
 * result as the process exit status. Main takes the first argument as the name, searches the
 * Benchmarks table from the top and calls the matching row's delegate with the remaining
 * arguments. When no row matches, it prints a usage text built from the same table, so a row added
 * there becomes both runnable and listed without further changes.
 */
namespace Khiaban.Bench;

/// <summary>Runs one named benchmark and prints its figures: <c>dotnet run -c Release --project bench/Khiaban.Bench -- NAME</c>.</summary>
public static class Program
{
    // One row per benchmark; each lives in a file of its own in this project.
    private static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    [
        ("text", "Persian labels: cold shaping + rasterising, warm frame, changing counter [frames]", TextBenchmark.Run),
        ("prefs", "prefs file: flush after a change, idle flush, first read [keys] [rounds]", PrefsBenchmark.Run),
        ("image", "PNG encode/decode of a texture, random draws [size]", ImageBenchmark.Run),
        ("ui", "a garage-sized UI stepped with a moving pointer: frame time and allocations [rows] [frames]", UiBench.Run),
        ("cars", "procedural cars: triangles and draws per car, build time, forty copies", CarModelBenchmark.Run),
        ("fuzz", "every input from outside (saves, prefs, remote document and cache, ads, notifications, pictures) damaged from a seed: no crash, hang or runaway memory [cases] [--kind NAME] [--seed N]", FuzzBench.Run),
        ("save", "write+read of the global and a car record, our binary form vs System.Text.Json", SaveBenchmark.Run),
        ("mixer", "software audio mixer: spatial, pitched voices and a stream at 48 kHz stereo [voices] [seconds]", MixerBench.Run),
        ("batch", "static batching of a generated city, and a car body built as one mesh [buildings] [runs]", BatchBench.Run),
        ("physics", "one 0.02 s physics step: 300 dynamic boxes among 2,000 static ones", PhysicsBenchmark.Run),
        ("citydrive", "the City scene headless: build, then the chosen car driven for a span of game time [seconds]", CityDriveBench.Run),
        ("flow", "splash logos drawn, and the frame that builds each scene of a run [rounds]", FlowBench.Run),
        ("minimap", "minimap over a street grid: map drawing, a frame north-up and heading-up [metres] [frames]", MinimapBench.Run),
        ("handling", "how each car drives: 0-100, top speed, stops with and without ABS, grip, roll, slalom, lane change, kerb, ramp, wall, on its side [car]", HandlingBench.Run),
        ("vehicles", "one 0.02 s step of 50 AI cars driving a loop on a ground plane [--cars N] [--steps N]", VehicleBenchmark.Run),
        ("songs", "the game's songs: first-run writing of all, then each rendered warm, with levels [folder]", SongBench.Run),
        ("assembler", "car assembler: drivable templates, creating and spawning saved cars one per frame, a garage wheel try and save [cars]", AssemblerBenchmark.Run),
        ("traffic", "60 s of game time in the generated city, traffic density 8, the player's car on its AI: wall time and step cost [--density N] [--seconds N]", TrafficBenchmark.Run),
        ("soak", "the whole game played by a seeded random bot, headless: errors, the wallet against its log, heap, objects and GPU meshes/textures over time [minutes, default 60] [--seed N]", SoakBench.Run),
        ("render", "the window: Stress scene ours vs a bare raylib loop, showcase start-up [runs] [frames]", RenderBenchmark.Run),
        ("city", "the window: the City on autopilot with traffic at 1280x720, frame times [runs] [seconds] [--aa 0|2|4] [--shadows 0|1|2] [--res F] [--size WxH] [--weather 0|1|2|3: clear, rain, fog, night] [--seed N, default 5]", CityWindowBench.Run),
    ];

    public static int Main(string[] args)
    {
        // With no arguments the name becomes "--help", which matches no row and so falls through
        // to the usage text below, as "-h" does.
        var wanted = args.Length > 0 ? args[0] : "--help";
        foreach (var bench in Benchmarks)
        {
            // The comparison is exact and case-sensitive: "text" runs, "Text" prints the usage. If
            // two rows shared a name, the earlier one would win and the later one could not be
            // reached.
            if (bench.Name == wanted)
            {
                // The name is cut off first, so each benchmark sees its own options from index 0:
                // "prefs 500 50" reaches PrefsBenchmark.Run as "500", "50".
                return bench.Run(args[1..]);
            }
        }
        Console.WriteLine("usage: Khiaban.Bench NAME [options]");
        foreach (var bench in Benchmarks)
        {
            // Names are padded to 12 characters to line up the descriptions; a longer name would
            // push its own description to the right.
            Console.WriteLine($"  {bench.Name,-12} {bench.About}");
        }
        // Asking for help counts as success with status 0, while an unknown name gives 2, so a
        // script can tell a mistyped name from a completed run.
        return wanted is "--help" or "-h" ? 0 : 2;
    }
}
