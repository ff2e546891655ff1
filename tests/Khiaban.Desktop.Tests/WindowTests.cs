/*
 * Starts the desktop game through WindowRun and judges each run from outside, by its exit code,
 * its output and error text and, in one test, the picture it saves. The two showcase runs set both
 * a frame count and a fixed time step, so that they end by themselves and simulate the same time
 * on a slow or a fast machine. Files a test needs go into the run's own folder, and xUnit makes a
 * new instance for each test, so no two tests share a run.
 */
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Help_prints_the_options_and_a_bad_option_exits_with_status_2()
    {
        var help = _run.Run("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Output);

        // "none" is no whole number, so the run has to end with 2 and say which option was wrong,
        // where the help run ends with 0.
        var bad = _run.Run("--frames", "none");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames wants a whole number", bad.Errors);
    }

    [Fact]
    public void An_unknown_scene_exits_with_status_2_naming_the_scenes()
    {
        var run = _run.Run("--data-dir", _run.DataDir, "--scene", "Nowhere", "--no-audio");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("No scene is called \"Nowhere\"", run.Errors);
        Assert.Contains("Showcase", run.Errors);
    }

    [Fact]
    public void The_showcase_screenshot_shows_the_red_box_and_both_persian_labels_without_a_sound_device()
    {
        var shot = Path.Combine(_run.Folder, "shot.png");
        // Sound on, but ALSA (where there is one) pointed at a card that is not there: the showcase's sounds play silent.
        var environment = new Dictionary<string, string>();
        // Without this file ALSA is left alone, and the silent-run message is not asserted further
        // down.
        var alsa = File.Exists("/usr/share/alsa/alsa.conf");
        if (alsa)
        {
            var config = Path.Combine(_run.Folder, "asound.conf");
            // The system's configuration is included first, as ALSA needs its definitions. The "!"
            // then replaces the default device instead of merging with it.
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type hw card 97 }\n");
            environment["ALSA_CONFIG_PATH"] = config;
        }
        // 20 frames of 0.0166 s make about a third of a second of game time before the run ends.
        var run = _run.Run(environment, "--data-dir", _run.DataDir, "--scene", "Showcase", "--frames", "20", "--fixed-dt", "0.0166", "--screenshot", shot);
        // Assert.True is used for its message: a failed run shows what the game wrote to its error
        // stream.
        Assert.True(run.ExitCode == 0, run.Errors);
        if (alsa)
        {
            Assert.Contains("No audio device: the game runs silent.", run.Errors);
        }
        Assert.DoesNotContain("[error]", run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(shot), out var image, out var error), error);
        Assert.Equal((1280, 720), (image!.width, image.height));

        // The red box's front face, left of the screen's centre.
        foreach (var (x, y) in new[] { (330, 340), (370, 400), (420, 360), (320, 430) })
        {
            // Channels run from 0 to 1. A shaded red such as (0.6, 0.1, 0.1) passes, while white
            // fails on green and blue.
            var c = image.GetPixel(x, y);
            Assert.True(c.r > 0.55f && c.g < 0.25f && c.b < 0.25f, $"pixel {x},{y} is {c}, not red");
        }

        // The title panel is dark with white Persian text in it; the 3D label is white over sky and ground.
        Assert.InRange(BrightShare(image, new RectInt(800, 40, 430, 80)), 0.03f, 0.6f);
        Assert.True(image.GetPixel(1000, 115).r < 0.3f, "the title panel is not there");
        // The region has 22000 pixels, so 660 to 13200 of them must be near white: some text, but
        // not a solid white patch.
        Assert.InRange(BrightShare(image, new RectInt(530, 170, 220, 100)), 0.03f, 0.6f);
        // The control for the check above: a region of the same size and height, further left, may
        // hold fewer than 110 bright pixels.
        Assert.True(BrightShare(image, new RectInt(60, 170, 220, 100)) < 0.005f, "sky and ground alone read as text");
    }

    [Fact]
    public void A_scripted_click_on_the_button_changes_the_status_label_with_sound_on()
    {
        var script = Path.Combine(_run.Folder, "click.txt");
        // The clicks come at frames 10 and 25 with a drag between them, and the 40 frames of the
        // run leave time for the last click to show.
        File.WriteAllLines(script, ["# the showcase button, then a slider drag", "frame 10 click 640 645", "frame 14 drag 100 647 300 647 4", "frame 25 click 640 645"]);
        var environment = new Dictionary<string, string>();
        // Where ALSA is installed, its null device lets the sound play through raylib even without sound hardware.
        if (File.Exists("/usr/share/alsa/alsa.conf"))
        {
            var alsa = Path.Combine(_run.Folder, "asound.conf");
            File.WriteAllText(alsa, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
            environment["ALSA_CONFIG_PATH"] = alsa;
        }

        var run = _run.Run(environment, "--data-dir", _run.DataDir, "--scene", "Showcase", "--script", script, "--frames", "40", "--fixed-dt", "0.0166");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Status: ۱ بار زدید", run.Errors);
        Assert.Contains("Status: ۲ بار زدید", run.Errors);
        Assert.DoesNotContain("[error]", run.Errors);
        Assert.DoesNotContain("[exception]", run.Errors);
    }

    private readonly record struct RectInt(int X, int Y, int Width, int Height);

    /// <summary>The share of a region's pixels that are near white (text).</summary>
    private static float BrightShare(Texture2D image, RectInt r)
    {
        var bright = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            for (var x = r.X; x < r.X + r.Width; x++)
            {
                var c = image.GetPixel(x, y);
                // All three channels must be high, so a saturated red or blue does not count as
                // text.
                if (c.r > 0.85f && c.g > 0.85f && c.b > 0.85f)
                {
                    bright++;
                }
            }
        }
        // The cast comes before the division; whole-number division would give 0 for any share
        // below one.
        return bright / (float)(r.Width * r.Height);
    }
}
