/*
 * Measures text rendering through the shared TextSystem cache, whose state at each point decides
 * what a figure means. Run first times one render that includes font loading, then labels rendered
 * after clearing the cache, the same labels with the cache filled, a frame with one label whose
 * text changes, and finally measuring alone. The phases must keep this order, since the font
 * figure needs the process's first render and the warm figure needs the entries left by RenderAll.
 * Samples are collected in lists and summarised by Print.
 */
using System.Diagnostics;
using Khiaban.Engine.Text;

namespace Khiaban.Bench;

/// <summary>
/// Text of a busy screen: 40 labels (Persian, digits, Latin, 16-48 px) shaped and rasterised from a cold
/// cache, the same 40 looked up again (a frame where nothing changed), and a counter that changes every frame.
/// </summary>
internal static class TextBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        var labels = Labels();

        var start = Stopwatch.GetTimestamp();
        // The sample mixes Persian, Latin, Persian digits and a symbol, so the first call
        // exercises several scripts at once.
        TextSystem.Render("خیابان ABC ۱۲۳ ✓", new TextStyle(20));
        var fontLoad = Elapsed(start);

        // Warm the code paths once so the cold figures measure the text work, not the JIT.
        RenderAll(labels);

        var cold = new List<double>();
        // Cold rounds are fewer than warm ones but not below 20: 300 frames give 30 rounds, 100
        // frames give 20.
        for (var i = 0; i < Math.Max(20, frames / 10); i++)
        {
            // Cleared before the clock starts, so the cost of emptying the cache stays out of the
            // cold figure.
            TextSystem.ClearCache();
            start = Stopwatch.GetTimestamp();
            RenderAll(labels);
            cold.Add(Elapsed(start));
        }

        RenderAll(labels);
        var warm = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            start = Stopwatch.GetTimestamp();
            RenderAll(labels);
            warm.Add(Elapsed(start));
        }

        var counterLabel = new List<double>();
        var counterFrame = new List<double>();
        var speedStyle = new TextStyle(36, Bold: true);
        for (var i = 0; i < frames; i++)
        {
            start = Stopwatch.GetTimestamp();
            // Starts at 1 so that the counter takes the place of label 0 and the frame still
            // renders 40 texts.
            for (var k = 1; k < labels.Length; k++)
            {
                var (text, style, width, align) = labels[k];
                TextSystem.Render(text, style, width, align);
            }
            // A second start time inside the frame: the counter label is timed from here, the
            // whole frame from start, which includes the other 39 labels.
            var before = Stopwatch.GetTimestamp();
            // The number runs from 100 to 999, keeping the text three digits wide. Frame 900
            // returns to 100, so longer runs repeat earlier strings. Building the string is part
            // of the timed span.
            TextSystem.Render($"{100 + (i % 900)} km/h", speedStyle);
            counterLabel.Add(Elapsed(before));
            counterFrame.Add(Elapsed(start));
        }

        var shaping = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            start = Stopwatch.GetTimestamp();
            // The number differs on each pass, so no text is measured twice in this loop.
            TextSystem.Measure($"سرعت {i} کیلومتر", new TextStyle(24));
            shaping.Add(Elapsed(start));
        }

        Console.WriteLine($"text: {labels.Length} labels, {frames} frames, fonts: {string.Join(", ", FontLibrary.GetChain(true, false).Select(f => f.FamilyName))}");
        Console.WriteLine($"  first text (font loading)       {fontLoad,8:F3} ms");
        Print("cold frame (shape + rasterise 40)", cold);
        Print("warm frame (40 cached look-ups)", warm);
        Print("changing counter, that label", counterLabel);
        Print("changing counter, whole frame", counterFrame);
        Print("shaping one short string", shaping);
        Console.WriteLine($"  cache: {TextSystem.CachedEntries} entries, {TextSystem.CacheSizeBytes / 1024.0:F0} KiB of {TextSystem.CacheBudgetBytes / 1048576.0:F0} MiB");
        var median = Median(warm);
        Console.WriteLine(median < 1.0 ? "  warm frame under 1 ms: yes" : "  warm frame under 1 ms: NO");
        return 0;
    }

    private static void RenderAll((string Text, TextStyle Style, float Width, HorizontalAlignment Align)[] labels)
    {
        foreach (var (text, style, width, align) in labels)
        {
            TextSystem.Render(text, style, width, align);
        }
    }

    private static (string, TextStyle, float, HorizontalAlignment)[] Labels()
    {
        // Holds 40 texts. The headings printed by Run state 40 as fixed text, so they must be
        // changed along with this list.
        string[] texts =
        [
            "خرید با موفقیت انجام شد", "موجودی کافی نیست", "حد ارتقا پر شده است",
            "امتیاز شما برای دریافت جایزه کافی نیست", "امتیاز مورد نیاز:1200", "خیابان", "سرعت ۱۲۰ کیلومتر",
            "ماشین BMW سریع (جدید)", "گاراژ", "فروشگاه", "تنظیمات", "شروع مسابقه", "ادامه", "خروج",
            "سکه: 15,250", "سوخت 75%", "مرحله ۳ از ۱۰", "زمان باقی‌مانده 01:45", "رتبه شما: ۲", "جایزه روزانه",
            "رنگ بدنه", "چرخ‌ها", "اسپویلر", "پلاک", "ارتفاع", "کمبر", "موتور", "ترمز", "گیربکس",
            "Best lap 1:23.456", "FPS 60", "v1.0.3", "ارتقای موتور (سطح ۴)", "قیمت: 120,000 سکه",
            "مسابقه زمانی", "مسیر شهری", "ماموریت‌ها", "دستاوردها", "خرید ماشین Porsche 911", "صدا و موسیقی",
        ];
        var labels = new (string, TextStyle, float, HorizontalAlignment)[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            // Sizes spread over 16 to 48 without random numbers, so runs are comparable: i = 5
            // gives 35 % 33 = 2, hence 18.
            var size = 16 + (i * 7 % 33);
            // One label in five gets a width of eight times its size, the rest 0. For i = 3 the
            // size is 37 and the width 296.
            var width = i % 5 == 3 ? size * 8f : 0f;
            labels[i] = (texts[i], new TextStyle(size, Bold: i % 4 == 0), width, (HorizontalAlignment)(i % 3));
        }
        return labels;
    }

    private static double Elapsed(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the samples in measured order. With an even count this takes the
        // upper of the two middle values.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Print(string name, List<double> values)
    {
        var sorted = values.Order().ToList();
        // With 300 samples this reads index 285; the Min keeps the index within the list.
        var p95 = sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.95))];
        Console.WriteLine($"  {name,-33} {Median(values),8:F3} ms median, {p95,8:F3} ms p95");
    }
}
