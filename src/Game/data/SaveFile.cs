using System.Runtime.InteropServices;
using System.Text;
using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Whole-file reads and crash-safe writes for the save utilities. A write goes to a temporary file
/// beside the target, named for this writer alone, is flushed to the disk, renamed over the target
/// and the folder is flushed, so the target always holds either the old save or the new one, never
/// a part of either, also with two copies of the game saving into one folder.
/// </summary>
internal static class SaveFile
{
    /// <summary>Appended to the target's name (then the writer's process and a number) for the temporary file; a crash may leave one behind.</summary>
    internal const string TempSuffix = ".saving";

    /// <summary>Nothing the game saves comes near this; a bigger file is not one of ours.</summary>
    internal const long MaxSize = 16 << 20;

    internal static byte[] ReadAll(string path, long maxSize = MaxSize)
    {
        RemoveStray(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var size = stream.Length;
        if (size > maxSize)
        {
            throw new InvalidDataException($"Save file {path} is {size} bytes, too large to be a save file of this game.");
        }
        var content = new byte[size];
        stream.ReadExactly(content);
        return content;
    }

    internal static void Write(string path, ReadOnlySpan<byte> content, bool append)
    {
        var target = Path.GetFullPath(path);
        var temp = DataFiles.TempPathFor(target, TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                if (append && File.Exists(target))
                {
                    using var old = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
                    old.CopyTo(stream);
                }
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DataFiles.TryDelete(temp);
            throw;
        }
        FlushFolder(Path.GetDirectoryName(target));
    }

    /// <summary>Temporary files left by a crash before their rename: the target still holds the last good save.</summary>
    internal static void RemoveStray(string path) => DataFiles.RemoveStaleTemps(Path.GetFullPath(path), TempSuffix);

    // The rename lives in the folder's own entries; until those reach the disk a power cut can
    // bring back the old name, or on some file systems an empty file.
    private static void FlushFolder(string? folder)
    {
        if (folder is null || !OperatingSystem.IsLinux())
        {
            return;
        }
        var fd = Native.open(Encoding.UTF8.GetBytes(folder + "\0"), Native.ReadOnly | Native.CloseOnExec);
        if (fd < 0)
        {
            return;
        }
        _ = Native.fsync(fd);
        _ = Native.close(fd);
    }

    private static class Native
    {
        internal const int ReadOnly = 0;
        internal const int CloseOnExec = 0x80000;

#pragma warning disable SYSLIB1054 // no string marshalling involved: the path goes as bytes
        [DllImport("libc", ExactSpelling = true)]
        internal static extern int open(byte[] path, int flags);

        [DllImport("libc", ExactSpelling = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", ExactSpelling = true)]
        internal static extern int close(int fd);
#pragma warning restore SYSLIB1054
    }
}
