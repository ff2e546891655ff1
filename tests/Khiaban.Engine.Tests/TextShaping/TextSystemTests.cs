/*
 * Exercises TextSystem and FontLibrary as services with process-wide state: the bitmaps they
 * return, the cache behind them, their answer to bad arguments and their choice of fonts.
 * CollectErrors wraps an action and returns the errors logged meanwhile, which is how the tests
 * tell a reported problem from a silent one. The cache budget, the font settings and the log
 * listener are all static, so each test that changes one restores it in a finally block. The
 * shared collection keeps these tests from running at the same time as others in it.
 */
using Khiaban.Engine.Text;

namespace Khiaban.Engine.Tests.TextShaping;

[Collection("Engine")]
public class TextSystemTests
{
    private static readonly TextStyle Style = new(28f);

    /// <summary>
    /// Listens only while the action runs and keeps errors alone. Console output is turned off so
    /// that expected errors do not clutter the test log, and both changes are undone even if the
    /// action throws.
    /// </summary>
    private static List<string> CollectErrors(Action action)
    {
        var errors = new List<string>();
        void Listen(LogType type, string message)
        {
            if (type == LogType.Error)
            {
                errors.Add(message);
            }
        }
        var console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Listen;
        try
        {
            action();
        }
        finally
        {
            Debug.MessageLogged -= Listen;
            Debug.WriteToConsole = console;
        }
        return errors;
    }

    [Fact]
    public void Bitmap_is_coverage_sized_to_the_text_with_a_clear_border()
    {
        var layout = TextSystem.Measure("خیابان 1200", Style);
        var bitmap = TextSystem.Render("خیابان 1200", Style);

        Assert.Equal(bitmap.Width * bitmap.Height, bitmap.Pixels.Length);
        Assert.Equal(bitmap.Width, bitmap.Stride);
        // At least one clear pixel on each side makes the lower bound. A layout 100.3 wide rounds
        // up to 101, so the bitmap may be 103 to 109 wide.
        Assert.InRange(bitmap.Width, (int)MathF.Ceiling(layout.Width) + 2, (int)MathF.Ceiling(layout.Width) + 8);
        Assert.InRange(bitmap.Height, (int)MathF.Ceiling(layout.Height) + 2, (int)MathF.Ceiling(layout.Height) + 8);
        Assert.Equal(bitmap.OriginY + layout.Baseline, bitmap.Baseline, 0.01f);

        var max = 0;
        var partial = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var a = bitmap[x, y];
                max = Math.Max(max, a);
                partial += a is > 0 and < 255 ? 1 : 0;
                if (x == 0 || y == 0 || x == bitmap.Width - 1 || y == bitmap.Height - 1)
                {
                    Assert.Equal(0, a);
                }
            }
        }
        // Full coverage must occur somewhere, and the count of in-between values below shows that
        // the edges are smooth and not just on or off.
        Assert.Equal(255, max);
        Assert.True(partial > 20, "edges are anti-aliased");
    }

    [Fact]
    public void Unchanged_text_gives_the_same_bitmap_object()
    {
        var first = TextSystem.Render("موجودی کافی نیست", Style, 0, HorizontalAlignment.Right);
        Assert.Same(first, TextSystem.Render("موجودی کافی نیست", Style, 0, HorizontalAlignment.Right));
        // One line looks the same under every alignment.
        Assert.Same(first, TextSystem.Render("موجودی کافی نیست", Style, 0, HorizontalAlignment.Left));
        // Layouts are kept as well as bitmaps, so measuring the same text again costs no new
        // object.
        Assert.Same(TextSystem.Measure("موجودی کافی نیست", Style), TextSystem.Measure("موجودی کافی نیست", Style));
        Assert.NotSame(first, TextSystem.Render("موجودی کافی نیست", Style with { FontSize = 30 }));
    }

    [Fact]
    public void Cache_stays_within_its_budget_and_drops_the_least_recently_used()
    {
        var budget = TextSystem.CacheBudgetBytes;
        try
        {
            TextSystem.ClearCache();
            // The budget is small enough that 300 different texts cannot all stay. Clearing first
            // keeps entries from earlier tests out of the count.
            TextSystem.CacheBudgetBytes = 200_000;
            var kept = TextSystem.Render("خیابان", Style);
            var dropped = TextSystem.Render("سکه", Style);
            for (var i = 0; i < 300; i++)
            {
                TextSystem.Render($"سرعت {i} km/h", Style);
                // Asking for this text on each pass keeps it recently used, so it survives, while
                // the one in dropped is used once and becomes the oldest.
                Assert.Same(kept, TextSystem.Render("خیابان", Style));
                Assert.True(TextSystem.CacheSizeBytes <= 200_000);
            }
            // A new object shows the entry was evicted and rendered again.
            Assert.NotSame(dropped, TextSystem.Render("سکه", Style));
            // 302 different texts were rendered, so at most 300 entries left means that some were
            // dropped.
            Assert.InRange(TextSystem.CachedEntries, 2, 300);
        }
        finally
        {
            TextSystem.CacheBudgetBytes = budget;
        }
    }

    /// <summary>
    /// NaN needs its own row because it compares false with any number, so a check like size &lt;=
    /// 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, "font size")]
    [InlineData(float.NaN, 1f, 0f, "font size")]
    [InlineData(-3f, 1f, 0f, "font size")]
    public void Bad_font_size_is_logged_and_draws_nothing(float size, float spacing, float maxWidth, string complaint)
    {
        TextBitmap? bitmap = null;
        var errors = CollectErrors(() => bitmap = TextSystem.Render("خیابان", new TextStyle(size, LineSpacing: spacing), maxWidth));
        Assert.Contains(errors, e => e.Contains(complaint, StringComparison.Ordinal));
        Assert.True(bitmap!.IsEmpty);
    }

    [Fact]
    public void Other_bad_arguments_are_logged_once_and_corrected()
    {
        TextLayout? layout = null;
        var errors = CollectErrors(() =>
        {
            for (var frame = 0; frame < 3; frame++)
            {
                layout = TextSystem.Measure("خیابان", new TextStyle(20f, LineSpacing: float.NaN), -5f);
                TextSystem.Render(null, Style);
            }
        });
        // Three frames with three faults each could log nine errors. Only the first of each kind
        // may appear.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("line spacing", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("wrapping width", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("null text", StringComparison.Ordinal));
        // The bad spacing and width are replaced, not refused: the text still comes back as one
        // line with a real width.
        Assert.Single(layout!.Lines);
        Assert.True(layout.Width > 0);
        Assert.True(TextSystem.Measure("خیابان", new TextStyle(5000f)).Width > 1000);
    }

    [Fact]
    public void Fonts_from_the_folder_are_used_and_missing_fonts_fall_back_to_skias_default()
    {
        var folder = Directory.CreateTempSubdirectory("khiaban-fonts-").FullName;
        try
        {
            // With system fonts off and an empty folder, no font can be found, which forces the
            // fallback to the default typeface.
            FontLibrary.UseSystemFonts = false;
            FontLibrary.FontFolder = folder;
            TextLayout? layout = null;
            var errors = CollectErrors(() => layout = TextSystem.Measure("خیابان", Style));
            Assert.Single(errors, e => e.Contains("default typeface", StringComparison.Ordinal));
            Assert.Single(layout!.Lines);
            // The missing fonts were already reported by the measurement above, so rendering the
            // same text must stay silent.
            Assert.Empty(CollectErrors(() => TextSystem.Render("خیابان", Style)));

            File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(folder, "DejaVuSans.ttf"));
            // The font arrives in a folder that is already in use, so the library has to be told
            // to look again.
            FontLibrary.Reload();
            var chain = FontLibrary.GetChain(arabicScript: true, bold: false);
            Assert.Equal("DejaVu Sans", Assert.Single(chain).FamilyName);
            Assert.StartsWith(folder, chain[0].Source, StringComparison.Ordinal);
            var glyphs = TextSystem.Measure("خیابان", Style).Lines[0].Glyphs.ToArray();
            Assert.All(glyphs, g => Assert.NotEqual(0, g.GlyphId));
            Assert.All(glyphs, g => Assert.Same(chain[0], g.Font));
        }
        finally
        {
            // The settings go back before the folder is deleted, so the library is not left
            // pointing at a folder that is gone. The check after the block confirms that the usual
            // chain has returned.
            FontLibrary.FontFolder = null;
            FontLibrary.UseSystemFonts = true;
            Directory.Delete(folder, recursive: true);
        }
        Assert.Equal("Noto Sans Arabic", FontLibrary.GetChain(arabicScript: true, bold: false)[0].FamilyName);
    }
}
