namespace Khiaban.Engine;

/// <summary>
/// The picture's cost against its quality, set by the game's settings and read by the renderer
/// every frame. A new host starts from the defaults.
/// </summary>
public static class QualitySettings
{
    private static int _antiAliasing = 4;

    /// <summary>Samples a pixel of the 3D view: 0 (off), 2 or 4; other values go to the nearest of those.</summary>
    public static int antiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value <= 1 ? 0 : value < 3 ? 2 : 4;
    }

    public static ShadowQuality shadows { get; set; } = ShadowQuality.All;

    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public static float shadowDistance { get; set; } = 60f;

    internal static void Reset()
    {
        _antiAliasing = 4;
        shadows = ShadowQuality.All;
        shadowDistance = 60f;
    }
}
