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
        var caller = EnterFrameLoop();
        try
        {
            Input.BeginFrame();
            Runtime.Frame(seconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(caller);
        }
    }

    internal static void SetFocus(bool hasFocus)
    {
        if (Application.isFocused != hasFocus)
        {
            var caller = EnterFrameLoop();
            try
            {
                Runtime.SendFocus(hasFocus);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(caller);
            }
        }
    }

    /// <summary>The quit pass: a focus loss (what saves on focus loss saves now), the quit callbacks, then the prefs.</summary>
    internal static void Quit()
    {
        SetFocus(false);
        var caller = EnterFrameLoop();
        try
        {
            Runtime.SendQuit();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(caller);
        }
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // Game code's awaits come back in the frame loop even when the caller installed a context of its
    // own: a test runner's context counts every continuation posted to it and waits for the count to
    // reach nought, and one left in the frame loop's queue when the test stops stepping never runs.
    // Returns the caller's context, to be put back when the game code is done.
    private static SynchronizationContext? EnterFrameLoop()
    {
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        return caller;
    }
}
