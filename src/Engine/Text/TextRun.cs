namespace Khiaban.Engine.Text;

/// <summary>
/// A stretch of one line shaped in one direction: characters [<see cref="Start"/>, Start + <see cref="Length"/>)
/// of the text, drawn from <see cref="X"/> (pixels from the line's left edge), its glyphs
/// [<see cref="GlyphStart"/>, GlyphStart + <see cref="GlyphCount"/>) of <see cref="TextLine.Glyphs"/>.
/// </summary>
public readonly record struct TextRun(int Start, int Length, byte Level, float X, float Width, int GlyphStart, int GlyphCount)
{
    public bool IsRightToLeft => (Level & 1) == 1;
}
