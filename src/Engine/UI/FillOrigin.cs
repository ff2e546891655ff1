namespace Khiaban.Engine.UI;

/// <summary>Where a fill starts: the edge a bar grows from, or the side a radial sweep starts at.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}
