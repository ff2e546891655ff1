namespace Khiaban.Engine.UI;

public enum FitMode
{
    /// <summary>The size along this axis is left alone.</summary>
    Unconstrained,

    /// <summary>The size follows what the content wants (a group's children, a text's lines).</summary>
    PreferredSize,
}
