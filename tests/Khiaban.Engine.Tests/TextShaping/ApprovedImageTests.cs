/*
 * Renders lines of mixed Persian and Latin text and compares them pixel by pixel with approved PNG
 * files from the repository. The rendering is saved to the out folder before the checks, so it can
 * be looked at when the approved image is missing or differs. A picture of the differences is
 * saved only on failure.
 */
using Khiaban.Engine.Text;
using SkiaSharp;

namespace Khiaban.Engine.Tests.TextShaping;

[Collection("Engine")]
public class ApprovedImageTests
{
    // Compared with a tolerance: a different Skia or font build moves edges by a shade, a fault moves letters.
    [Theory]
    [InlineData("ماشین BMW سریع (جدید)", 28f, "mashin-bmw.png")]
    [InlineData("امتیاز مورد نیاز:1200", 28f, "emtiaz-1200.png")]
    public void Rendering_matches_the_approved_image(string text, float size, string file)
    {
        var bitmap = TextSystem.Render(text, new TextStyle(size));
        var root = SampleImageTests.RepositoryRoot();
        var approvedPath = Path.Combine(root, "tests", "Khiaban.Engine.Tests", "TextShaping", "Approved", file);
        var outFolder = Path.Combine(root, "out");
        Directory.CreateDirectory(outFolder);
        var actualPath = Path.Combine(outFolder, "actual-" + file);
        Save(bitmap, actualPath);

        Assert.True(File.Exists(approvedPath), $"no approved image; the rendering is in {actualPath}");
        using var approved = SKBitmap.Decode(approvedPath);
        // Checked before the loop, which uses the same x and y in both images.
        Assert.Equal((approved.Width, approved.Height), (bitmap.Width, bitmap.Height));

        var far = 0;
        long total = 0;
        using var diff = new SKBitmap(bitmap.Width, bitmap.Height, SKColorType.Gray8, SKAlphaType.Opaque);
        var diffPixels = diff.GetPixelSpan();
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                // In a grey image red, green and blue are equal, so one channel is enough.
                var d = Math.Abs(approved.GetPixel(x, y).Red - bitmap[x, y]);
                total += d;
                far += d > 96 ? 1 : 0;
                // Rows are addressed by RowBytes, since a bitmap's row may be longer than its
                // width.
                diffPixels[(y * diff.RowBytes) + x] = (byte)d;
            }
        }
        var pixels = bitmap.Width * bitmap.Height;
        // Both limits must hold: one pixel in 200 more than 96 off, and a mean difference of 3. An
        // image of 10,000 pixels may have 50 far pixels and a total of 30,000.
        var ok = far <= pixels / 200 && total <= pixels * 3L;
        if (!ok)
        {
            Save(diff, Path.Combine(outFolder, "diff-" + file));
        }
        Assert.True(ok, $"{far} pixels far off, mean difference {total / (double)pixels:F2}; see out/diff-{file}");
    }

    private static void Save(TextBitmap bitmap, string path)
    {
        using var image = new SKBitmap(bitmap.Width, bitmap.Height, SKColorType.Gray8, SKAlphaType.Opaque);
        bitmap.Pixels.CopyTo(image.GetPixelSpan());
        Save(image, path);
    }

    private static void Save(SKBitmap image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }
}
