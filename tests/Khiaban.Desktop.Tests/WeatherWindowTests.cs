/*
 * Renders the street scene in three kinds of weather and compares patches of the pictures. Shot
 * stores the weather in a saved record, runs the game on it and decodes the screenshot; Region
 * reduces a rectangle to three figures for the assertions. Each weather has its own data folder
 * and picture, so the runs do not mix.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Desktop.Tests;

public sealed class WeatherWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>The street scene after a second, with the weather stored in the data folder's record.</summary>
    private Texture2D Shot(int weather)
    {
        var data = Path.Combine(_run.Folder, "data" + weather);
        Directory.CreateDirectory(data);
        // The file name is joined straight onto the folder's path, with no separator added here.
        BinarySaver.WriteToBinaryFile(data + SaveController.FileName, new CGSubData { Wheater = weather }, false);
        var path = Path.Combine(_run.Folder, $"street-{weather}.png");
        // Sixty frames of 0.02 s put the picture at 1.2 s of game time, however fast the machine
        // draws.
        var run = _run.Run("--scene", "Street", "--size", "1280x720", "--frames", "60", "--fixed-dt", "0.02",
            "--screenshot", path, "--no-audio", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);
        return shot!;
    }

    /// <summary>
    /// Mean and highest brightness, and the mean spread between a pixel's strongest and weakest
    /// channel: grey gives 0, (0.6, 0.4, 0.3) gives 0.3. The right and bottom limits are exclusive,
    /// and the rectangle must hold at least one pixel.
    /// </summary>
    private static (float mean, float brightest, float colour) Region(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        float sum = 0, brightest = 0, colour = 0;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                var v = (c.r + c.g + c.b) / 3f;
                sum += v;
                brightest = Math.Max(brightest, v);
                colour += Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));
                count++;
            }
        }
        return (sum / count, brightest, colour / count);
    }

    [Fact]
    public void The_night_has_a_dark_sky_and_lit_street_lamps_and_the_fog_hides_the_far_street()
    {
        var clear = Shot(0);
        var fog = Shot(2);
        var night = Shot(3);
        // These rectangles are pixels of the 1280x720 picture, so they hold only for that size and
        // the scene's present camera.
        var sky = (x0: 560, y0: 10, x1: 720, y1: 120);
        var lamp = (x0: 400, y0: 245, x1: 440, y1: 285);

        var clearSky = Region(clear, sky.x0, sky.y0, sky.x1, sky.y1);
        var nightSky = Region(night, sky.x0, sky.y0, sky.x1, sky.y1);
        Assert.True(nightSky.mean < 0.1f && clearSky.mean > 0.4f, $"sky: clear {clearSky.mean}, night {nightSky.mean}");
        var nightLamp = Region(night, lamp.x0, lamp.y0, lamp.x1, lamp.y1);
        // The brightest pixel is used because a small bulb would vanish in the mean of a 40x40
        // patch.
        Assert.True(nightLamp.brightest > 0.75f, $"the nearest lamp's bulb at night: {nightLamp.brightest}");

        // The brown houses down the street turn grey in the fog.
        var houses = (x0: 380, y0: 200, x1: 480, y1: 330);
        var foggy = Region(fog, houses.x0, houses.y0, houses.x1, houses.y1);
        var sunny = Region(clear, houses.x0, houses.y0, houses.x1, houses.y1);
        Assert.True(foggy.colour < sunny.colour * 0.5f, $"colour of the houses: fog {foggy.colour}, clear {sunny.colour}");
    }
}
