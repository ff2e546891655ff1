using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Loading and saving a record file so that no file costs the player their progress: a damaged
/// file is moved aside under a name of its own before the next save writes a new one, and a file
/// that exists but cannot be read (permissions, a disk error) is never saved over in this run.
/// </summary>
internal static class RecordFile
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    /// <summary>
    /// The record in the file, or null with <paramref name="problem"/> saying why (null as well when
    /// there is no file: nothing to say then).
    /// </summary>
    internal static T? Load<T>(string path, out string? problem)
        where T : class
    {
        problem = null;
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var stored = BinarySaver.ReadFromBinaryFile<T>(path);
            Release(path);
            if (stored is null)
            {
                problem = "the file holds no record. " + SetAside(path);
            }
            return stored;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidCastException)
        {
            problem = e.Message + " " + SetAside(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Hold(path);
            problem = e.Message + " The file is left as it is, and this run does not save over it.";
            return null;
        }
    }

    /// <summary>Writes the record over the file; false (with the reason) when it was not written.</summary>
    internal static bool Save<T>(string path, T record, out string? problem)
    {
        lock (Gate)
        {
            if (Held.Contains(Path.GetFullPath(path)))
            {
                problem = "the file there could not be read when the game started, so it is not replaced.";
                return false;
            }
        }
        try
        {
            BinarySaver.WriteToBinaryFile(path, record, false);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void Release(string path)
    {
        lock (Gate)
        {
            Held.Remove(Path.GetFullPath(path));
        }
    }

    private static string SetAside(string path)
    {
        var aside = DataFiles.KeepAside(path, out var kept);
        if (kept)
        {
            return $"The damaged file is kept as {aside}; the next save writes a new one.";
        }
        Hold(path);
        return $"The damaged file could not be set aside {aside}; it is left as it is, and this run does not save over it.";
    }

    private static void Hold(string path)
    {
        lock (Gate)
        {
            Held.Add(Path.GetFullPath(path));
        }
    }
}
