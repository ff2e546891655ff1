namespace Khiaban.Engine.Text;

/// <summary>One line of a <see cref="TextLayout"/>: its runs in visual order, left to right, and their glyphs.</summary>
public sealed class TextLine
{
    private readonly ShapedGlyph[] _glyphs;
    private readonly TextRun[] _runs;

    internal TextLine(int start, int length, bool rightToLeft, float width, float top, float baseline, TextRun[] runs, ShapedGlyph[] glyphs)
    {
        Start = start;
        Length = length;
        IsRightToLeft = rightToLeft;
        Width = width;
        Top = top;
        Baseline = baseline;
        _runs = runs;
        _glyphs = glyphs;
    }

    /// <summary>Index in the text of the line's first character.</summary>
    public int Start { get; }

    /// <summary>Characters on the line, trailing white space not counted.</summary>
    public int Length { get; }

    /// <summary>The direction of the paragraph the line belongs to.</summary>
    public bool IsRightToLeft { get; }

    public float Width { get; }

    /// <summary>Top of the line from the top of the layout, in pixels.</summary>
    public float Top { get; }

    /// <summary>Baseline of the line from the top of the layout, in pixels.</summary>
    public float Baseline { get; }

    /// <summary>Runs in visual order, left to right.</summary>
    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>All glyphs of the line in visual order, left to right.</summary>
    public ReadOnlySpan<ShapedGlyph> Glyphs => _glyphs;

    internal int GlyphCount => _glyphs.Length;
}
