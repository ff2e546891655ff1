using Khiaban.Engine;
using Khiaban.Game.settings;

namespace Khiaban.Game.content.music;

/// <summary>
/// The songs in the assets' "Songs/" folder: the game's own, rendered by the synthesiser the first
/// time they are missing, and whatever WAV or OGG files the player has put there.
/// </summary>
public static class SongLibrary
{
    public const string Folder = "Songs";

    /// <summary>Shown as the singer of a song the player added.</summary>
    public const string UnknownSinger = "خواننده ناشناس";

    /// <summary>Beside the songs, the version of the songs the folder holds.</summary>
    public const string VersionFile = "songs.version";

    private static readonly string[] PlayerExtensions = [".wav", ".ogg"];

    // A warm-up on a worker thread and the music player's first playlist may ask at once; the second waits and finds the songs made.
    private static readonly Lock Gate = new();

    /// <summary>The songs folder under the assets folder.</summary>
    public static string folderPath => Path.Combine(Application.assetsPath, Folder);

    /// <summary>The game's own songs, in playing order.</summary>
    public static IReadOnlyList<MusicTrack> builtInTracks { get; } =
        [.. SongBook.All.Select(static s => new MusicTrack(s.FileName, s.SongName, s.SingerName))];

    /// <summary>
    /// Writes each of the game's songs that is not in <paramref name="folder"/> yet (the assets'
    /// "Songs/" by default), or all of them when the folder holds an older version of the songs,
    /// and returns how many were written. A folder that cannot be written to keeps the songs in
    /// memory instead, registered under "Songs/", so they still play; with
    /// <paramref name="keepUnsaved"/> false (a warm-up off the main thread) an unsaved song is
    /// left for the next call to make and keep.
    /// </summary>
    public static int EnsureSongs(string? folder = null, bool keepUnsaved = true)
    {
        folder ??= folderPath;
        lock (Gate)
        {
            return EnsureSongsLocked(folder, keepUnsaved);
        }
    }

    private static int EnsureSongsLocked(string folder, bool keepUnsaved)
    {
        var versionPath = Path.Combine(folder, VersionFile);
        var current = StoredVersion(versionPath) == SongBook.Version;
        var written = 0;
        foreach (var score in SongBook.All)
        {
            var path = Path.Combine(folder, score.FileName + ".wav");
            if (current && File.Exists(path))
            {
                continue;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var clip = Render(score);
            if (clip is null)
            {
                continue;
            }
            if (WavFile.Write(path, clip))
            {
                written++;
                Debug.Log($"Song \"{score.FileName}\" made in {watch.ElapsedMilliseconds} ms: {path}");
            }
            else if (keepUnsaved)
            {
                Debug.LogError($"Song \"{score.FileName}\" could not be saved; it plays from memory this time.");
                Resources.Register(Folder + "/" + score.FileName, clip);
            }
        }
        if (!current && written > 0)
        {
            try
            {
                File.WriteAllText(versionPath, SongBook.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The songs' version could not be written to {versionPath}: {e.Message}");
            }
        }
        return written;
    }

    private static int StoredVersion(string path)
    {
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The playlist: the game's songs, then every other WAV or OGG file in the folder (and its
    /// sub-folders), by file name, with the file name as the title. The game's songs are made first
    /// if they are missing.
    /// </summary>
    public static List<MusicTrack> Playlist(string? folder = null)
    {
        folder ??= folderPath;
        EnsureSongs(folder);
        var tracks = builtInTracks.Select(static t => new MusicTrack(t.FileName, t.SongName, t.SingerName)).ToList();
        if (!Directory.Exists(folder))
        {
            return tracks;
        }
        List<string> files;
        try
        {
            files = [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The songs folder {folder} could not be listed: {e.Message}");
            return tracks;
        }
        var own = new HashSet<string>(tracks.Select(static t => t.FileName), StringComparer.OrdinalIgnoreCase);
        var added = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files.Order(StringComparer.OrdinalIgnoreCase))
        {
            if (!PlayerExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                continue;
            }
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var name = relative[..^Path.GetExtension(relative).Length];
            // A song in both formats is listed once; the loader prefers the WAV.
            if (own.Contains(name) || !added.Add(name))
            {
                continue;
            }
            tracks.Add(new MusicTrack(name, Path.GetFileName(name), UnknownSinger));
        }
        return tracks;
    }

    /// <summary>One of the game's songs as a clip (44.1 kHz stereo), made now; null for a name that is not one of them.</summary>
    public static AudioClip? Render(string fileName)
    {
        var score = SongBook.Find(fileName);
        if (score is null)
        {
            Debug.LogError($"\"{fileName}\" is not one of the game's songs.");
            return null;
        }
        return Render(score);
    }

    internal static AudioClip? Render(SongScore score) =>
        AudioClip.Create(score.FileName, SongWriter.Render(score), 2, Synthesizer.SampleRate);
}
