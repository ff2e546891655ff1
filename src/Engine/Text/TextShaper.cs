/*
 * Turns characters into positioned glyphs, reshaping only the stretches a font lacks. ShapeRun
 * enters ShapeRange with the first font of the chain; ShapeRange shapes the text, lets
 * SplitByCoverage cut the result into covered and missing segments, and hands these in visual
 * order to Emit or to itself with another font. All levels append to the same output and move the
 * same pen, so the order of calls is the order of glyphs on the line. Buffers and segment lists
 * are reused between calls, so an instance can serve only one call at a time.
 */
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Khiaban.Engine.Text;

/// <summary>
/// Shapes one run (one direction, one script) with HarfBuzz. Characters the first font of the chain has no
/// glyph for are shaped again, cluster by cluster, with the next font that has them.
/// </summary>
internal sealed class TextShaper
{
    private static readonly Language Persian = new("fa");
    private static readonly Language English = new("en");

    /// <summary>
    /// One buffer and one segment list per recursion depth: an outer level still reads its own
    /// glyphs and segments after an inner one has shaped.
    /// </summary>
    private readonly List<HbBuffer> _buffers = [];
    private readonly List<List<Segment>> _segments = [];

    /// <summary>Appends the run's glyphs to <paramref name="output"/> in visual order, pen starting at <paramref name="x"/>; returns the pen after the run.</summary>
    public float ShapeRun(string text, int start, int end, bool rightToLeft, Script script, IReadOnlyList<FontFace> chain, bool bold, float fontSize, float x, List<ShapedGlyph> output)
    {
        // An empty chain must stop here, because ShapeRange indexes the chain without a check.
        if (end <= start || chain.Count == 0)
        {
            return x;
        }
        var pen = x;
        ShapeRange(text, start, end, rightToLeft, script, chain, 0, bold, fontSize, output, ref pen, 0);
        return pen;
    }

    private void ShapeRange(string text, int start, int end, bool rightToLeft, Script script, IReadOnlyList<FontFace> chain, int fontIndex, bool bold, float fontSize, List<ShapedGlyph> output, ref float pen, int depth)
    {
        var face = chain[fontIndex];
        var buffer = BufferAt(depth);
        buffer.ClearContents();
        // HarfBuzz gets the whole string with the range marked in it, so letters at the range's
        // edges can still join with their neighbours, and clusters are indices into the full text.
        buffer.AddUtf16(text, start, end - start);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = script;
        buffer.Language = script == Script.Arabic ? Persian : English;
        face.ShapingFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        // From font units to pixels: an advance of 1000 in a font of 2000 units per em at size 24
        // becomes 12 pixels.
        var scale = fontSize / face.UnitsPerEm;

        var missing = false;
        foreach (var info in infos)
        {
            // Glyph 0 means the font lacks the character. Controls are excepted, as Emit handles
            // them without another font.
            if (info.Codepoint == 0 && !IsControl(text[(int)info.Cluster]))
            {
                missing = true;
                break;
            }
        }
        // A library fallback restarts with a chain of its own, so the chain's length does not
        // bound the recursion; the depth does. At depth 9 the glyphs are taken as they are,
        // missing ones included.
        if (!missing || depth > 8)
        {
            Emit(text, face, infos, positions, 0, infos.Length, scale, output, ref pen);
            return;
        }

        var segments = SegmentsAt(depth);
        segments.Clear();
        SplitByCoverage(text, infos, end, rightToLeft, segments);
        for (var s = 0; s < segments.Count; s++)
        {
            // Segments are in logical order but the pen moves left to right, so right-to-left text
            // takes them from the last to the first.
            var segment = segments[rightToLeft ? segments.Count - 1 - s : s];
            if (!segment.Missing)
            {
                Emit(text, face, infos, positions, segment.FirstGlyph, segment.LastGlyph + 1, scale, output, ref pen);
                continue;
            }
            if (fontIndex + 1 < chain.Count)
            {
                ShapeRange(text, segment.Start, segment.End, rightToLeft, script, chain, fontIndex + 1, bold, fontSize, output, ref pen, depth + 1);
                continue;
            }
            // Only the segment's first character chooses the fallback; whatever that font lacks is
            // split off again one level down. With no new font to try, the current font's glyph 0
            // is emitted.
            var extra = FontLibrary.FallbackFor(CodepointAt(text, segment.Start), bold);
            if (extra is not null && !Contains(chain, extra))
            {
                ShapeRange(text, segment.Start, segment.End, rightToLeft, script, [extra], 0, bold, fontSize, output, ref pen, depth + 1);
            }
            else
            {
                Emit(text, face, infos, positions, segment.FirstGlyph, segment.LastGlyph + 1, scale, output, ref pen);
            }
        }
    }

    // Groups the glyphs into stretches of characters, in logical order, that the font either has or lacks.
    private static void SplitByCoverage(string text, ReadOnlySpan<GlyphInfo> infos, int end, bool rightToLeft, List<Segment> segments)
    {
        var n = infos.Length;
        var logical = 0;
        while (logical < n)
        {
            // HarfBuzz returns glyphs in visual order, so in right-to-left text the logically
            // first glyph is the last one.
            var first = rightToLeft ? n - 1 - logical : logical;
            var cluster = (int)infos[first].Cluster;
            var lacks = false;
            var low = first;
            var high = first;
            while (logical < n)
            {
                var g = rightToLeft ? n - 1 - logical : logical;
                if ((int)infos[g].Cluster != cluster)
                {
                    break;
                }
                // One missing glyph marks its whole cluster, so a letter and its marks go to the
                // same font.
                lacks |= infos[g].Codepoint == 0 && !IsControl(text[cluster]);
                low = Math.Min(low, g);
                high = Math.Max(high, g);
                logical++;
            }
            // A cluster ends where the next begins, the last one at the range's end. Right-to-left
            // clusters 14, 12, 12, 10 with end 15 give [10, 12), [12, 14) and [14, 15).
            var clusterEnd = end;
            if (logical < n)
            {
                clusterEnd = (int)infos[rightToLeft ? n - 1 - logical : logical].Cluster;
            }
            // Neighbours with equal coverage merge, so they are shaped together and can join or
            // form ligatures in the next font.
            if (segments.Count > 0 && segments[^1].Missing == lacks)
            {
                var last = segments[^1];
                segments[^1] = last with { End = clusterEnd, FirstGlyph = Math.Min(last.FirstGlyph, low), LastGlyph = Math.Max(last.LastGlyph, high) };
            }
            else
            {
                segments.Add(new Segment(cluster, clusterEnd, lacks, low, high));
            }
        }
    }

    private static void Emit(string text, FontFace face, ReadOnlySpan<GlyphInfo> infos, ReadOnlySpan<GlyphPosition> positions, int from, int to, float scale, List<ShapedGlyph> output, ref float pen)
    {
        for (var i = from; i < to; i++)
        {
            var info = infos[i];
            var position = positions[i];
            var cluster = (int)info.Cluster;
            var glyph = info.Codepoint;
            var advance = position.XAdvance * scale;
            // The space glyph replaces glyph 0, which would draw the font's missing-character
            // mark. If a space is 6 pixels wide, a tab advances 24 and a line feed 0.
            if (glyph == 0 && IsControl(text[cluster]))
            {
                // Tabs and other controls draw nothing; a tab leaves the room of a few spaces.
                face.ShapingFont.TryGetNominalGlyph(' ', out glyph);
                var space = face.ShapingFont.GetHorizontalGlyphAdvance(glyph) * scale;
                advance = text[cluster] == '\t' ? space * 4 : 0;
            }
            // Offsets shift the glyph without moving the pen. HarfBuzz counts y upwards and the
            // layout downwards, hence the minus.
            output.Add(new ShapedGlyph((ushort)glyph, cluster, pen + (position.XOffset * scale), -position.YOffset * scale, advance, face));
            pen += advance;
        }
    }

    /// <summary>
    /// Joins a surrogate pair, so D83D DE00 gives 1F600; half a pair gives the replacement
    /// character FFFD.
    /// </summary>
    internal static int CodepointAt(string text, int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    private static bool IsControl(char c) => c < 0x20 || (c >= 0x7F && c < 0xA0);

    private static bool Contains(IReadOnlyList<FontFace> chain, FontFace face)
    {
        for (var i = 0; i < chain.Count; i++)
        {
            if (ReferenceEquals(chain[i], face))
            {
                return true;
            }
        }
        return false;
    }

    private HbBuffer BufferAt(int depth)
    {
        while (_buffers.Count <= depth)
        {
            _buffers.Add(new HbBuffer());
        }
        return _buffers[depth];
    }

    private List<Segment> SegmentsAt(int depth)
    {
        while (_segments.Count <= depth)
        {
            _segments.Add([]);
        }
        return _segments[depth];
    }

    /// <summary>
    /// End is exclusive but LastGlyph inclusive, hence the + 1 in calls to Emit. Glyph indices are
    /// in visual order, characters in logical order.
    /// </summary>
    private readonly record struct Segment(int Start, int End, bool Missing, int FirstGlyph, int LastGlyph);
}
