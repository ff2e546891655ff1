using System.Runtime.InteropServices;

namespace Khiaban.Desktop.Audio;

/// <summary>
/// Lifts the threads that keep the sound device fed above the game's own work. On a loaded machine
/// the scheduler left the feeder asleep for 100 to 300 ms (the collector was not running), and the
/// device played silence. .NET's thread priorities do nothing on Linux, so this asks the kernel:
/// round-robin real-time where the user may (root, or an rtprio limit), else a lower nice value
/// (an rtprio-less nice limit), else nothing. The threads use a few percent of one core.
/// </summary>
internal static partial class SoundThreadPriority
{
    private const int SchedRoundRobin = 2;
    private const int PrioProcess = 0;
    private const int RealTimePriority = 10;
    private const int Nice = -10;

    /// <summary>Lifts thread <paramref name="tid"/> (0: the calling thread); says what it got.</summary>
    public static string Raise(int tid = 0)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "normal";
        }
        try
        {
            var param = new SchedParam { priority = RealTimePriority };
            if (sched_setscheduler(tid, SchedRoundRobin, ref param) == 0)
            {
                return "real-time";
            }
            if (setpriority(PrioProcess, (uint)tid, Nice) == 0)
            {
                return $"nice {Nice}";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return "normal";
    }

    /// <summary>The process's threads now (Linux; empty elsewhere).</summary>
    public static HashSet<int> Threads()
    {
        var threads = new HashSet<int>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (int.TryParse(Path.GetFileName(dir), out var tid))
                {
                    threads.Add(tid);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return threads;
    }

    /// <summary>Lifts the threads that appeared since <paramref name="before"/>, except the runtime's own (named ".NET …").</summary>
    public static string RaiseNewThreads(HashSet<int> before)
    {
        var got = new List<string>();
        foreach (var tid in Threads())
        {
            if (before.Contains(tid) || ThreadName(tid).StartsWith(".NET", StringComparison.Ordinal))
            {
                continue;
            }
            got.Add(Raise(tid));
        }
        return got.Count == 0 ? "none" : string.Join(", ", got);
    }

    private static string ThreadName(int tid)
    {
        try
        {
            return File.ReadAllText($"/proc/self/task/{tid}/comm").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int priority;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, ref SchedParam param);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, uint who, int prio);
}
