/*
 * Finds assets by path and hands out the same object for the same path and type. Load asks the
 * registered assets, then the cache, then the disk, and caches what it read. LoadAll gathers the
 * registered assets under a folder and sends the files there through Load, so both give the same
 * objects. Paths from callers go through Normalize first, which gives the keys of both
 * dictionaries one form. Those dictionaries are static and have no lock, so calls must not overlap
 * between threads.
 */
namespace Khiaban.Engine;

/// <summary>
/// Assets by path from the game's assets folder (<see cref="Application.assetsPath"/>), and assets
/// made in code registered under a path so they load by name like files. Paths use '/' and may leave
/// out the extension: "Songs/Track1" finds Songs/Track1.wav or .ogg for an <see cref="AudioClip"/>,
/// .png or .jpg for a <see cref="Texture2D"/> or <see cref="Sprite"/>, .txt/.json/.csv/.bytes for a
/// <see cref="TextAsset"/>. A registered asset comes before a file. Loading the same path again gives
/// the same object. Missing or unreadable assets give null and a log line.
/// </summary>
public static class Resources
{
    /// <summary>
    /// The order matters: FindFile tries the extensions from first to last, so a .png is taken
    /// before a .jpg of the same name. StripExtension drops only extensions found in these three
    /// lists.
    /// </summary>
    private static readonly string[] TextureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".opus"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".bytes", ".xml"];

    /// <summary>
    /// Keyed by path alone, so a path holds one registered asset whatever its type. Keys are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key, because one path can be loaded both as a texture and as the
    /// sprite around it.
    /// </summary>
    private static readonly Dictionary<(Type, string), EngineObject> Cache = [];

    // Songs/a, Songs/b, Songs/Old/c: letters first, case only breaks ties.
    private static readonly Comparer<string> PathOrder = Comparer<string>.Create(static (a, b) =>
    {
        var c = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        // Without this tie-break, paths that differ only in case would be one key in LoadAll's
        // sorted dictionary, and one asset would replace the other.
        return c != 0 ? c : string.CompareOrdinal(a, b);
    });

    internal static void Reset()
    {
        Registered.Clear();
        Cache.Clear();
    }

    /// <summary>
    /// Failures are not cached: a missing asset is looked for, and logged, again at each call.
    /// </summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        var key = Normalize(path);
        if (key is null)
        {
            return null;
        }
        // A destroyed asset tests false, and one of another type does not match; both fall through
        // to the cache and the files.
        if (Registered.TryGetValue(key, out var registered) && registered && registered is T asset)
        {
            return asset;
        }
        // A cached asset that has been destroyed since is passed over and loaded afresh.
        if (Cache.TryGetValue((typeof(T), key), out var cached) && cached)
        {
            return (T)cached;
        }
        if (typeof(T) == typeof(Sprite))
        {
            // A sprite wraps the texture of the same path, so the image is decoded once.
            var texture = Load<Texture2D>(path);
            // Loading the texture has already logged the reason.
            if (texture is null)
            {
                return null;
            }
            var sprite = new Sprite(texture);
            Cache[(typeof(T), key)] = sprite;
            return (T)(EngineObject)sprite;
        }
        var file = FindFile(key, ExtensionsFor(typeof(T)));
        if (file is null)
        {
            Debug.LogError($"Resources: no {typeof(T).Name} at \"{path}\" in {Application.assetsPath}.");
            return null;
        }
        var loaded = LoadFile(file, typeof(T), Path.GetFileNameWithoutExtension(key));
        // LoadFile picks the kind of asset from the file's extension, so the result may not be a
        // T; that gives null and is not cached.
        if (loaded is T result)
        {
            Cache[(typeof(T), key)] = result;
            return result;
        }
        return null;
    }

    /// <summary>Every asset of the type under a folder (and its sub-folders), registered ones first where paths match, ordered by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        // An empty folder is allowed here and means the whole assets folder.
        var prefix = Normalize(folder, allowEmpty: true);
        if (prefix is null)
        {
            return [];
        }
        var found = new SortedDictionary<string, T>(PathOrder);
        foreach (var (key, asset) in Registered)
        {
            // The slash keeps "Songs" from also taking in "SongsOld/a".
            if (asset && asset is T t && (prefix.Length == 0 || key.StartsWith(prefix + "/", StringComparison.Ordinal)))
            {
                found[key] = t;
            }
        }
        var directory = Path.Combine(Application.assetsPath, prefix);
        if (Directory.Exists(directory))
        {
            var extensions = ExtensionsFor(typeof(T));
            IEnumerable<string> files;
            try
            {
                // ToList makes the whole listing happen inside the try; a lazy one would throw
                // later, in the loop below.
                files = Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Resources: the folder {directory} could not be listed: {e.Message}");
                files = [];
            }
            foreach (var file in files)
            {
                if (!extensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                {
                    continue;
                }
                var relative = Path.GetRelativePath(Application.assetsPath, file).Replace('\\', '/');
                var key = StripExtension(relative);
                // The key has no extension, so this skips files hidden by a registered asset as
                // well as a second file of the same name, such as a .jpg beside a .png.
                if (found.ContainsKey(key))
                {
                    continue;
                }
                // Load drops the extension again, so FindFile's order picks the file: with a.jpg
                // and a.png side by side the .png is loaded, whichever was listed first. A file
                // that fails to load is left out and the rest go on.
                var asset = Load<T>(relative);
                if (asset is not null)
                {
                    found[key] = asset;
                }
            }
        }
        return [.. found.Values];
    }

    /// <summary>Makes an asset made in code loadable under <paramref name="path"/> (replacing what was there).</summary>
    public static void Register(string path, EngineObject asset)
    {
        var key = Normalize(path);
        if (key is null)
        {
            return;
        }
        if (asset is null || !asset)
        {
            Debug.LogError($"Resources.Register \"{path}\": the asset is missing or destroyed.");
            return;
        }
        // The cache needs no clearing, since Load looks at registered assets first.
        Registered[key] = asset;
    }

    /// <summary>
    /// False when the path is refused or nothing was registered there. The asset itself is not
    /// destroyed.
    /// </summary>
    public static bool Unregister(string path)
    {
        var key = Normalize(path);
        return key is not null && Registered.Remove(key);
    }

    /// <summary>Forgets loaded files, so the next load reads them again.</summary>
    public static void UnloadUnusedAssets() => Cache.Clear();

    /// <summary>
    /// Gives the key form of a path, or null after logging why not: "\Songs\Track1.wav" becomes
    /// "Songs/Track1". Slashes at the ends are trimmed before the rooted test, so a leading one
    /// does not make a path rooted.
    /// </summary>
    private static string? Normalize(string? path, bool allowEmpty = false)
    {
        var p = (path ?? "").Replace('\\', '/').Trim().Trim('/');
        if (p.Length == 0 && !allowEmpty)
        {
            Debug.LogError("Resources: an asset path cannot be empty.");
            return null;
        }
        if (Path.IsPathRooted(p) || p.Split('/').Any(static part => part is ".." or "."))
        {
            Debug.LogError($"Resources: \"{path}\" refused; asset paths stay inside the assets folder.");
            return null;
        }
        return StripExtension(p);
    }

    private static string StripExtension(string path)
    {
        // An unknown ending is taken as part of the name: "Level.2" stays whole, while
        // "Level.json" becomes "Level".
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return TextureExtensions.Contains(ext) || AudioExtensions.Contains(ext) || TextExtensions.Contains(ext) ? path[..^ext.Length] : path;
    }

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(Texture2D) || type == typeof(Sprite))
        {
            return TextureExtensions;
        }
        if (type == typeof(AudioClip))
        {
            return AudioExtensions;
        }
        if (type == typeof(TextAsset))
        {
            return TextExtensions;
        }
        // For other types, such as a shared base type, every known extension is tried, textures
        // first, then sounds, then texts.
        return [.. TextureExtensions, .. AudioExtensions, .. TextExtensions];
    }

    /// <summary>The file for a path without extension, trying the extensions in order; "Logo.PNG" counts as a .png.</summary>
    private static string? FindFile(string key, string[] extensions)
    {
        var basePath = Path.Combine(Application.assetsPath, key);
        var folder = Path.GetDirectoryName(basePath);
        if (folder is null || !Directory.Exists(folder))
        {
            return null;
        }
        var stem = Path.GetFileName(basePath);
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, stem + ".*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Load reports this the same way as a missing file.
            return null;
        }
        // Extensions are the outer loop so that their order decides, not the order in which the
        // file system lists the files.
        foreach (var ext in extensions)
        {
            foreach (var file in candidates)
            {
                // The pattern is only a first sieve: "Track.*" also finds "Track.old.wav", whose
                // stem is "Track.old". The stem must match in case too, but the extension need
                // not.
                if (Path.GetFileNameWithoutExtension(file) == stem && string.Equals(Path.GetExtension(file), ext, StringComparison.OrdinalIgnoreCase))
                {
                    return file;
                }
            }
        }
        return null;
    }

    private static EngineObject? LoadFile(string file, Type type, string name)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            if (TextureExtensions.Contains(ext))
            {
                if (!Texture2D.TryDecode(File.ReadAllBytes(file), out var texture, out var error))
                {
                    Debug.LogError($"Resources: image {file} could not be read: {error}.");
                    return null;
                }
                texture!.name = name;
                return texture;
            }
            if (ext == ".wav")
            {
                return WavFile.Read(file);
            }
            if (AudioExtensions.Contains(ext))
            {
                using var stream = File.OpenRead(file);
                if (!OggInfo.TryRead(stream, out var channels, out var frequency, out var samples, out var error))
                {
                    Debug.LogError($"Resources: sound {file} could not be read: {error}.");
                    return null;
                }
                // Only the stream's details are read here; the clip is given the file's path
                // instead of decoded sound. The sample count is capped so that the cast to int
                // cannot wrap.
                return AudioClip.FromFile(name, file, channels, frequency, (int)Math.Min(samples, int.MaxValue));
            }
            // Whatever is neither image nor sound is kept as its raw bytes.
            return new TextAsset(File.ReadAllBytes(file)) { name = name };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File access errors end as a log line and null; other exceptions go on to the caller.
            Debug.LogError($"Resources: {file} could not be read: {e.Message}");
            return null;
        }
    }
}
