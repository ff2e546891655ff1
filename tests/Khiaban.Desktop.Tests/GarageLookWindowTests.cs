using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Xunit.Abstractions;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// A look bought in the garage through the window's own pointer — a wheel set, a body texture, the
/// body paint and a plate — and then driven to the city, in one run of the game. The screenshots are
/// kept for a person to look at, in the folder the test prints.
/// </summary>
public sealed class GarageLookWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Plate = "۷۷ ج ۵۵۵";
    private const int CityShot = 1250;

    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>The steps at 1280x720; the interface scales with the window's height, so a larger window scales them.</summary>
    private static readonly (int Frame, string Action, float X, float Y, string What)[] Steps =
    [
        (470, "click", 1073, 513, "buy the first car"),
        (500, "click", 1033, 453, "the wheels tab"),
        (540, "click", 188, 230, "the second wheel set"),
        (560, "click", 326, 537, "buy it"),
        (580, "click", 313, 537, "put it on the car"),
        (600, "click", 1112, 453, "the body textures tab"),
        (640, "click", 188, 230, "the flames"),
        (660, "click", 326, 537, "buy them"),
        (680, "click", 313, 537, "put them on the car"),
        (700, "click", 1190, 453, "the paint tab, the body first"),
        (740, "click", 334, 307, "cyan"),
        (760, "click", 1177, 500, "the plate tab"),
        .. Enumerable.Range(0, 10).Select(i => (800 + i * 4, "click", 83f, 408f, "clear the plate")),
        (850, "click", 70, 272, "۷"),
        (854, "click", 70, 272, "۷"),
        (858, "click", 369, 408, "a space"),
        (862, "click", 255, 318, "ج"),
        (866, "click", 369, 408, "a space"),
        (870, "click", 162, 272, "۵"),
        (874, "click", 162, 272, "۵"),
        (878, "click", 162, 272, "۵"),
        (890, "click", 330, 540, "buy the plate"),
        (910, "click", 80, 147, "close the customisation"),
        (930, "click", 1100, 640, "to the city"),
    ];

    // Once the car stands in the city, a drag on the road swings the chase camera round to the car's
    // side; the camera turns by the pixels dragged, so the drag is as long at every size.
    private static string Swing(float scale) => string.Create(CultureInfo.InvariantCulture, $"frame 1180 drag {500 * scale:0} {330 * scale:0} {500 * scale + 400:0} {330 * scale:0} 30");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_wheel_set_a_texture_a_paint_and_a_plate_bought_in_the_garage_are_on_the_car_in_the_city(int width, int height)
    {
        var entry = CarCatalogue.CreateCars()[0];
        var start = new CGSubData { Money = 20000 };
        StartingFolder(start);

        var scale = height / 720f;
        var script = Path.Combine(_run.Folder, "steps.txt");
        File.WriteAllLines(script, Steps.SelectMany(s => new[] { "# " + s.What, string.Create(CultureInfo.InvariantCulture,
            $"frame {s.Frame} {s.Action} {s.X * scale:0} {s.Y * scale:0}") }).Append(Swing(scale)));
        var shot = Path.Combine(_run.Folder, "city.png");
        using var display = new XDisplay(width, height);
        var run = _run.Finish(_run.Start(new Dictionary<string, string>(), display.Name,
            "--script", script, "--data-dir", _run.DataDir, "--size", $"{width}x{height}", "--frames", CityShot.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.0166", "--no-audio", "--screenshot", shot));
        var kept = Keep(width, height, shot);
        Assert.True(run.ExitCode == 0, run.Errors);

        var money = BinarySaver.ReadFromBinaryFile<CGSubData>(_run.DataDir + SaveController.FileName).Money;
        Assert.Equal(start.Money - entry.CarData.CarPrice - GaragePrices.Wheels[1] - GaragePrices.Textures[2] - GaragePrices.Plate, money);
        var car = BinarySaver.ReadFromBinaryFile<CarData>(_run.DataDir + entry.name);
        Assert.True(car.CarBought);
        Assert.True(car.BoughtWheels[1], "the second wheel set is not owned");
        Assert.Equal((1, false), (car.WheelIndex, car.DefaultWheel));
        Assert.True(car.BoughtTexture[2], "the flames are not owned");
        Assert.Equal(2, car.Cartextureindex);
        Assert.True(car.BodyColor.R < 0.2f && car.BodyColor.G > 0.8f && car.BodyColor.B > 0.8f, $"the body is {car.BodyColor.GetColor()}, not cyan");
        Assert.Equal(Plate, car.PlaquesText);

        // In the city the chase camera has the car in the middle of the picture: the cyan body, and the
        // flames on it, which the paint tints a dark green.
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(shot), out var picture, out var error), error);
        var (paint, flames) = Shares(picture!, width * 3 / 8, height * 2 / 5, width / 4, height * 2 / 5);
        Assert.True(paint > 0.1f, $"only {paint:P1} of the middle of the city picture is the cyan paint; see {kept}");
        Assert.True(flames > 0.003f, $"only {flames:P2} of the middle of the city picture is the flames; see {kept}");
    }

    /// <summary>A player with coins, past the first-run help and the day's messages, so the pointer meets the garage itself.</summary>
    private void StartingFolder(CGSubData record)
    {
        Directory.CreateDirectory(_run.DataDir);
        BinarySaver.WriteToBinaryFile(_run.DataDir + SaveController.FileName, record);
        var keys = ShippedConstants.Create().In_AppMessage.Select(m => m.Title + "Taken Message").Append(Khiaban.Game.ui.HelpChecker1.HelpKey);
        var prefs = new System.Text.Json.Nodes.JsonObject();
        foreach (var key in keys)
        {
            prefs[key] = new System.Text.Json.Nodes.JsonObject { ["type"] = "int", ["value"] = 0 };
        }
        File.WriteAllText(Path.Combine(_run.DataDir, "prefs.json"), prefs.ToJsonString());
    }

    private static (float Paint, float Flames) Shares(Texture2D picture, int left, int top, int width, int height)
    {
        int paint = 0, flames = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var p = picture.GetPixel(x, y);
                if (p.r < 0.25f && p.g > 0.35f && MathF.Abs(p.g - p.b) < 0.12f)
                {
                    paint++;
                }
                else if (p.r < 0.15f && p.g > 0.2f && p.g > 1.6f * p.b)
                {
                    flames++;
                }
            }
        }
        return (paint / (float)(width * height), flames / (float)(width * height));
    }

    private string Keep(int width, int height, string shot)
    {
        var folder = Path.Combine(Path.GetTempPath(), "khiaban-artefacts", "garage-look");
        Directory.CreateDirectory(folder);
        var kept = Path.Combine(folder, $"city-{width}x{height}.png");
        if (File.Exists(shot))
        {
            File.Copy(shot, kept, true);
        }
        output.WriteLine($"Screenshots in {folder}");
        return kept;
    }
}
