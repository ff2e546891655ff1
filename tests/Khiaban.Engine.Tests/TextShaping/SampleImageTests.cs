/*
 * Renders a set of Persian strings and stacks them in one greyscale PNG that a person can look at,
 * while the assertions only check that each bitmap has content and that the file is not tiny. The
 * image goes to the out folder of the repository, which RepositoryRoot finds by walking up from
 * the test binaries.
 */
using Khiaban.Engine.Text;
using SkiaSharp;

namespace Khiaban.Engine.Tests.TextShaping;

[Collection("Engine")]
public class SampleImageTests
{
    internal static readonly string[] Samples =
    [
        "خرید با موفقیت انجام شد",
        "موجودی کافی نیست",
        "حد ارتقا پر شده است",
        "امتیاز شما برای دریافت جایزه کافی نیست",
        "امتیاز مورد نیاز:1200",
        "خیابان",
        "سرعت ۱۲۰ کیلومتر",
        "ماشین BMW سریع (جدید)",
    ];

    [Fact]
    public void Sample_strings_are_written_to_a_png_black_on_white()
    {
        var style = new TextStyle(36f);
        var bitmaps = Samples.Select(s => TextSystem.Render(s, style, 0, HorizontalAlignment.Right)).ToList();
        Assert.All(bitmaps, b => Assert.False(b.IsEmpty));

        const int margin = 16;
        var width = bitmaps.Max(b => b.Width) + (2 * margin);
        // Each bitmap takes its height plus a gap of 8, the same step y makes in the loop. If the
        // two differ, the last rows may fall outside the surface.
        var height = bitmaps.Sum(b => b.Height + 8) + (2 * margin);
        using var surface = new SKBitmap(width, height, SKColorType.Gray8, SKAlphaType.Opaque);
        var pixels = surface.GetPixelSpan();
        pixels.Fill(255);
        var y = margin;
        foreach (var bitmap in bitmaps)
        {
            // Right-aligned, as a Persian screen would set them.
            var x = width - margin - bitmap.Width;
            for (var row = 0; row < bitmap.Height; row++)
            {
                for (var col = 0; col < bitmap.Width; col++)
                {
                    // Gray8 holds one byte per pixel, but rows may be padded, so the row offset
                    // uses RowBytes and not the width. Coverage is inverted: 255 becomes 0, black,
                    // and 0 stays white.
                    pixels[((y + row) * surface.RowBytes) + x + col] = (byte)(255 - bitmap[col, row]);
                }
            }
            y += bitmap.Height + 8;
        }

        var folder = Path.Combine(RepositoryRoot(), "out");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "persian.png");
        // Both are disposed before the length is read below, so the file is complete by then.
        using (var data = surface.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
        {
            data.SaveTo(file);
        }
        Assert.True(new FileInfo(path).Length > 1000);
    }

    /// <summary>
    /// Climbs until a folder holds Khiaban.sln. Past the root of the drive Parent is null, the loop
    /// ends, and the temporary folder is used instead.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Khiaban.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? Path.GetTempPath();
    }
}
