using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class SceneFlowWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_fresh_run_plays_the_splash_then_loads_the_garage_with_the_help_up_and_saves_on_quit()
    {
        var shot = Path.Combine(_run.Folder, "garage.png");
        // About 4.9 s of logos and 1.5 s of loading at 60 frames a second, then a moment in the garage.
        var run = _run.Run("--data-dir", _run.DataDir, "--frames", "460", "--fixed-dt", "0.0166", "--no-audio", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(shot), out var image, out var error), error);

        // The help's green close button under its dark card, over the dimmed garage.
        var button = image!.GetPixel(600, 642);
        Assert.True(button.g > 0.4f && button.r < 0.3f && button.b < 0.4f, $"pixel 600,642 is {button}, not the close button's green");
        // Beside the close button, clear of the key chips and the texts.
        var card = image.GetPixel(300, 640);
        Assert.True(card.r < 0.15f && card.g < 0.15f && card.b < 0.2f, $"pixel 300,640 is {card}, not the help card");
        Assert.True(File.Exists(_run.DataDir + "GlobalData"), "the quit pass did not save the game record");
    }
}
