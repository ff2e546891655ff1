namespace Khiaban.Engine.Text;

/// <summary>Base direction of a paragraph. <see cref="Auto"/> takes it from the first strong letter (none: left to right).</summary>
public enum TextDirection
{
    Auto,
    LeftToRight,
    RightToLeft,
}
