namespace Khiaban.Engine;

/// <summary>Checks a data folder before a host starts on it, so that a bad one is a clear message and not a crash mid-run.</summary>
public static class DataFolder
{
    /// <summary>Makes the folder if it is missing; null when it is usable, otherwise what is wrong with it.</summary>
    public static string? Prepare(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "The data folder is empty; give a folder such as ~/khiaban-data.";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The data folder \"{path}\" is not a usable path: {e.Message}";
        }
        if (File.Exists(full))
        {
            return $"The data folder \"{path}\" is a file, not a folder.";
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The data folder \"{path}\" cannot be made: {e.Message}";
        }
        // A folder that exists but takes no files is allowed: the game runs and says so at each save.
        return Directory.Exists(full) ? null : $"The data folder \"{path}\" cannot be made.";
    }
}
