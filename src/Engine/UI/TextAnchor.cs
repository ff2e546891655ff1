namespace Khiaban.Engine.UI;

/// <summary>Where content sits in a rectangle: vertical (upper, middle, lower) and horizontal (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
