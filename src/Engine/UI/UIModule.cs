namespace Khiaban.Engine.UI;

/// <summary>The UI's parts of a frame: layout and pointer events before game code, layout again once it has run.</summary>
internal static class UIModule
{
    /// <summary>Lays out what is on screen so the pointer hits it, then delivers the pointer events.</summary>
    internal static void InputPhase()
    {
        LayoutRebuilder.RebuildAll();
        EventSystem.Process();
    }

    /// <summary>Lays out again what the frame's game code changed, so the frame is drawn as it ended.</summary>
    internal static void FrameSettled() => LayoutRebuilder.RebuildAll();

    internal static void Reset()
    {
        Canvas.ResetAll();
        LayoutRebuilder.Reset();
        EventSystem.ResetState();
    }
}
