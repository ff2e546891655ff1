using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.ui;

/// <summary>Records the display's own resolution once, for the resolution setting to scale from.</summary>
public class ScreenCatcher : Behaviour
{
    protected override void Start()
    {
        var (width, height) = Screen.currentResolution;
        CGData.Data.Height = height;
        CGData.Data.Width = width;
    }
}
