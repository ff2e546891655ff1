namespace Khiaban.Engine;

/// <summary>Where a world text line sits around its object's position, along the line.</summary>
public enum WorldTextAlignment
{
    Left,
    Center,
    Right,
}
