namespace Khiaban.Engine;

/// <summary>The window the game is drawn in, in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;

    public static int height { get; internal set; } = 720;

    public static float dpi { get; internal set; } = 96f;

    public static bool fullScreen { get; set; }

    private static float _renderScale = 1f;

    /// <summary>
    /// Fraction of the window's resolution the 3D view is drawn at before it is scaled up (0.25..1);
    /// the interface is always drawn at full resolution.
    /// </summary>
    public static float renderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>The size of the monitor the window is on.</summary>
    public static (int width, int height) currentResolution { get; internal set; } = (1920, 1080);

    /// <summary>Asks the host for a window size; headless hosts take it as the screen size at once.</summary>
    public static void SetResolution(int newWidth, int newHeight, bool fullscreen)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            Debug.LogError($"Resolution {newWidth}x{newHeight} refused: both sides must be positive.");
            return;
        }
        fullScreen = fullscreen;
        if (ResolutionRequested is null)
        {
            width = newWidth;
            height = newHeight;
        }
        else
        {
            ResolutionRequested(newWidth, newHeight, fullscreen);
        }
    }

    /// <summary>The window host resizes here; without one the request applies directly.</summary>
    internal static Action<int, int, bool>? ResolutionRequested { get; set; }

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        dpi = 96f;
        fullScreen = false;
        _renderScale = 1f;
        currentResolution = (1920, 1080);
        ResolutionRequested = null;
    }
}
