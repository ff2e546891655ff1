using System.Diagnostics;

namespace Khiaban.Game.Tests;

/// <summary>A small tmpfs mounted for one test, to be made read-only or filled; only where the machine lets the test mount (as root).</summary>
internal sealed class TmpfsMount : IDisposable
{
    private TmpfsMount(string path) => this.path = path;

    public string path { get; }

    /// <summary>A fresh tmpfs of <paramref name="kilobytes"/>, or null with the reason it could not be mounted.</summary>
    public static TmpfsMount? TryMount(int kilobytes, out string refusal)
    {
        refusal = "";
        if (!OperatingSystem.IsLinux())
        {
            refusal = "a tmpfs can only be mounted on Linux";
            return null;
        }
        var path = Path.Combine(Path.GetTempPath(), "khiaban-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) is { } error)
        {
            Directory.Delete(path);
            refusal = $"mount refused a tmpfs ({error.Trim()}); run the tests as root to include the failing-disk cases";
            return null;
        }
        return new TmpfsMount(path);
    }

    /// <summary>
    /// Makes the folder read-only, or writable again. A read-only bind of the folder over itself, since a
    /// remount of the tmpfs itself is refused while the game holds its log file open for writing.
    /// </summary>
    public void Remount(bool readOnly)
    {
        var error = readOnly
            ? Run("mount", "--bind", path, path) ?? Run("mount", "-o", "remount,bind,ro", path)
            : Run("umount", path);
        if (error is not null)
        {
            throw new InvalidOperationException($"remounting {path} failed: {error}");
        }
    }

    /// <summary>Fills what is left of the disk with one file, and returns its path.</summary>
    public string Fill()
    {
        var filler = Path.Combine(path, "filler");
        var block = new byte[4096];
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
        return filler;
    }

    public void Dispose()
    {
        // The tmpfs, and a read-only bind on it if one is left.
        while (Run("umount", "-l", path) is null)
        {
        }
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Null when the command worked, otherwise what it said.</summary>
    private static string? Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Length > 0 ? error : $"exit status {process.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
