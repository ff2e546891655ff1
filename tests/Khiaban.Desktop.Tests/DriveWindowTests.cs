/*
 * Runs the Drive scene for 90 frames and counts yellow pixels in a patch of the screenshot just
 * below its centre. Counting a share of the patch, not testing one pixel, tolerates windows,
 * lights and shading on the car.
 */
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class DriveWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_drive_scene_shows_the_yellow_catalogue_car_in_the_middle_of_the_view()
    {
        var path = Path.Combine(_run.Folder, "drive.png");
        var run = _run.Run("--scene", "Drive", "--frames", "90", "--fixed-dt", "0.02", "--screenshot", path, "--no-audio", "--data-dir", _run.DataDir);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);

        // Just below the screen's centre, where the trailing camera keeps the car's tailgate.
        int yellow = 0, total = 0;
        // Every second pixel is sampled in both directions: 30 rows of 85 make 2550 samples, of
        // which at least 638 must be yellow.
        for (var y = shot!.height / 2 + 70; y < shot.height / 2 + 130; y += 2)
        {
            for (var x = shot.width / 2 - 20; x < shot.width / 2 + 150; x += 2)
            {
                var c = shot.GetPixel(x, y);
                total++;
                // Red and green both high with blue low means yellow; the blue limit keeps white
                // and light grey out.
                if (c.r > 0.6f && c.g > 0.45f && c.b < 0.35f)
                {
                    yellow++;
                }
            }
        }
        Assert.True(yellow > total / 4, $"only {yellow} of {total} pixels in the middle are the car's paint");
    }
}
