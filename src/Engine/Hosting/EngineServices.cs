using System.Numerics;
using System.Runtime.CompilerServices;
using Khiaban.Engine.Text;

namespace Khiaban.Engine;

/// <summary>Hooks the engine's own services into every host's frame, seed and quit pass.</summary>
internal static class EngineServices
{
    // Hosts come and go (every test makes one); the services subscribe once, when the engine loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire()
    {
        HostSession.SeedRequested += Random.InitState;
        // A change made in a frame is on disk at its end, so a crash loses nothing.
        Runtime.FrameEnded += PlayerPrefs.FlushIfDirty;
        HostSession.Quitting += PlayerPrefs.Save;
        UI.Text.Measurer = MeasureShaped;
    }

    /// <summary>UI labels take the size their shaped text really has.</summary>
    private static Vector2 MeasureShaped(string text, float fontSize, float maxWidth, float lineSpacing)
    {
        var wrapAt = float.IsFinite(maxWidth) && maxWidth > 0f ? maxWidth : 0f;
        var layout = TextSystem.Measure(text, new TextStyle(fontSize, LineSpacing: lineSpacing), wrapAt);
        return new Vector2(layout.Width, layout.Height);
    }
}
