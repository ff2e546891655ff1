using System.Diagnostics;
using System.Globalization;

namespace Khiaban.Engine;

/// <summary>
/// What the savers of the data folder share: temporary files named per writer, so that two copies of
/// the game on one folder never take each other's half-written file, and a damaged file set aside
/// under a name of its own before anything replaces it.
/// </summary>
public static class DataFiles
{
    /// <summary>A temporary file this old is a crash's leftover even if its writer's number is in use again.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(10);

    private static readonly int ProcessId = Environment.ProcessId;
    private static long _sequence;

    /// <summary>A temporary name beside <paramref name="target"/> that no other writer, in this process or another, uses.</summary>
    public static string TempPathFor(string target, string suffix) =>
        string.Create(CultureInfo.InvariantCulture, $"{target}{suffix}-{ProcessId}-{Interlocked.Increment(ref _sequence)}");

    /// <summary>
    /// Deletes the temporary files of <paramref name="target"/> that no writer will rename any more: those
    /// of a process that is gone, and any older than <see cref="StaleAge"/>. Another writer's file stays.
    /// </summary>
    public static void RemoveStaleTemps(string target, string suffix)
    {
        var folder = Path.GetDirectoryName(target);
        var prefix = Path.GetFileName(target) + suffix;
        if (string.IsNullOrEmpty(folder) || prefix.Length == suffix.Length)
        {
            return;
        }
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                if (IsStale(temp, Path.GetFileName(temp).AsSpan(prefix.Length)))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder has no temp files we could remove anyway.
        }
    }

    /// <summary>
    /// Moves a damaged file out of the way under a name that keeps older copies: NAME.damaged, or
    /// NAME.damaged-TIME when that is taken. Returns the new path, or why the file could not be moved.
    /// </summary>
    public static string KeepAside(string path, out bool kept) => Keep(path, move: true, out kept);

    /// <summary>
    /// As <see cref="KeepAside"/>, but the file stays where it is too: for a file partly read, whose
    /// unread part the next save would drop.
    /// </summary>
    public static string KeepCopy(string path, out bool kept) => Keep(path, move: false, out kept);

    private static string Keep(string path, bool move, out bool kept)
    {
        kept = false;
        try
        {
            var aside = path + ".damaged";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                aside = $"{path}.damaged-{stamp}";
                for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
                {
                    aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{stamp}-{n}");
                }
            }
            if (move)
            {
                File.Move(path, aside, overwrite: false);
            }
            else
            {
                File.Copy(path, aside, overwrite: false);
            }
            kept = true;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(not {(move ? "moved" : "copied")}: {e.Message})";
        }
    }

    /// <summary>Deletes a file if it can; one that stays is only clutter.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later clean-up.
        }
    }

    private static bool IsStale(string temp, ReadOnlySpan<char> tail)
    {
        try
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleAge)
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        // "-PID-N": a writer that is still running may yet rename its file. A name without one is an
        // older build's, whose writer held it only for the moment of a save.
        if (tail.Length < 2 || tail[0] != '-')
        {
            return tail.IsEmpty && DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > TimeSpan.FromMinutes(1);
        }
        var end = tail[1..].IndexOf('-');
        if (end < 0 || !int.TryParse(tail.Slice(1, end), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            return false;
        }
        return pid != ProcessId && !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
