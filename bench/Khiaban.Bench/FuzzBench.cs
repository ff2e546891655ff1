using System.Diagnostics;
using Khiaban.Fuzzing;

namespace Khiaban.Bench;

/// <summary>
/// The long fuzzing: every kind of input the game reads from outside, damaged many thousand ways from
/// a seed. Prints each kind's cases, time, slowest case and largest allocation, then the wall time
/// and the process's peak memory; fails on the first case that breaks a property.
/// </summary>
internal static class FuzzBench
{
    public static int Run(string[] args)
    {
        var cases = 10_000;
        ulong seed = 21;
        string? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length)
            {
                seed = ulong.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--kind" && i + 1 < args.Length)
            {
                only = args[++i];
            }
            else if (int.TryParse(args[i], out var n) && n > 0)
            {
                cases = n;
            }
        }
        var kinds = InputKinds.All.Where(k => only is null || k.name == only).ToList();
        if (kinds.Count == 0)
        {
            Console.WriteLine($"no kind \"{only}\"; the kinds: {string.Join(", ", InputKinds.All.Select(k => k.name))}");
            return 2;
        }
        var failures = Path.Combine(Path.GetTempPath(), "khiaban-fuzz-failures");
        Console.WriteLine($"fuzz: {cases} cases of each of {kinds.Count} kinds, seed {seed}; a failing input is kept in {failures}");
        var clock = Stopwatch.StartNew();
        var reports = FuzzRunner.Run(kinds, cases, seed, failures, report => Console.WriteLine("  " + report));
        foreach (var report in reports.Where(r => r.kind == "run"))
        {
            Console.WriteLine("  " + report);
        }
        var failed = reports.Count(r => r.failure is not null);
        Console.WriteLine($"total: {reports.Sum(r => r.cases)} cases in {clock.Elapsed.TotalSeconds:0.0} s; peak memory (resident) {PeakResidentMiB()} MiB; {failed} kind(s) failed");
        return failed == 0 ? 0 : 1;
    }

    // The kernel's high-water mark of the process's resident memory, native allocations (the picture decoder's) included.
    private static string PeakResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return (long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return "?";
    }
}
