namespace Khiaban.Engine;

/// <summary>What every host does around the frame loop: start from nothing, step, change focus, quit.</summary>
internal static class HostSession
{
    internal static event Action? Quitting;

    internal static void Begin(string dataPath, int seed)
    {
        Runtime.Reset();
        SceneManager.ResetForHost(keepBuilders: false);
        Time.Reset();
        Input.Reset();
        Application.isQuitting = false;
        Application.isFocused = true;
        Application.persistentDataPath = dataPath;
        Directory.CreateDirectory(Application.persistentDataPath);
        Debug.OpenLogFile(Application.persistentDataPath);
        MainThreadContext.Instance.Attach();
        SeedRequested?.Invoke(seed);
    }

    /// <summary>Engine modules that keep seeded state (random numbers) hook in here.</summary>
    internal static event Action<int>? SeedRequested;

    internal static void Frame(float seconds)
    {
        Input.BeginFrame();
        Runtime.Frame(seconds);
    }

    internal static void SetFocus(bool hasFocus)
    {
        if (Application.isFocused != hasFocus)
        {
            Runtime.SendFocus(hasFocus);
        }
    }

    /// <summary>The quit pass: a focus loss (what saves on focus loss saves now), then the quit callbacks.</summary>
    internal static void Quit()
    {
        SetFocus(false);
        Runtime.SendQuit();
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
