using System.Diagnostics;
using System.Runtime.InteropServices;
using CsCheck;
using Khiaban.Engine;
using Khiaban.Game;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Fuzzing;

/// <summary>
/// Runs the kinds' cases one after another on a thread of their own, in a headless host on a data
/// folder of its own. A watchdog on the calling thread gives each case two seconds; each case may
/// allocate what a 4096×4096 picture needs and a little per byte of its input.
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan MaxTimePerCase = TimeSpan.FromSeconds(2);

    public static long MaxBytesFor(FuzzInput input) => (96L << 20) + (32L * input.bytes.Length);

    /// <summary>
    /// Runs each kind's hand-made cases (an even pick of at most <paramref name="swept"/> of them) and
    /// <paramref name="cases"/> generated ones from <paramref name="seed"/>; a failing case's input is
    /// written to <paramref name="failures"/> when given. Stops a kind at its first failure, and the
    /// whole run at a case that hangs.
    /// </summary>
    /// <remarks>
    /// A case's own time is the processor time its thread used, which a loaded machine does not
    /// stretch; <paramref name="watchdog"/> is the wall-clock time after which a case that has not
    /// ended is taken to hang (2 s unless given: a busy machine's tests give more).
    /// </remarks>
    public static List<FuzzReport> Run(IEnumerable<FuzzKind> kinds, int cases, ulong seed, string? failures = null, Action<FuzzReport>? reported = null, int swept = int.MaxValue, TimeSpan? watchdog = null)
    {
        var limit = watchdog ?? MaxTimePerCase;
        var reports = new List<FuzzReport>();
        var root = Path.Combine(Path.GetTempPath(), "khiaban-fuzz-" + Guid.NewGuid().ToString("N"));
        var state = new Watch();
        var worker = new Thread(() =>
        {
            try
            {
                RunAll(kinds, cases, swept, seed, root, failures, state, report =>
                {
                    lock (reports)
                    {
                        reports.Add(report);
                    }
                    reported?.Invoke(report);
                });
            }
            catch (Exception e)
            {
                state.crash = e;
            }
        })
        { IsBackground = true, Name = "fuzz" };
        worker.Start();
        while (!worker.Join(50))
        {
            var started = Interlocked.Read(ref state.caseStarted);
            if (started != 0 && Stopwatch.GetElapsedTime(started) > limit)
            {
                // The case may never end: say which it was and leave it running on its background thread.
                var input = state.current;
                var file = Keep(failures, input);
                var hung = new FuzzReport(input?.kind ?? "?", state.index, TimeSpan.Zero, Stopwatch.GetElapsedTime(started), 0, $"case {state.index} ran over {limit.TotalSeconds:0} s and still runs: {input}{file}");
                reported?.Invoke(hung);
                lock (reports)
                {
                    return [.. reports, hung];
                }
            }
        }
        if (state.crash is { } crash)
        {
            reports.Add(new FuzzReport("run", 0, TimeSpan.Zero, TimeSpan.Zero, 0, "the run itself failed: " + crash));
        }
        TryDelete(root);
        return reports;
    }

    private sealed class Watch
    {
        public long caseStarted;
        public volatile FuzzInput? current;
        public volatile int index;
        public Exception? crash;
    }

    private static void RunAll(IEnumerable<FuzzKind> kinds, int cases, int swept, ulong seed, string root, string? failures, Watch state, Action<FuzzReport> report)
    {
        var console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        GameState.ResetWithEveryHost();
        var data = Path.Combine(root, "files");
        using var host = new HeadlessHost(data);
        try
        {
            foreach (var kind in kinds)
            {
                report(RunKind(kind, cases, swept, seed, root, data, failures, state));
            }
        }
        finally
        {
            Debug.WriteToConsole = console;
        }
    }

    private static FuzzReport RunKind(FuzzKind kind, int cases, int swept, ulong seed, string root, string data, string? failures, Watch state)
    {
        var gen = kind.cases();
        var pcg = new PCG((uint)StringComparer.Ordinal.GetHashCode(kind.name) & 0x7FFF_FFFF, seed);
        var clock = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        var slowestInput = "";
        long most = 0;
        var ran = 0;
        string? failure = null;
        var sweep = kind.sweep?.Invoke().ToList() ?? [];
        var step = (sweep.Count + swept - 1) / Math.Max(1, swept);
        using var picked = sweep.Where((_, i) => i % Math.Max(1, step) == 0).GetEnumerator();
        var sweeping = true;
        for (var generated = 0; generated < cases && failure is null; ran++)
        {
            sweeping = sweeping && picked.MoveNext();
            var caseSeed = sweeping ? "swept" : pcg.ToString();
            var input = sweeping ? picked.Current : gen.Generate(pcg, null, out _);
            generated += sweeping ? 0 : 1;
            Clean(root, data);
            var check = new FuzzCase(root);
            Debug.MessageLogged += check.Logged;
            state.current = input;
            state.index = ran;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = ThreadCpuTime();
            var started = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref state.caseStarted, started);
            try
            {
                kind.check(input, check);
            }
            catch (Exception e)
            {
                failure = $"case {ran} (seed {caseSeed}) {(e is FuzzFailure ? "broke a property" : e.GetType().Name + " escaped")}: {e.Message}\n  input: {input}{Keep(failures, input)}\n  {(e is FuzzFailure ? "" : e.StackTrace)}";
            }
            finally
            {
                Interlocked.Exchange(ref state.caseStarted, 0);
                Debug.MessageLogged -= check.Logged;
            }
            var took = Stopwatch.GetElapsedTime(started);
            var used = ThreadCpuTime() - cpuBefore;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (took > slowest)
            {
                slowest = took;
                slowestInput = input.ToString();
            }
            most = Math.Max(most, allocated);
            if (allocated > 32 << 20)
            {
                // Garbage of big cases left for the collector would make the process's peak say nothing.
                GC.Collect();
            }
            if (failure is null && used > MaxTimePerCase)
            {
                failure = $"case {ran} (seed {caseSeed}) took {used.TotalSeconds:0.00} s of processor time ({took.TotalSeconds:0.00} s in all): {input}{Keep(failures, input)}";
            }
            if (failure is null && allocated > MaxBytesFor(input))
            {
                failure = $"case {ran} (seed {caseSeed}) allocated {allocated / (1024 * 1024)} MiB: {input}{Keep(failures, input)}";
            }
        }
        Clean(root, data);
        return new FuzzReport(kind.name, ran, clock.Elapsed, slowest, most, failure) { slowestInput = slowestInput };
    }

    // The files the game keeps beside the data folder (its records) and in it, gone before each case.
    private static void Clean(string root, string data)
    {
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(root))
        {
            File.Delete(file);
        }
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            File.Delete(file);
        }
        PlayerPrefs.Reload();
    }

    private static TimeSpan ThreadCpuTime()
    {
        if (!OperatingSystem.IsLinux() || clock_gettime(ThreadCpuClock, out var time) != 0)
        {
            return TimeSpan.Zero;
        }
        return TimeSpan.FromTicks((time.seconds * TimeSpan.TicksPerSecond) + (time.nanoseconds / 100));
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

#pragma warning disable SYSLIB1054 // a plain struct out, nothing to marshal
    [DllImport("libc", ExactSpelling = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
#pragma warning restore SYSLIB1054

    private static string Keep(string? folder, FuzzInput? input)
    {
        if (folder is null || input is null)
        {
            return "";
        }
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{input.kind.Replace(' ', '-')}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input.bytes))[..12]}.bin");
        File.WriteAllBytes(path, input.bytes);
        return $"\n  kept as {path}";
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
