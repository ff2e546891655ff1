using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Loads the global record when the run's controller is made and saves it whenever the application
/// loses focus or quits. One per run, on an object kept across loads, made by the first scene's
/// builder before anything reads the record: a controller loading in a later scene would put the
/// last save over the live record.
/// </summary>
public class SaveController : Behaviour
{
    public const string FileName = "GlobalData";

    /// <summary>The persistent path with the name appended without a separator, so the file lies beside the folder.</summary>
    public static string FilePath => Application.persistentDataPath + FileName;

    /// <summary>
    /// Makes the kept object that carries the controller and loads the saved record, once per run; a
    /// later call returns the running controller and leaves the live record alone. Every scene that
    /// reads the record gets it through this (see the scene registry), while it is built.
    /// </summary>
    public static SaveController CreateKept()
    {
        if (FindObjectOfType<SaveController>() is { } running)
        {
            return running;
        }
        var holder = new GameObject("Save Controller");
        DontDestroyOnLoad(holder);
        var controller = holder.AddComponent<SaveController>();
        Load();
        return controller;
    }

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
