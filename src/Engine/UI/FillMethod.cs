namespace Khiaban.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A pie that sweeps around the centre.</summary>
    Radial360,
}
