namespace Khiaban.Engine.Text;

/// <summary>How text is set: font size in pixels (the em), bold, line spacing as a multiple of the font's line height, base direction.</summary>
public readonly record struct TextStyle(float FontSize, bool Bold = false, float LineSpacing = 1f, TextDirection Direction = TextDirection.Auto)
{
    public static TextStyle Default { get; } = new(24f);
}
