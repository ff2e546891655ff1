namespace Khiaban.Engine.Text;

/// <summary>
/// Shaped, measured and (when a width was given) wrapped text. Immutable; sizes are in pixels. The box is
/// <see cref="Width"/> × <see cref="Height"/>; each line is placed in it by <see cref="LineOffset"/>.
/// </summary>
public sealed class TextLayout
{
    private readonly TextLine[] _lines;

    internal TextLayout(string text, TextStyle style, float maxWidth, TextLine[] lines, float ascent, float descent, float lineHeight)
    {
        Text = text;
        Style = style;
        MaxWidth = maxWidth;
        _lines = lines;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        foreach (var line in lines)
        {
            Width = Math.Max(Width, line.Width);
        }
        Height = lines.Length == 0 ? 0 : ((lines.Length - 1) * lineHeight) + ascent + descent;
    }

    public string Text { get; }

    public TextStyle Style { get; }

    /// <summary>The width lines were wrapped at; 0 when they were not.</summary>
    public float MaxWidth { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; }

    /// <summary>Above the baseline of each line.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline of each line (positive).</summary>
    public float Descent { get; }

    /// <summary>From one baseline to the next.</summary>
    public float LineHeight { get; }

    /// <summary>Baseline of the first line from the top of the box.</summary>
    public float Baseline => Ascent;

    public IReadOnlyList<TextLine> Lines => _lines;

    public bool IsEmpty => _lines.Length == 0 || Width <= 0;

    /// <summary>Where line <paramref name="index"/> starts from the left of the box for the given alignment.</summary>
    public float LineOffset(int index, HorizontalAlignment alignment)
    {
        var slack = Width - _lines[index].Width;
        return alignment switch
        {
            HorizontalAlignment.Center => slack / 2f,
            HorizontalAlignment.Right => slack,
            _ => 0f,
        };
    }

    /// <summary>A rough count of the bytes the layout holds, for the cache's budget.</summary>
    internal long ApproximateBytes
    {
        get
        {
            long bytes = 160 + (Text.Length * 2);
            foreach (var line in _lines)
            {
                bytes += 96 + (line.GlyphCount * 40L) + (line.Runs.Count * 32L);
            }
            return bytes;
        }
    }
}
