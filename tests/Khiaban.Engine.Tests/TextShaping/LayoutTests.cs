/*
 * Covers how TextSystem.Measure splits text into lines and where those lines sit, with one test
 * that goes on to Render and looks at the pixels. Widths to wrap at are derived from a first,
 * unwrapped measurement, so the tests hold no font-specific numbers. Line positions are checked
 * through Start and Length, which index the source text, and through Top, Baseline and LineOffset,
 * which place the line in the layout.
 */
using Khiaban.Engine.Text;

namespace Khiaban.Engine.Tests.TextShaping;

[Collection("Engine")]
public class LayoutTests
{
    private static readonly TextStyle Style = new(24f);
    private const string Sentence = "امتیاز شما برای دریافت جایزه کافی نیست";

    [Theory]
    [InlineData(Sentence, 0.5f)]
    [InlineData(Sentence, 0.3f)]
    [InlineData("Not enough coins to buy this car", 0.4f)]
    [InlineData("خیابانخیابانخیابانخیابانخیابان", 0.3f)]
    public void Wrapping_fits_every_line_and_keeps_every_letter(string text, float fraction)
    {
        var full = TextSystem.Measure(text, Style);
        // A share of the unwrapped width below 1 cannot hold the text on one line. The last row
        // has no spaces at all, so it can only fit by breaking inside the word.
        var maxWidth = full.Width * fraction;
        var wrapped = TextSystem.Measure(text, Style, maxWidth);

        Assert.True(wrapped.Lines.Count >= 2);
        Assert.All(wrapped.Lines, line => Assert.True(line.Width <= maxWidth + 0.01f, $"line of {line.Width} in {maxWidth}"));
        // The first baseline lies one ascent below the top and the last line adds one descent, so
        // n lines have n - 1 steps between them: three lines give 2 * LineHeight + Ascent +
        // Descent.
        Assert.Equal(((wrapped.Lines.Count - 1) * wrapped.LineHeight) + wrapped.Ascent + wrapped.Descent, wrapped.Height, 0.01f);
        // Every character that is not a space sits on exactly one line, in reading order.
        var covered = wrapped.Lines.SelectMany(l => Enumerable.Range(l.Start, l.Length)).ToList();
        // Sorting catches lines out of order but would let a repeated index pass. The count below
        // catches that, since a letter lost or laid out twice changes it.
        Assert.Equal(covered.Order(), covered);
        Assert.Equal(text.Length - text.Count(c => c == ' '), covered.Count(i => text[i] != ' '));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_when_it_can()
    {
        // One extra unit gives the three words room to fit despite rounding, yet is too little for
        // the next word.
        var maxWidth = TextSystem.Measure("امتیاز شما برای", Style).Width + 1;
        var wrapped = TextSystem.Measure(Sentence, Style, maxWidth);
        Assert.Equal("امتیاز شما برای", Sentence.Substring(wrapped.Lines[0].Start, wrapped.Lines[0].Length));
        // The space at a break belongs to neither line: the first line ends before it, and the
        // following lines must not start with one.
        Assert.All(wrapped.Lines.Skip(1), l => Assert.NotEqual(' ', Sentence[l.Start]));
        Assert.All(wrapped.Lines, l => Assert.True(l.IsRightToLeft));
    }

    [Fact]
    public void Text_that_fits_stays_on_one_line()
    {
        var full = TextSystem.Measure(Sentence, Style);
        Assert.Single(TextSystem.Measure(Sentence, Style, full.Width + 1).Lines);
        Assert.Equal(full.Width, TextSystem.Measure(Sentence, Style, full.Width + 1).Width, 0.01f);
    }

    /// <summary>
    /// "\r\n" counts as one break and a lone "\r" as another. A break at the very end still opens
    /// an empty last line, so "\n\n" has three.
    /// </summary>
    [Theory]
    [InlineData("خط اول\nخط دوم", 2)]
    [InlineData("one\r\ntwo\rthree", 3)]
    [InlineData("آخر\n", 2)]
    [InlineData("\n\n", 3)]
    public void Line_breaks_start_new_lines(string text, int lines)
    {
        var layout = TextSystem.Measure(text, Style);
        Assert.Equal(lines, layout.Lines.Count);
        Assert.Equal(layout.Lines.Select(l => l.Top).Order(), layout.Lines.Select(l => l.Top));
    }

    [Fact]
    public void Line_spacing_spreads_the_lines()
    {
        var single = TextSystem.Measure("یک\nدو", Style);
        var spread = TextSystem.Measure("یک\nدو", Style with { LineSpacing = 1.5f });
        Assert.Equal(single.LineHeight * 1.5f, spread.LineHeight, 0.01f);
        Assert.Equal(spread.LineHeight, spread.Lines[1].Baseline - spread.Lines[0].Baseline, 0.01f);
        Assert.Equal(single.Ascent, single.Baseline);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 0.5f)]
    [InlineData(HorizontalAlignment.Right, 1f)]
    public void Alignment_places_short_lines_in_the_box(HorizontalAlignment alignment, float share)
    {
        var layout = TextSystem.Measure("خرید با موفقیت انجام شد\nخیابان", Style);
        var shortLine = layout.Lines[1];
        // The layout is as wide as its longest line, and the share is applied to the room left
        // over. With a layout of 200 and a line of 60, the centre offset is 70 and the right
        // offset 140. The longest line has no room left, so its offset is 0.
        Assert.Equal((layout.Width - shortLine.Width) * share, layout.LineOffset(1, alignment), 0.01f);
        Assert.Equal(0f, layout.LineOffset(0, alignment), 0.01f);
    }

    [Fact]
    public void Right_aligned_bitmap_draws_the_short_line_on_the_right()
    {
        var left = TextSystem.Render("خرید با موفقیت انجام شد\nخیابان", Style, 0, HorizontalAlignment.Left);
        var right = TextSystem.Render("خرید با موفقیت انجام شد\nخیابان", Style, 0, HorizontalAlignment.Right);
        Assert.Equal(left.Width, right.Width);
        // Baselines count from the top of the layout, so OriginY is added to get a bitmap row.
        // Three pixels above the baseline, the row cuts through the letters.
        var secondLine = (int)(left.OriginY + TextSystem.Measure("خرید با موفقیت انجام شد\nخیابان", Style).Lines[1].Baseline) - 3;
        Assert.True(InkCenter(left, secondLine) < left.Width / 3f);
        Assert.True(InkCenter(right, secondLine) > right.Width * 2 / 3f);
    }

    /// <summary>
    /// Averages the columns of a row weighted by coverage: 100 at column 10 and 300 at column 20
    /// give 7000 / 400 = 17.5. A blank row would divide zero by zero and yield NaN, so it fails
    /// with its own message first.
    /// </summary>
    private static float InkCenter(TextBitmap bitmap, int row)
    {
        float sum = 0, weight = 0;
        for (var x = 0; x < bitmap.Width; x++)
        {
            sum += x * bitmap[x, row];
            weight += bitmap[x, row];
        }
        Assert.True(weight > 0, "the row has no ink");
        return sum / weight;
    }
}
