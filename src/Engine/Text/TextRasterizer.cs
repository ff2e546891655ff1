/*
 * Turns a finished layout into an alpha-only bitmap in two passes over its lines: the first
 * measures the glyphs' ink to size the bitmap, the second collects the placed glyphs in one text
 * blob, which is drawn once into a byte array. Both passes split a line with ForEachFaceRun and
 * take their Skia fonts from FontFor, whose dictionary holds fonts of a single size, so Render
 * calls UseSize before it asks for a font. That dictionary and the size change between calls
 * without a lock here; TextSystem calls Render and Reset under its own.
 */
using System.Buffers;
using SkiaSharp;

namespace Khiaban.Engine.Text;

/// <summary>Draws a layout with Skia into 8-bit coverage, sized to the layout's box and ink plus a pixel of padding.</summary>
internal sealed class TextRasterizer
{
    /// <summary>Larger bitmaps are refused rather than allocated.</summary>
    public const int MaxSide = 8192;

    private const int Padding = 1;

    private readonly SKPaint _paint = new() { Color = SKColors.Black, IsAntialias = true };
    private readonly Dictionary<FontFace, SKFont> _fonts = [];
    /// <summary>
    /// The size each font in _fonts was made with. TextSystem lets only positive sizes reach the
    /// layout builder, so -1 stands for none.
    /// </summary>
    private float _fontSize = -1;

    public unsafe TextBitmap Render(TextLayout layout, HorizontalAlignment alignment)
    {
        if (layout.IsEmpty)
        {
            return TextBitmap.Empty;
        }
        UseSize(layout.Style.FontSize);

        // Starting from the layout's box keeps the bitmap at least that large; glyphs reaching
        // outside it can only enlarge it.
        var ink = new SKRect(0, 0, layout.Width, layout.Height);
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var offset = layout.LineOffset(l, alignment);
            ForEachFaceRun(line.Glyphs, (face, glyphs, first) =>
            {
                var font = FontFor(face);
                var ids = ArrayPool<ushort>.Shared.Rent(glyphs.Length);
                var bounds = ArrayPool<SKRect>.Shared.Rent(glyphs.Length);
                var widths = ArrayPool<float>.Shared.Rent(glyphs.Length);
                try
                {
                    for (var i = 0; i < glyphs.Length; i++)
                    {
                        ids[i] = glyphs[i].GlyphId;
                    }
                    // Rented arrays may be longer than asked for, hence the cut spans. The bounds
                    // come back relative to each glyph's own origin.
                    font.GetGlyphWidths(ids.AsSpan(0, glyphs.Length), widths.AsSpan(0, glyphs.Length), bounds.AsSpan(0, glyphs.Length), _paint);
                    for (var i = 0; i < glyphs.Length; i++)
                    {
                        var b = bounds[i];
                        if (b.IsEmpty)
                        {
                            continue;
                        }
                        b.Offset(offset + glyphs[i].X, line.Baseline + glyphs[i].Y);
                        ink.Union(b);
                    }
                }
                finally
                {
                    ArrayPool<ushort>.Shared.Return(ids);
                    ArrayPool<SKRect>.Shared.Return(bounds);
                    ArrayPool<float>.Shared.Return(widths);
                }
            });
        }

        // Rounding outwards keeps partly covered edge pixels. Ink from -0.4 to 20.3 gives left =
        // -1 - 1 = -2 and width = 21 + 1 + 2 = 24.
        var left = (int)MathF.Floor(ink.Left) - Padding;
        var top = (int)MathF.Floor(ink.Top) - Padding;
        var width = (int)MathF.Ceiling(ink.Right) + Padding - left;
        var height = (int)MathF.Ceiling(ink.Bottom) + Padding - top;
        if (width > MaxSide || height > MaxSide || width <= 0 || height <= 0)
        {
            Debug.LogError($"Text: a bitmap of {width}×{height} pixels for \"{Shorten(layout.Text)}\" is larger than {MaxSide}×{MaxSide}; nothing drawn.");
            return TextBitmap.Empty;
        }

        using var builder = new SKTextBlobBuilder();
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            // Moves layout coordinates into the bitmap. Left and top are whole numbers, so glyphs
            // keep the subpixel positions they were measured for.
            var x = layout.LineOffset(l, alignment) - left;
            var y = line.Baseline - top;
            ForEachFaceRun(line.Glyphs, (face, glyphs, first) =>
            {
                var ids = ArrayPool<ushort>.Shared.Rent(glyphs.Length);
                var points = ArrayPool<SKPoint>.Shared.Rent(glyphs.Length);
                try
                {
                    for (var i = 0; i < glyphs.Length; i++)
                    {
                        ids[i] = glyphs[i].GlyphId;
                        points[i] = new SKPoint(x + glyphs[i].X, y + glyphs[i].Y);
                    }
                    builder.AddPositionedRun(ids.AsSpan(0, glyphs.Length), FontFor(face), points.AsSpan(0, glyphs.Length));
                }
                finally
                {
                    ArrayPool<ushort>.Shared.Return(ids);
                    ArrayPool<SKPoint>.Shared.Return(points);
                }
            });
        }

        // One byte per pixel, rows without gaps. The check above limits this to 8192 × 8192 =
        // 67,108,864 bytes, which fits an int.
        var pixels = new byte[width * height];
        using (var blob = builder.Build())
        {
            // Without any glyph run there is no blob; the bitmap then keeps its full size with
            // zero coverage.
            if (blob is not null)
            {
                // Skia draws straight into the managed array, so it must stay pinned until canvas
                // and bitmap are disposed, which happens inside this block.
                fixed (byte* p = pixels)
                {
                    using var bitmap = new SKBitmap();
                    bitmap.InstallPixels(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul), (IntPtr)p, width);
                    using var canvas = new SKCanvas(bitmap);
                    canvas.DrawText(blob, 0, 0, _paint);
                    canvas.Flush();
                }
            }
        }
        // With left = -2 the layout's left edge lies 2 pixels into the bitmap, hence the negated
        // values.
        return new TextBitmap(width, height, pixels, -left, -top, layout.Width, layout.Height, layout.Baseline - top);
    }

    private delegate void FaceRunAction(FontFace face, ReadOnlySpan<ShapedGlyph> glyphs, int first);

    // Consecutive glyphs of one font go to Skia together.
    private static void ForEachFaceRun(ReadOnlySpan<ShapedGlyph> glyphs, FaceRunAction action)
    {
        var start = 0;
        // Runs one step past the end so that the last run is handed over too; the length test
        // comes first and prevents a read out of range. Fonts A, A, B give [0..2) and [2..3); an
        // empty span gives no call.
        for (var i = 1; i <= glyphs.Length; i++)
        {
            if (i == glyphs.Length || !ReferenceEquals(glyphs[i].Font, glyphs[start].Font))
            {
                action(glyphs[start].Font, glyphs[start..i], start);
                start = i;
            }
        }
    }

    /// <summary>
    /// A Skia font carries its size, so a new size disposes every font made so far.
    /// </summary>
    private void UseSize(float size)
    {
        if (size == _fontSize)
        {
            return;
        }
        foreach (var font in _fonts.Values)
        {
            font.Dispose();
        }
        _fonts.Clear();
        _fontSize = size;
    }

    /// <summary>
    /// The dictionary keeps ownership: callers must not dispose the font. Measuring and drawing
    /// share it, so the measured bounds match what is drawn.
    /// </summary>
    private SKFont FontFor(FontFace face)
    {
        if (!_fonts.TryGetValue(face, out var font))
        {
            font = new SKFont(face.Typeface, _fontSize)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.Slight,
                Embolden = face.SyntheticBold,
            };
            _fonts[face] = font;
        }
        return font;
    }

    /// <summary>Drops the Skia fonts made for faces that have been reloaded.</summary>
    public void Reset()
    {
        UseSize(-1);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
