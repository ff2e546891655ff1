using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Khiaban.Engine.Text;

/// <summary>
/// One loaded font: the Skia typeface that draws it and the HarfBuzz font that shapes it, kept alive
/// for the life of the process so shaping a short string costs no font set-up.
/// </summary>
public sealed class FontFace
{
    private readonly HarfBuzzSharp.Font _shapingFont;

    private FontFace(SKTypeface typeface, HarfBuzzSharp.Font shapingFont, string source, bool syntheticBold)
    {
        Typeface = typeface;
        _shapingFont = shapingFont;
        Source = source;
        SyntheticBold = syntheticBold;
        FamilyName = typeface.FamilyName;
        UnitsPerEm = Math.Max(1, typeface.UnitsPerEm);
        shapingFont.SetScale(UnitsPerEm, UnitsPerEm);
        if (shapingFont.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender / (float)UnitsPerEm;
            Descent = -extents.Descender / (float)UnitsPerEm;
            LineGap = extents.LineGap / (float)UnitsPerEm;
        }
        else
        {
            Ascent = 0.8f;
            Descent = 0.2f;
        }
    }

    public string FamilyName { get; }

    /// <summary>The file the font came from, or a description of where else it came from.</summary>
    public string Source { get; }

    /// <summary>True when the family has no bold face and this regular face is drawn emboldened.</summary>
    public bool SyntheticBold { get; }

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    internal SKTypeface Typeface { get; }

    internal HarfBuzzSharp.Font ShapingFont => _shapingFont;

    /// <summary>True when the font maps <paramref name="codepoint"/> to a real glyph.</summary>
    public bool HasGlyph(int codepoint) => _shapingFont.TryGetNominalGlyph((uint)codepoint, out var glyph) && glyph != 0;

    public override string ToString() => $"{FamilyName}{(SyntheticBold ? " (synthetic bold)" : "")} [{Source}]";

    /// <summary>Wraps a Skia typeface; null (with the reason) when its font data cannot be read.</summary>
    internal static FontFace? Create(SKTypeface typeface, string source, bool syntheticBold, out string? error)
    {
        error = null;
        var stream = typeface.OpenStream(out var collectionIndex);
        if (stream is null || stream.Length <= 0)
        {
            stream?.Dispose();
            error = $"the font data of {typeface.FamilyName} ({source}) cannot be read";
            return null;
        }
        // The blob takes the stream and releases it with the face.
        var blob = stream.ToHarfBuzzBlob();
        blob.MakeImmutable();
        var face = new Face(blob, collectionIndex);
        var font = new HarfBuzzSharp.Font(face);
        font.SetFunctionsOpenType();
        return new FontFace(typeface, font, source, syntheticBold);
    }
}
