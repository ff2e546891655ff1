namespace Khiaban.Engine.UI;

/// <summary>Hooks the UI into the frame once per process: layout and pointer events before game code, layout again once it has run.</summary>
internal static class UIModule
{
    static UIModule()
    {
        Runtime.InputPhase += OnInputPhase;
        Runtime.FrameSettled += LayoutRebuilder.RebuildAll;
        Runtime.Resetting += OnResetting;
    }

    /// <summary>Touching this runs the static constructor, which subscribes the hooks.</summary>
    internal static void EnsureHooked()
    {
    }

    private static void OnInputPhase()
    {
        LayoutRebuilder.RebuildAll();
        EventSystem.Process();
    }

    private static void OnResetting()
    {
        Canvas.ResetAll();
        LayoutRebuilder.Reset();
        EventSystem.ResetState();
    }
}
