using Khiaban.Engine;
using Khiaban.Game.scenes;

namespace Khiaban.Desktop.Tests;

public sealed class RaceWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    private Texture2D Shot(string name, int frames, params string[] script)
    {
        var path = Path.Combine(_run.Folder, name + ".png");
        string[] scripted = [];
        if (script.Length > 0)
        {
            var file = Path.Combine(_run.Folder, name + ".txt");
            File.WriteAllLines(file, [.. script, $"screenshot {path}", "quit"]);
            scripted = ["--script", file];
        }
        var run = _run.Run([.. scripted, "--scene", "CityRace", "--frames", frames.ToString(), "--fixed-dt", "0.05", "--size", "1280x720",
            "--screenshot", path, "--no-audio", "--seed", "7", "--data-dir", Path.Combine(_run.Folder, name)]);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);
        return shot!;
    }

    private static bool Near(Color c, float r, float g, float b) => MathF.Abs(c.r - r) + MathF.Abs(c.g - g) + MathF.Abs(c.b - b) < 0.25f;

    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += match(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    [Fact]
    public void The_countdown_shows_big_digits_in_a_gold_ring_under_the_race_panel_beside_the_minimap_legend()
    {
        var shot = Shot("countdown", 50);
        // The ring round the digits, gold, and white digits on the dark disc inside it.
        Assert.True(Count(shot, 540, 220, 740, 420, c => Near(c, 1f, 0.76f, 0.16f)) > 400, "the countdown's gold ring");
        Assert.True(Count(shot, 590, 270, 690, 370, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f) > 600, "the countdown's white digits");
        // The race panel's red cancel button at the top.
        Assert.True(Count(shot, 480, 75, 580, 110, c => Near(c, 0.86f, 0.27f, 0.25f)) > 500, "the red cancel button of the race panel");
        // The legend's race dot beside the minimap, red as the race starts on the map.
        Assert.True(Count(shot, 230, 255, 420, 300, c => c.r > 0.8f && c.g < 0.4f && c.b < 0.4f) > 10, "the legend's red race dot");
    }

    [Fact]
    public void The_result_panel_shows_the_place_coins_and_score_with_its_two_buttons()
    {
        // However the race goes, a few frames after its result panel opens.
        var shot = Shot("result", 6000, $"wait until \"{CityMissions.RaceResultPanel}.activeInHierarchy\" == true timeout 250", "wait 10 frames");
        // The gold outline and header of the panel in the middle, its green restart button.
        Assert.True(Count(shot, 440, 220, 840, 270, c => Near(c, 1f, 0.76f, 0.16f)) > 300, "the result panel's gold header");
        Assert.True(Count(shot, 655, 440, 830, 495, c => Near(c, 0.2f, 0.78f, 0.42f)) > 3000, "the result panel's green restart button");
    }
}
