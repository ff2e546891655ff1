using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>
/// Captures the screen size when it starts and applies a resolution fraction to it.
///
/// On the desktop a resolution does not change the monitor mode or the window: the 3D view is drawn
/// at the asked size and scaled up to the window. The reference size (the display's native size
/// from the record, or the size captured here) stands for the whole window, so a target of
/// reference × fraction, truncated per side, becomes a <see cref="Screen.renderScale"/> of
/// target / reference: the fraction itself, give or take a pixel. Since the window keeps its size,
/// a component that starts after a change captures the same size again and fractions never compound.
/// </summary>
public class Resoloution : Behaviour
{
    public static int Height;
    public static int Width;

    /// <summary>The resolution the last operation asked for, in pixels.</summary>
    public static (int width, int height) requested { get; private set; }

    internal static void ResetForHost()
    {
        Width = 0;
        Height = 0;
        requested = default;
    }

    protected override void Start()
    {
        Width = Screen.width;
        Height = Screen.height;
        SetResoloution(CGData.Data.Resoloutionv);
    }

    /// <summary>The fraction of the captured size; nothing is stored.</summary>
    public static void SetResoloution(float value) => Apply(Width, Height, value);

    /// <summary>Renders the 3D view at <paramref name="value"/> of a reference size that stands for the whole window.</summary>
    public static void Apply(int referenceWidth, int referenceHeight, float value)
    {
        var (width, height) = Target(referenceWidth, referenceHeight, value);
        if (width <= 0 || height <= 0)
        {
            Debug.LogError($"Resolution {width}x{height} refused: both sides must be positive (fraction {value} of {referenceWidth}x{referenceHeight}).");
            return;
        }
        requested = (width, height);
        Screen.renderScale = Math.Min(width / (float)referenceWidth, height / (float)referenceHeight);
    }

    /// <summary>Each side times the fraction in single precision, truncated toward zero.</summary>
    public static (int width, int height) Target(int width, int height, float value) => ((int)(width * value), (int)(height * value));
}
