/*
 * Isolates a test's prefs and error log by redirecting the static data path, and puts the path
 * back on Dispose. Only one should be alive at a time, since each changes the same global state.
 */
namespace Khiaban.Engine.Tests.Core;

/// <summary>Points the data folder at a fresh temp folder with empty prefs, and records the errors logged meanwhile.</summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly string _previous = Application.persistentDataPath;

    public TempDataFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "khiaban-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        Application.persistentDataPath = path;
        PlayerPrefs.Reload();
        // Subscribed last, so messages from the setup itself are not counted.
        Debug.MessageLogged += OnLog;
    }

    public string path { get; }

    public string prefsFile => Path.Combine(path, "prefs.json");

    public List<string> errors { get; } = [];

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        // Comes before the path is restored, because changing the path writes unsaved prefs to the
        // folder being left.
        PlayerPrefs.Reload();
        Application.persistentDataPath = _previous;
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(LogType type, string message)
    {
        // Warnings and plain messages are left out, so tests can assert on exact error counts.
        if (type is LogType.Error or LogType.Exception)
        {
            errors.Add(message);
        }
    }
}
