using Khiaban.Engine.UI;

namespace Khiaban.Engine;

/// <summary>What every host does around the frame loop: start from nothing, step, change focus, quit.</summary>
internal static class HostSession
{
    internal static void Begin(string dataPath, int seed)
    {
        ResetEngine();
        Application.isQuitting = false;
        Application.isFocused = true;
        Application.persistentDataPath = dataPath;
        Directory.CreateDirectory(Application.persistentDataPath);
        Debug.OpenLogFile(Application.persistentDataPath);
        MainThreadContext.Instance.Attach();
        Random.InitState(seed);
        // Last, so what outlives a host starts over on a clean engine, in the new data folder.
        HostStart.Run();
    }

    /// <summary>
    /// Every engine module's state, dropped when a host starts or a headless host ends. The modules
    /// that keep lists of components let go of them before the objects themselves are forgotten.
    /// </summary>
    internal static void ResetEngine()
    {
        UIModule.Reset();
        PhysicsWorld.ResetForHost();
        AudioWorld.Reset();
        AudioListener.ResetSettings();
        UI.Button.ResetHooks();
        RenderWorld.Clear();
        RenderSettings.Defaults();
        QualitySettings.Reset();
        Resources.Reset();
        Primitives.Reset();
        Runtime.Reset();
        SceneManager.ResetForHost(keepBuilders: false);
        Time.Reset();
        Input.Reset();
        Screen.Reset();
    }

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

    /// <summary>The quit pass: a focus loss (what saves on focus loss saves now), the quit callbacks, then the prefs.</summary>
    internal static void Quit()
    {
        SetFocus(false);
        Runtime.SendQuit();
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
