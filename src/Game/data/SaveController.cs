using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Loads the global record when it starts and saves it whenever the application loses focus or
/// quits. Belongs in the first scene of a run only, on an object kept across loads: a controller
/// starting in a later scene would load the last save over the live record.
/// </summary>
public class SaveController : Behaviour
{
    public const string FileName = "GlobalData";

    /// <summary>The persistent path with the name appended without a separator, so the file lies beside the folder.</summary>
    public static string FilePath => Application.persistentDataPath + FileName;

    /// <summary>Makes the kept object that carries the controller (once per run); call it from the first scene's builder.</summary>
    public static SaveController CreateKept()
    {
        if (FindObjectOfType<SaveController>() is { } running)
        {
            return running;
        }
        var holder = new GameObject("Save Controller");
        DontDestroyOnLoad(holder);
        return holder.AddComponent<SaveController>();
    }

    protected override void Start() => Load();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            Save();
        }
    }

    // Closing the window need not lose focus first on a desktop; the quit pass saves again after
    // its focus loss, which writes the same record and is harmless.
    protected override void OnApplicationQuit() => Save();

    internal static void Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var stored = BinarySaver.ReadFromBinaryFile<CGSubData>(path);
            if (stored is null)
            {
                Debug.LogWarning($"The game record file {path} holds no record; the current record stays.");
                return;
            }
            CGData.Data = stored;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidCastException or UnauthorizedAccessException)
        {
            Debug.LogError($"The game record could not be read from {path}: {e.Message} The current record stays and the next save replaces the file.");
        }
    }

    internal static void Save()
    {
        var path = FilePath;
        Debug.Log(Application.persistentDataPath);
        try
        {
            BinarySaver.WriteToBinaryFile(path, CGData.Data, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The game record could not be saved to {path}: {e.Message} It stays in memory; the next focus loss tries again.");
        }
    }
}
