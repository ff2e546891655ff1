/*
 * Photographs the Popups scene at two moments and judges by panel colour which popup is showing.
 * Each moment is a separate run from the start, relying on the fixed step to give both the same
 * timeline.
 */
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class PopupWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// At 0.02 a frame, 40 frames is 0.8 seconds and 75 is 1.5. The frame count in the picture and
    /// data folder names keeps the runs apart.
    /// </summary>
    private Texture2D Shot(int frames)
    {
        var path = Path.Combine(_run.Folder, $"popups-{frames}.png");
        var run = _run.Run("--scene", "Popups", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-dt", "0.02", "--screenshot", path, "--no-audio", "--data-dir", Path.Combine(_run.Folder, "data" + frames));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);
        return shot!;
    }

    [Fact]
    public void A_queued_success_popup_is_followed_by_a_failure_popup_at_the_top_of_the_screen()
    {
        // The panel's left part, away from the title and the icon: green first, then red.
        var first = Shot(40).GetPixel(400, 100);
        Assert.True(first.g > first.r + 0.15f && first.g > first.b, $"success panel expected, saw {first}");
        var second = Shot(75).GetPixel(400, 100);
        Assert.True(second.r > second.g + 0.25f && second.r > second.b + 0.25f, $"failure panel expected, saw {second}");
    }
}
