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
        var stored = RecordFile.Load<CGSubData>(path, out var problem);
        if (stored is null)
        {
            if (problem is not null)
            {
                Debug.LogError($"The game record could not be read from {path}: {problem} The current record stays.");
            }
            return;
        }
        Mend(stored, path);
        CGData.Data = stored;
    }

    // Texts the game compares and numbers it divides by must be there and finite, whatever a file held.
    internal static void Mend(CGSubData stored, string path)
    {
        var fresh = new CGSubData();
        var mended = new List<string>();
        stored.PlayerCarTag = Text(stored.PlayerCarTag, fresh.PlayerCarTag, nameof(CGSubData.PlayerCarTag), mended);
        stored.RacerCarTag = Text(stored.RacerCarTag, fresh.RacerCarTag, nameof(CGSubData.RacerCarTag), mended);
        stored.LoadingSceneName = Text(stored.LoadingSceneName, fresh.LoadingSceneName, nameof(CGSubData.LoadingSceneName), mended);
        stored.fuel = Finite(stored.fuel, fresh.fuel, nameof(CGSubData.fuel), mended);
        stored.Resoloutionv = Finite(stored.Resoloutionv, fresh.Resoloutionv, nameof(CGSubData.Resoloutionv), mended);
        stored.MusicVolume = Finite(stored.MusicVolume, fresh.MusicVolume, nameof(CGSubData.MusicVolume), mended);
        stored.MotorVolume = Finite(stored.MotorVolume, fresh.MotorVolume, nameof(CGSubData.MotorVolume), mended);
        if (mended.Count > 0)
        {
            Debug.LogWarning($"The game record in {path} was mended with the defaults: {string.Join("; ", mended)}.");
        }
    }

    private static string Text(string? stored, string fallback, string field, List<string> mended)
    {
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }
        mended.Add(field + " is " + (stored is null ? "absent" : "empty"));
        return fallback;
    }

    private static float Finite(float stored, float fallback, string field, List<string> mended)
    {
        if (float.IsFinite(stored))
        {
            return stored;
        }
        mended.Add($"{field} is {stored}");
        return fallback;
    }

    internal static void Save()
    {
        var path = FilePath;
        Debug.Log(Application.persistentDataPath);
        if (!RecordFile.Save(path, CGData.Data, out var problem))
        {
            Debug.LogError($"The game record could not be saved to {path}: {problem} It stays in memory; the next focus loss tries again.");
        }
    }
}
