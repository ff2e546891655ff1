namespace Khiaban.Game.content;

/// <summary>The rim designs, in the order of the catalogue's wheel list.</summary>
public enum WheelStyle
{
    FiveSpoke,
    Mesh,
    DeepDish,
    Turbine,
    SplitSpoke,
    Steelie,
}
