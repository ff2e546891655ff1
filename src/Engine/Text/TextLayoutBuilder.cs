/*
 * Lays text out in two shaping passes. Build walks the paragraphs, and LayParagraph resolves
 * levels, then scripts, then items of one level and script. BreakLines shapes the paragraph once
 * to measure it and choose the cuts, and LayLine shapes each line again for its final glyphs and
 * adds it to _lines. The lists and arrays are scratch space reused between calls, so one builder
 * must not run on two threads at once; the finished layout gets its own copies. Items and breaks
 * hold indices into the whole text, while the arrays count from the paragraph's start.
 */
using HarfBuzzSharp;

namespace Khiaban.Engine.Text;

/// <summary>
/// Turns a string into a <see cref="TextLayout"/>: paragraphs at line breaks, bidirectional levels, runs of
/// one level and script, wrapping at spaces, then each line's runs in visual order, shaped.
/// </summary>
internal sealed class TextLayoutBuilder
{
    private readonly TextShaper _shaper = new();
    private readonly List<ShapedGlyph> _glyphs = [];
    private readonly List<TextRun> _runs = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<Item> _items = [];
    private readonly List<Item> _lineItems = [];
    private readonly List<(int Start, int End)> _breaks = [];
    private BidiClass[] _classes = new BidiClass[64];
    private byte[] _levels = new byte[64];
    private Script[] _scripts = new Script[64];
    private float[] _advances = new float[64];
    private bool[] _clusterStarts = new bool[64];

    /// <summary>Lays out <paramref name="text"/>; <paramref name="maxWidth"/> 0 or less means no wrapping. The style must be valid.</summary>
    public TextLayout Build(string text, TextStyle style, float maxWidth)
    {
        var arabic = FontLibrary.GetChain(arabicScript: true, style.Bold);
        var other = FontLibrary.GetChain(arabicScript: false, style.Bold);
        // The line box follows the Latin face: the Arabic face's own metrics leave room for stacked marks and
        // would make every label twice as tall as its letters. Ink past the box still reaches the bitmap.
        var boxFace = other.Count > 0 ? other[0] : arabic.Count > 0 ? arabic[0] : null;
        var ascent = boxFace?.Ascent ?? 0.8f;
        var descent = boxFace?.Descent ?? 0.2f;
        var gap = boxFace?.LineGap ?? 0f;
        var size = style.FontSize;
        // Metrics go from ems to pixels here. Line spacing stretches only the distance between
        // baselines: at size 20 with ascent 0.8, descent 0.2, no gap and spacing 1.5, ascent is
        // 16, descent 4 and line height 30.
        var metrics = new LineMetrics(ascent * size, descent * size, (ascent + descent + gap) * size * style.LineSpacing);

        _lines.Clear();
        // Empty text skips the loop and gives a layout with no lines and height 0, unlike a lone
        // line break, which gives two empty lines.
        if (text.Length > 0)
        {
            var start = 0;
            while (true)
            {
                var end = ParagraphEnd(text, start);
                LayParagraph(text, start, end, style, maxWidth, arabic, other, metrics);
                if (end >= text.Length)
                {
                    break;
                }
                // Steps over the break, taking "\r\n" as one: in "a\r\nb" the first paragraph ends
                // at 1 and the next starts at 3.
                start = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
                if (start >= text.Length)
                {
                    // A closing line break still opens an empty last line.
                    AddEmptyLine(start, false, metrics);
                    break;
                }
            }
        }
        return new TextLayout(text, style, maxWidth > 0 ? maxWidth : 0, [.. _lines], metrics.Ascent, metrics.Descent, metrics.LineHeight);
    }

    private static int ParagraphEnd(string text, int start)
    {
        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is '\n' or '\r' or '\u2029' or '\u0085')
            {
                return i;
            }
        }
        return text.Length;
    }

    private void LayParagraph(string text, int start, int end, TextStyle style, float maxWidth, IReadOnlyList<FontFace> arabic, IReadOnlyList<FontFace> other, LineMetrics metrics)
    {
        var length = end - start;
        if (length == 0)
        {
            AddEmptyLine(start, style.Direction == TextDirection.RightToLeft, metrics);
            return;
        }
        // Must come before the spans are taken, since growing replaces the arrays.
        EnsureCapacity(length);
        var classes = _classes.AsSpan(0, length);
        var levels = _levels.AsSpan(0, length);
        Bidi.Classify(text.AsSpan(start, length), classes);
        var paragraphLevel = Bidi.ParagraphLevel(classes, style.Direction);
        Bidi.ResolveLevels(text.AsSpan(start, length), classes, paragraphLevel, levels);
        // The order matters: ResolveScripts reads the levels, and SplitItems reads both levels and
        // scripts.
        ResolveScripts(text, start, end);
        SplitItems(start, end);

        _breaks.Clear();
        if (maxWidth > 0)
        {
            BreakLines(text, start, end, style, maxWidth, arabic, other);
        }
        else
        {
            _breaks.Add((start, end));
        }
        // The breaks are complete by now, so LayLine is free to clear the glyph list that
        // BreakLines measured with.
        foreach (var (lineStart, lineEnd) in _breaks)
        {
            LayLine(text, lineStart, lineEnd, paragraphLevel, style, arabic, other, metrics);
        }
    }

    /// <summary>
    /// Works in two passes: the first looks up each character's script, the second fills in the
    /// neutral ones, so that a space or digit does not split an item or change its font chain.
    /// </summary>
    private void ResolveScripts(string text, int start, int end)
    {
        var unicode = UnicodeFunctions.Default;
        var scripts = _scripts.AsSpan(0, end - start);
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            // The second half of a surrogate pair copies the first half's script, as it has none
            // of its own.
            if (char.IsLowSurrogate(c) && i > start && char.IsHighSurrogate(text[i - 1]))
            {
                scripts[i - start] = scripts[i - 1 - start];
                continue;
            }
            var script = unicode.GetScript(TextShaper.CodepointAt(text, i));
            scripts[i - start] = script == Script.Inherited || script == Script.Unknown ? Script.Common : script;
        }
        // Spaces, digits and punctuation join the script around them, looked for within their own level first.
        var levels = _levels.AsSpan(0, end - start);
        for (var runStart = 0; runStart < scripts.Length;)
        {
            var runEnd = runStart;
            while (runEnd < scripts.Length && levels[runEnd] == levels[runStart])
            {
                runEnd++;
            }
            // Finds the first definite script in the level run, which leading neutrals will take.
            // Scripts Common, Latin, Common, Cyrillic become Latin, Latin, Latin, Cyrillic.
            var known = Script.Common;
            for (var i = runStart; i < runEnd && known == Script.Common; i++)
            {
                known = scripts[i];
            }
            if (known == Script.Common)
            {
                // A run with only neutrals, such as a number after a Persian word, takes the
                // script just before it, which is already resolved. At the paragraph's start it
                // looks ahead instead, and stays Common if nothing definite follows.
                known = runStart > 0 ? scripts[runStart - 1] : FirstKnown(scripts, runEnd);
            }
            for (var i = runStart; i < runEnd; i++)
            {
                if (scripts[i] == Script.Common)
                {
                    scripts[i] = known;
                }
                else
                {
                    known = scripts[i];
                }
            }
            runStart = runEnd;
        }
    }

    private static Script FirstKnown(ReadOnlySpan<Script> scripts, int from)
    {
        for (var i = from; i < scripts.Length; i++)
        {
            if (scripts[i] != Script.Common)
            {
                return scripts[i];
            }
        }
        return Script.Common;
    }

    private void SplitItems(int start, int end)
    {
        _items.Clear();
        var levels = _levels.AsSpan(0, end - start);
        var scripts = _scripts.AsSpan(0, end - start);
        var itemStart = 0;
        // Goes one past the last character so that the final item is closed too; the length test
        // comes first and keeps the index in range.
        for (var i = 1; i <= levels.Length; i++)
        {
            if (i == levels.Length || levels[i] != levels[itemStart] || scripts[i] != scripts[itemStart])
            {
                _items.Add(new Item(start + itemStart, start + i, levels[itemStart], scripts[itemStart]));
                itemStart = i;
            }
        }
    }

    /// <summary>
    /// Fills _breaks with consecutive ranges that cover the paragraph. The advances only decide the
    /// cuts; a line's final width comes from LayLine.
    /// </summary>
    private void BreakLines(string text, int start, int end, TextStyle style, float maxWidth, IReadOnlyList<FontFace> arabic, IReadOnlyList<FontFace> other)
    {
        var length = end - start;
        var advances = _advances.AsSpan(0, length);
        var clusterStarts = _clusterStarts.AsSpan(0, length);
        advances.Clear();
        clusterStarts.Clear();
        _glyphs.Clear();
        var total = 0f;
        foreach (var item in _items)
        {
            total = _shaper.ShapeRun(text, item.Start, item.End, item.RightToLeft, item.Script, ChainFor(item, arabic, other), style.Bold, style.FontSize, total, _glyphs);
        }
        foreach (var glyph in _glyphs)
        {
            // Several glyphs of one cluster add up on its first character. Other characters of the
            // cluster keep advance 0, so they cannot trigger a break below.
            advances[glyph.Cluster - start] += glyph.Advance;
            clusterStarts[glyph.Cluster - start] = true;
        }
        if (total <= maxWidth)
        {
            _breaks.Add((start, end));
            return;
        }

        var lineStart = start;
        // Start of the latest word on the current line, the place to cut; -1 when there is none.
        var lastBreak = -1;
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            var space = IsSpace(text[i]);
            if (i > lineStart && !space && (IsSpace(text[i - 1]) || text[i - 1] == '\u200B'))
            {
                lastBreak = i;
            }
            var advance = advances[i - start];
            // Spaces may overflow, because LayLine trims them at the line's end. Requiring i >
            // lineStart gives each line at least one character, even when the width is smaller
            // than a single glyph.
            if (!space && advance > 0 && i > lineStart && width + advance > maxWidth)
            {
                int cut;
                if (lastBreak > lineStart)
                {
                    cut = lastBreak;
                }
                else
                {
                    // A word longer than the line is cut between clusters.
                    cut = i;
                    while (cut > lineStart && !clusterStarts[cut - start])
                    {
                        cut--;
                    }
                    if (cut == lineStart)
                    {
                        cut = i + 1;
                        while (cut < end && !clusterStarts[cut - start])
                        {
                            cut++;
                        }
                    }
                }
                _breaks.Add((lineStart, cut));
                lineStart = cut;
                lastBreak = -1;
                width = 0;
                // The characters from the cut up to i already belong to the new line. With letters
                // 20 wide, a space of 10 and width 100, "aaa bbb" overflows at the second b (90 +
                // 20), is cut at index 4, and the new line starts with the 20 of the first b.
                for (var k = cut; k < i; k++)
                {
                    width += advances[k - start];
                }
                if (cut > i)
                {
                    i = cut - 1;
                    continue;
                }
            }
            width += advance;
        }
        if (lineStart < end)
        {
            _breaks.Add((lineStart, end));
        }
    }

    /// <summary>
    /// Expects _items to describe the paragraph the range lies in. A range of spaces only still
    /// adds a line, with no runs and width 0.
    /// </summary>
    private void LayLine(string text, int start, int end, byte paragraphLevel, TextStyle style, IReadOnlyList<FontFace> arabic, IReadOnlyList<FontFace> other, LineMetrics metrics)
    {
        // White space at the end of a line hangs past it: not drawn, not measured.
        while (end > start && IsSpace(text[end - 1]))
        {
            end--;
        }
        _lineItems.Clear();
        foreach (var item in _items)
        {
            // Clips each item to the line; an item that crosses a break appears in both lines with
            // its own part.
            var s = Math.Max(item.Start, start);
            var e = Math.Min(item.End, end);
            if (s < e)
            {
                _lineItems.Add(item with { Start = s, End = e });
            }
        }
        var count = _lineItems.Count;
        Span<byte> levels = count <= 64 ? stackalloc byte[count] : new byte[count];
        Span<int> order = count <= 64 ? stackalloc int[count] : new int[count];
        for (var k = 0; k < count; k++)
        {
            levels[k] = _lineItems[k].Level;
        }
        // Fills order with item indices from left to right. By the bidi reordering rule, levels 1,
        // 2, 1 give 2, 1, 0.
        Bidi.ReorderRuns(levels, order);

        _glyphs.Clear();
        _runs.Clear();
        var x = 0f;
        foreach (var k in order)
        {
            var item = _lineItems[k];
            var first = _glyphs.Count;
            var after = _shaper.ShapeRun(text, item.Start, item.End, item.RightToLeft, item.Script, ChainFor(item, arabic, other), style.Bold, style.FontSize, x, _glyphs);
            // The run points at its glyphs by first index and count, so runs and glyphs must be
            // copied out together.
            _runs.Add(new TextRun(item.Start, item.End - item.Start, item.Level, x, after - x, first, _glyphs.Count - first));
            x = after;
        }
        // The position comes from the number of lines already added, so lines must be added top to
        // bottom. With line height 30 and ascent 16, the third line has top 60 and baseline 76.
        var top = _lines.Count * metrics.LineHeight;
        _lines.Add(new TextLine(start, end - start, (paragraphLevel & 1) == 1, x, top, top + metrics.Ascent, [.. _runs], [.. _glyphs]));
    }

    private void AddEmptyLine(int start, bool rightToLeft, LineMetrics metrics)
    {
        var top = _lines.Count * metrics.LineHeight;
        _lines.Add(new TextLine(start, 0, rightToLeft, 0, top, top + metrics.Ascent, [], []));
    }

    /// <summary>
    /// Text still Common after ResolveScripts, such as digits alone, uses the non-Arabic chain.
    /// </summary>
    private static IReadOnlyList<FontFace> ChainFor(Item item, IReadOnlyList<FontFace> arabic, IReadOnlyList<FontFace> other) =>
        item.Script == Script.Arabic ? arabic : other;

    /// <summary>
    /// The no-break space U+00A0 is not included, so lines do not break at it and it is not
    /// trimmed. The zero-width space is missing too; BreakLines tests for it separately.
    /// </summary>
    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000' || (c >= '\u2000' && c <= '\u200A');

    private void EnsureCapacity(int length)
    {
        // One length stands for all five arrays, which must grow together. Old contents are not
        // kept. From 64, a paragraph of 100 characters gives 128 and one of 300 gives 300.
        if (_classes.Length >= length)
        {
            return;
        }
        var size = Math.Max(length, _classes.Length * 2);
        _classes = new BidiClass[size];
        _levels = new byte[size];
        _scripts = new Script[size];
        _advances = new float[size];
        _clusterStarts = new bool[size];
    }

    /// <summary>
    /// A stretch of text with one level and script; Start is included, End is not.
    /// </summary>
    private readonly record struct Item(int Start, int End, byte Level, Script Script)
    {
        /// <summary>
        /// Odd levels run right to left, so a number at level 2 inside Persian text is shaped left
        /// to right.
        /// </summary>
        public bool RightToLeft => (Level & 1) == 1;
    }

    private readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);
}
