/*
 * Compares two runs of the same city scene, one left idle and one with W held through an X
 * display, to show that keyboard input reaches the car. Both runs share the display and data
 * folder and end after 300 fixed steps of 0.02, 6 seconds of game time. The final screenshots are
 * compared only around the speedometer.
 */
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class KeyboardDriveWindowTests : IDisposable
{
    private const uint KeyW = 'w';

    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Holding_W_on_the_keyboard_drives_the_car_through_the_city()
    {
        using var display = new XDisplay();
        string[] Args(string shot) => ["--scene", "City", "--frames", "300", "--fixed-dt", "0.02", "--no-audio", "--data-dir", _run.DataDir, "--screenshot", shot];

        var still = Path.Combine(_run.Folder, "still.png");
        var idle = _run.Finish(_run.Start(new Dictionary<string, string>(), display.Name, Args(still)));
        Assert.True(idle.ExitCode == 0, idle.Errors);

        var driven = Path.Combine(_run.Folder, "driven.png");
        using var game = _run.Start(new Dictionary<string, string>(), display.Name, Args(driven));
        var shown = display.WaitForWindow(640, TimeSpan.FromSeconds(30));
        // The press waits for the window, so the key has one to go to, and lasts until the game
        // has finished, so the screenshot is taken while driving.
        display.Key(KeyW, press: true);
        var run = _run.Finish(game);
        display.Key(KeyW, press: false);
        Assert.True(shown, "the game's window never showed");
        Assert.True(run.ExitCode == 0, run.Errors);

        // The speedometer's figure, bottom centre: "0" standing, two digits once the car is under way.
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(still), out var a, out var error), error);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(driven), out var b, out error), error);
        int differing = 0, total = 0;
        // The region is 160 by 54 pixels, 8640 in all, so more than 172 must differ; the 0.5 limit
        // on the summed channel differences ignores slight shading changes.
        for (var y = 608; y < 662; y++)
        {
            for (var x = 560; x < 720; x++)
            {
                total++;
                var p = a!.GetPixel(x, y);
                var q = b!.GetPixel(x, y);
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.5f)
                {
                    differing++;
                }
            }
        }
        Assert.True(differing > total / 50, $"the speedometer reads the same with W held ({differing} of {total} pixels differ)");
    }
}
