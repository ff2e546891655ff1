using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Khiaban.Engine;

/// <summary>
/// Small typed settings kept in "prefs.json" in <see cref="Application.persistentDataPath"/>. Each key
/// holds an int, a float or a string; asking for another type gives the default. Changes are written
/// at the end of the frame they were made in, and on quit.
/// </summary>
public static class PlayerPrefs
{
    internal const string FileName = "prefs.json";

    /// <summary>A few dozen flags take a few kilobytes; a bigger file is not one the game wrote.</summary>
    internal const long MaxFileSize = 1 << 20;

    private const string TempSuffix = ".tmp";

    private const string IntType = "int";
    private const string FloatType = "float";
    private const string StringType = "string";

    private static readonly object Gate = new();
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is ours and never served as HTML; keep Persian text readable in it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private static string? _loadedFolder;
    private static bool _dirty;
    private static string? _lastSaveError;

    // Set when the file is there but could not be read: it is never written over in this run.
    private static bool _held;

    private readonly record struct PrefValue(string Type, int Int, float Float, string? Text);

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return CheckKey(key, nameof(HasKey)) && Loaded().ContainsKey(key);
        }
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue)
    {
        lock (Gate)
        {
            return CheckKey(key, nameof(GetInt)) && Loaded().TryGetValue(key, out var v) && v.Type == IntType ? v.Int : defaultValue;
        }
    }

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue)
    {
        lock (Gate)
        {
            return CheckKey(key, nameof(GetFloat)) && Loaded().TryGetValue(key, out var v) && v.Type == FloatType ? v.Float : defaultValue;
        }
    }

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        lock (Gate)
        {
            return CheckKey(key, nameof(GetString)) && Loaded().TryGetValue(key, out var v) && v.Type == StringType ? v.Text! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new PrefValue(IntType, value, 0f, null), nameof(SetInt));

    public static void SetFloat(string key, float value) => Set(key, new PrefValue(FloatType, 0, value, null), nameof(SetFloat));

    public static void SetString(string key, string value)
    {
        if (value is null)
        {
            Debug.LogError($"PlayerPrefs.SetString(\"{key}\", null): the value is null; the key is left as it was.");
            return;
        }
        Set(key, new PrefValue(StringType, 0, 0f, value), nameof(SetString));
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (CheckKey(key, nameof(DeleteKey)) && Loaded().Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Loaded();
            if (values.Count > 0)
            {
                values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Writes the prefs file now, whether or not anything changed.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            Loaded();
            Write(logRepeats: true);
        }
    }

    /// <summary>Called by the frame loop at the end of each frame: writes the file if anything changed.</summary>
    internal static void FlushIfDirty()
    {
        lock (Gate)
        {
            if (_dirty && _loadedFolder == Application.persistentDataPath)
            {
                Write(logRepeats: false);
            }
        }
    }

    /// <summary>Forgets what is in memory and reads the file again on next use (unsaved changes are dropped).</summary>
    internal static void Reload()
    {
        lock (Gate)
        {
            _values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            _loadedFolder = null;
            _dirty = false;
            _lastSaveError = null;
            _held = false;
        }
    }

    private static void Set(string key, PrefValue value, string operation)
    {
        lock (Gate)
        {
            if (!CheckKey(key, operation))
            {
                return;
            }
            var values = Loaded();
            if (values.TryGetValue(key, out var old) && SameValue(old, value))
            {
                return;
            }
            values[key] = value;
            _dirty = true;
        }
    }

    private static bool SameValue(PrefValue x, PrefValue y) =>
        x.Type == y.Type && x.Int == y.Int && x.Float.Equals(y.Float) && string.Equals(x.Text, y.Text, StringComparison.Ordinal);

    private static bool CheckKey(string key, string operation)
    {
        if (string.IsNullOrEmpty(key))
        {
            Debug.LogError($"PlayerPrefs.{operation}: the key is {(key is null ? "null" : "empty")}.");
            return false;
        }
        return true;
    }

    private static string FilePath(string folder) => Path.Combine(folder, FileName);

    /// <summary>The values of the current data folder, read from disk on first use or after the folder changed.</summary>
    private static Dictionary<string, PrefValue> Loaded()
    {
        var folder = Application.persistentDataPath;
        if (_loadedFolder == folder)
        {
            return _values;
        }
        if (_dirty && _loadedFolder is not null)
        {
            // The data folder moved under unsaved changes: they belong to the old folder, unless it is gone.
            if (Directory.Exists(_loadedFolder))
            {
                Write(logRepeats: true);
            }
            else
            {
                Debug.LogWarning($"PlayerPrefs: the data folder {_loadedFolder} is gone; its unsaved changes are dropped.");
            }
        }
        _held = false;
        _values = Read(FilePath(folder));
        _loadedFolder = folder;
        _dirty = false;
        _lastSaveError = null;
        return _values;
    }

    private static Dictionary<string, PrefValue> Read(string path)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        DataFiles.RemoveStaleTemps(path, TempSuffix);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return values;
            }
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var size = stream.Length;
                bytes = size > MaxFileSize ? [] : new byte[size];
                stream.ReadExactly(bytes);
                if (size > MaxFileSize)
                {
                    stream.Dispose();
                    Debug.LogError($"PlayerPrefs: {path} is {size} bytes, too large to be the prefs file; starting with empty prefs, the next save writes a new file. The file is kept as {KeepDamaged(path)}.");
                    return values;
                }
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _held = true;
            Debug.LogError($"PlayerPrefs: cannot read {path} ({e.Message}); starting with empty prefs in memory. The file is left as it is and not saved over in this run.");
            return values;
        }
        try
        {
            // A file touched by hand in an editor may start with a byte order mark.
            var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            using var document = JsonDocument.Parse(bytes.AsMemory(start));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the top level is {document.RootElement.ValueKind}, not an object");
            }
            var dropped = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryParseEntry(property.Value, out var value))
                {
                    values[property.Name] = value;
                }
                else
                {
                    dropped.Add(property.Name);
                }
            }
            if (dropped.Count > 0)
            {
                // The next save drops these entries from the file, so the file as it was is kept beside it.
                var aside = DataFiles.KeepCopy(path, out var kept);
                _held |= !kept;
                var names = string.Join(", ", dropped.Take(5).Select(n => $"\"{(n.Length > 40 ? n[..40] + "…" : n)}\"")) + (dropped.Count > 5 ? $" and {dropped.Count - 5} more" : "");
                Debug.LogError($"PlayerPrefs: {(dropped.Count == 1 ? "entry" : $"{dropped.Count} entries")} {names} in {path} {(dropped.Count == 1 ? "is" : "are")} not a typed int, float or string value and {(dropped.Count == 1 ? "is" : "are")} dropped; {(kept ? $"the file as it was is kept as {aside}" : $"the file could not be copied aside {aside}")}.");
            }
            return values;
        }
        // Text that is not valid Unicode (bad UTF-8, an escaped lone surrogate) fails when it is read out as a string.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"PlayerPrefs: {path} is damaged ({e.Message}); starting with empty prefs, the next save writes a new file. The damaged file is kept as {KeepDamaged(path)}.");
            values.Clear();
            return values;
        }
    }

    private static string KeepDamaged(string path)
    {
        var aside = DataFiles.KeepAside(path, out var kept);
        if (!kept)
        {
            // Not set aside, so not replaced either.
            _held = true;
        }
        return aside;
    }

    private static bool TryParseEntry(JsonElement entry, out PrefValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type)
            || !entry.TryGetProperty("value", out var raw))
        {
            return false;
        }
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case IntType when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                value = new PrefValue(IntType, i, 0f, null);
                return true;
            case FloatType when raw.ValueKind == JsonValueKind.String
                && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = new PrefValue(FloatType, 0, f, null);
                return true;
            case StringType when raw.ValueKind == JsonValueKind.String:
                value = new PrefValue(StringType, 0, 0f, raw.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, PrefValue> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                json.WriteString("type", value.Type);
                switch (value.Type)
                {
                    case IntType:
                        json.WriteNumber("value", value.Int);
                        break;
                    case FloatType:
                        // A string so that every float, NaN and infinities too, comes back bit for bit.
                        json.WriteString("value", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("value", value.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Writes the loaded values to their folder's file: a temp file beside it, flushed to disk, renamed over it.</summary>
    private static void Write(bool logRepeats)
    {
        if (_loadedFolder is null)
        {
            return;
        }
        var path = FilePath(_loadedFolder);
        if (_held)
        {
            var refusal = $"PlayerPrefs: {path} could not be read or set aside when it was loaded, so it is not saved over; the changes stay in memory.";
            if (logRepeats || refusal != _lastSaveError)
            {
                Debug.LogError(refusal);
                _lastSaveError = refusal;
            }
            _dirty = false;
            return;
        }
        var content = Serialize(_values);
        if (content.Length > MaxFileSize)
        {
            // It would be refused at the next start; the file on disk stays as it was.
            var tooLarge = $"PlayerPrefs: the prefs take {content.Length} bytes, more than the {MaxFileSize} a prefs file may hold; {path} is not saved, the changes stay in memory.";
            if (logRepeats || tooLarge != _lastSaveError)
            {
                Debug.LogError(tooLarge);
                _lastSaveError = tooLarge;
            }
            _dirty = false;
            return;
        }
        var temp = DataFiles.TempPathFor(path, TempSuffix);
        try
        {
            Directory.CreateDirectory(_loadedFolder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            _dirty = false;
            _lastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DataFiles.TryDelete(temp);
            // Still dirty, so the next frame tries again; say so once, not every frame. The reason names
            // the temporary file, whose name changes with each try, so it is not what is compared.
            var failing = "cannot save " + path;
            if (logRepeats || failing != _lastSaveError)
            {
                Debug.LogError($"PlayerPrefs: cannot save {path} ({e.Message}); the changes stay in memory and saving is retried.");
                _lastSaveError = failing;
            }
        }
    }
}
