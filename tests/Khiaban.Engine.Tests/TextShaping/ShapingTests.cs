/*
 * Checks the glyphs that TextSystem.Measure produces: joined letter forms, drawing order, mirrored
 * brackets, fallback fonts and bold. Most tests go through the Glyphs helper and then find the
 * glyph of a character by its Cluster, the index of that character in the text. From there they
 * compare glyph ids, which tell one letter form from another, or X positions, which tell what is
 * drawn left of what. Expected glyphs are shaped by the same engine from simpler text, so no glyph
 * ids are written down.
 */
using Khiaban.Engine.Text;

namespace Khiaban.Engine.Tests.TextShaping;

[Collection("Engine")]
public class ShapingTests
{
    private static readonly TextStyle Style = new(32f);

    /// <summary>
    /// Single makes this throw for a text that wraps or breaks into several lines, and for an empty
    /// one, whose layout has no lines.
    /// </summary>
    private static ShapedGlyph[] Glyphs(string text, TextStyle? style = null) =>
        TextSystem.Measure(text, style ?? Style).Lines.Single().Glyphs.ToArray();

    // Left edge of the first glyph standing for character `index`.
    private static float XOf(ShapedGlyph[] glyphs, int index) => glyphs.First(g => g.Cluster == index).X;

    [Fact]
    public void Letters_of_a_word_are_joined()
    {
        var word = Glyphs("خرید");
        // A letter shaped alone has no neighbour to join, so these ids are the isolated forms that
        // the word is compared with.
        var isolated = "خرید".Select(c => Glyphs(c.ToString()).Single().GlyphId).ToArray();
        // خ starts the word, ی sits in the middle, د ends it: all three take a joined form.
        Assert.NotEqual(isolated[0], word.Single(g => g.Cluster == 0).GlyphId);
        Assert.NotEqual(isolated[2], word.Single(g => g.Cluster == 2).GlyphId);
        Assert.NotEqual(isolated[3], word.Single(g => g.Cluster == 3).GlyphId);
        // Right to left: the first letter is drawn rightmost.
        Assert.True(XOf(word, 0) > XOf(word, 1));
        Assert.True(XOf(word, 1) > XOf(word, 3));
    }

    [Fact]
    public void Lam_alef_becomes_one_glyph()
    {
        var glyphs = Glyphs("لا");
        Assert.Single(glyphs);
        // The ligature carries the index of its first letter. No glyph stands for index 1, so XOf
        // would throw for the alef.
        Assert.Equal(0, glyphs[0].Cluster);
    }

    [Fact]
    public void Digits_after_a_colon_stay_left_to_right_on_the_left()
    {
        const string text = "امتیاز مورد نیاز:1200";
        var glyphs = Glyphs(text);
        var colon = text.IndexOf(':');
        var digits = Enumerable.Range(colon + 1, 4).Select(i => XOf(glyphs, i)).ToArray();
        // Rising X for rising index means the digits read left to right, although the line around
        // them runs the other way.
        Assert.Equal(digits.Order().ToArray(), digits);
        Assert.All(digits, x => Assert.True(x < XOf(glyphs, colon)));
        for (var i = 0; i < colon; i++)
        {
            if (text[i] != ' ')
            {
                Assert.True(XOf(glyphs, i) > XOf(glyphs, colon), $"letter {i} is left of the colon");
            }
        }
        // Glyph 0 is the one a font uses for characters it lacks, so none of the text may have
        // come out as a missing-glyph box.
        Assert.All(glyphs, g => Assert.NotEqual(0, g.GlyphId));
    }

    [Theory]
    [InlineData("سرعت ۱۲۰۰ کیلومتر", "۱۲۰۰")]
    [InlineData("۱۲۰۰", "۱۲۰۰")]
    [InlineData("امتیاز ٣٤٥ سکه", "٣٤٥")]
    [InlineData("ماشین BMW سریع", "BMW")]
    public void A_number_or_a_latin_word_keeps_its_order_between_persian_words(string text, string inner)
    {
        var glyphs = Glyphs(text);
        var start = text.IndexOf(inner, StringComparison.Ordinal);
        var xs = Enumerable.Range(start, inner.Length).Select(i => XOf(glyphs, i)).ToArray();
        Assert.Equal(xs.Order().ToArray(), xs);
        // The row that is only a number starts at 0 and has no Persian neighbours to compare with.
        if (start > 0)
        {
            // Persian before it (in reading order) lies to its right, Persian after it to its left.
            Assert.True(XOf(glyphs, 0) > xs[^1]);
            Assert.True(XOf(glyphs, text.Length - 1) < xs[0]);
        }
    }

    [Fact]
    public void Brackets_are_mirrored_in_right_to_left_text()
    {
        const string text = "سریع (جدید)";
        var glyphs = Glyphs(text);
        var open = glyphs.Single(g => g.Cluster == text.IndexOf('('));
        var close = glyphs.Single(g => g.Cluster == text.IndexOf(')'));
        var latinClose = Glyphs(")").Single();
        var latinOpen = Glyphs("(").Single();
        // The opening bracket, read first, is drawn on the right and looks like ")".
        Assert.True(open.X > close.X);
        // Glyph ids mean something only within one font, so the fonts must be the same object
        // before the ids below are compared.
        Assert.Same(latinClose.Font, open.Font);
        Assert.Equal(latinClose.GlyphId, open.GlyphId);
        Assert.Equal(latinOpen.GlyphId, close.GlyphId);
    }

    [Theory]
    [InlineData("خرید ✓", "✓")]
    [InlineData("سلام A", "A")]
    [InlineData("€۵۰", "€")]
    [InlineData("ماشین ก", "ก")]
    public void A_character_the_arabic_font_lacks_comes_from_a_fallback_font(string text, string missing)
    {
        var glyphs = Glyphs(text);
        var glyph = glyphs.Single(g => g.Cluster == text.IndexOf(missing, StringComparison.Ordinal));
        Assert.NotEqual(0, glyph.GlyphId);
        Assert.NotEqual("Noto Sans Arabic", glyph.Font.FamilyName);
        Assert.True(glyph.Font.HasGlyph(char.ConvertToUtf32(missing, 0)));
        // The range is the Arabic block, which also holds the Persian digits. That is how "€۵۰", a
        // text without letters, still finds its Persian glyph.
        var persian = glyphs.First(g => text[g.Cluster] is >= '\u0600' and <= '\u06FF');
        Assert.Equal("Noto Sans Arabic", persian.Font.FamilyName);
    }

    [Fact]
    public void Zwnj_keeps_the_word_together_but_stops_the_join()
    {
        var joined = Glyphs("میخواهم");
        var split = Glyphs("می\u200Cخواهم");
        var layout = TextSystem.Measure("می\u200Cخواهم", Style);
        // The non-joiner must not split the text into separate runs. It sits at index 2, so ی has
        // index 1 in both strings and the two forms can be compared directly.
        Assert.Single(layout.Lines[0].Runs);
        // ی before the non-joiner takes its final form instead of its middle one.
        Assert.NotEqual(joined.Single(g => g.Cluster == 1).GlyphId, split.Single(g => g.Cluster == 1).GlyphId);
    }

    [Fact]
    public void Empty_text_measures_zero_and_renders_empty()
    {
        var errors = new List<string>();
        void Listen(LogType type, string message)
        {
            if (type == LogType.Error)
            {
                errors.Add(message);
            }
        }
        Debug.MessageLogged += Listen;
        try
        {
            var layout = TextSystem.Measure("", Style);
            Assert.Equal(0, layout.Width);
            Assert.Equal(0, layout.Height);
            Assert.Empty(layout.Lines);
            // A wrapping width and an alignment are passed as well, so neither may give an empty
            // text any size or log an error.
            var bitmap = TextSystem.Render("", Style, 100, HorizontalAlignment.Center);
            Assert.Equal(0, bitmap.Width * bitmap.Height);
            Assert.True(bitmap.Pixels.IsEmpty);
        }
        finally
        {
            // The event is static, so a listener left behind would go on collecting messages from
            // other tests.
            Debug.MessageLogged -= Listen;
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void Width_grows_with_the_text_and_the_font_size()
    {
        var widths = new[] { "خ", "خیابان", "خیابان خیابان", "خیابان خیابان 1200" }
            .Select(t => TextSystem.Measure(t, Style).Width).ToArray();
        // Sorting and dropping repeats leaves the list unchanged only if it already rises
        // strictly, so two equal widths fail too.
        Assert.Equal(widths.Order().Distinct().ToArray(), widths);
        Assert.True(widths[0] > 0);
        var large = TextSystem.Measure("خیابان", Style with { FontSize = 64 });
        // The size goes from 32 to 64, so the width should double. The range leaves 5% for widths
        // that do not scale exactly.
        Assert.InRange(large.Width / widths[1], 1.9f, 2.1f);
        Assert.True(large.Height > TextSystem.Measure("خیابان", Style).Height);
    }

    [Fact]
    public void Bold_uses_bold_faces()
    {
        var regular = Glyphs("خیابان BMW");
        var bold = Glyphs("خیابان BMW", Style with { Bold = true });
        // A glyph passes with a real bold face or with a regular face thickened by the engine. The
        // mixed text brings in the Arabic font and the fallback for Latin letters.
        Assert.All(bold, g => Assert.True(g.Font.Typeface.IsBold || g.Font.SyntheticBold));
        Assert.NotEqual(regular.Sum(g => g.Advance), bold.Sum(g => g.Advance));
    }
}
