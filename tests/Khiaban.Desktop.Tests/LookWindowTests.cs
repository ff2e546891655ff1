using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game.data;
using Xunit.Abstractions;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// The picture as a player sees it. The shadow pass and the anti-aliasing are checked against a
/// reference image drawn in the same run without them, with a tolerance: where they do nothing the
/// two must agree, where they act they must make the difference they are for. A gallery of the
/// garage and the city (day, night, rain, fog; chase, interior, orbit cameras; two window sizes)
/// is kept in a folder the test prints, to be looked at.
/// </summary>
public sealed class LookWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>Where the pictures are kept after the run, beside the test assembly.</summary>
    private static string Artefacts(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artefacts", name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private string Record(string name, CGSubData record)
    {
        var data = Path.Combine(_run.Folder, "data-" + name);
        Directory.CreateDirectory(data);
        BinarySaver.WriteToBinaryFile(data + SaveController.FileName, record, false);
        return data;
    }

    private Texture2D Shot(string folder, string name, string scene, CGSubData record, string size = "1280x720", int frames = 60,
        string[]? script = null, string? display = null)
    {
        var path = Path.Combine(folder, name + ".png");
        string[] scripted = [];
        if (script is not null)
        {
            var file = Path.Combine(_run.Folder, name + ".txt");
            File.WriteAllLines(file, script);
            scripted = ["--script", file];
        }
        var run = _run.Finish(_run.Start(new Dictionary<string, string>(), display, [.. scripted, "--scene", scene, "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.02", "--screenshot", path, "--no-audio", "--data-dir", Record(name, record)]));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain("[exception]", run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);
        return shot!;
    }

    private static float Mean(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        var sum = 0f;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                sum += (c.r + c.g + c.b) / 3f;
            }
        }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>The mean difference of two pictures over a region, per channel, 0..1.</summary>
    private static float Difference(Texture2D a, Texture2D b, int x0, int y0, int x1, int y1)
    {
        var sum = 0f;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b)) / 3f;
            }
        }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>Neighbouring pixels of a region, side by side, whose colours jump far apart: the stairs of an edge drawn without smoothing.</summary>
    private static int HardSteps(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1 - 1; x++)
            {
                var a = shot.GetPixel(x, y);
                var b = shot.GetPixel(x + 1, y);
                var (dr, dg, db) = (a.r - b.r, a.g - b.g, a.b - b.b);
                if (MathF.Sqrt(dr * dr + dg * dg + db * db) > 0.35f)
                {
                    count++;
                }
            }
        }
        return count;
    }

    [Fact]
    public void Shadows_darken_the_road_beside_the_car_only_and_anti_aliasing_smooths_its_edges_without_changing_the_colours()
    {
        var folder = Artefacts("reference");
        output.WriteLine("pictures: " + folder);
        var plain = Shot(folder, "street-plain", "Street", new CGSubData { Antialiasing = 0, Shadows = 0 });
        var shadowed = Shot(folder, "street-shadows", "Street", new CGSubData { Antialiasing = 0, Shadows = 2 });
        var laid = Shot(folder, "street-ground-shadows", "Street", new CGSubData { Antialiasing = 0, Shadows = 1 });
        var smooth = Shot(folder, "street-msaa4", "Street", new CGSubData { Antialiasing = 4, Shadows = 0 });

        // The sky and the far houses are lit the same with shadows on or off; the road at the car's
        // left, where its shadow falls, is darker.
        Assert.True(Difference(plain, shadowed, 500, 10, 760, 200) < 0.01f, "the sky changed with shadows on");
        var road = (plain: Mean(plain, 688, 450, 716, 495), shadowed: Mean(shadowed, 688, 450, 716, 495));
        Assert.True(road.shadowed < road.plain * 0.75f, $"the road beside the car: {road.plain} without shadows, {road.shadowed} with");
        // The simple setting lays the car's shadow on the road without the sun's map: the same places darken.
        Assert.True(Difference(plain, laid, 500, 10, 760, 200) < 0.01f, "the sky changed with the cars' shadows laid on the ground");
        var laidRoad = Mean(laid, 688, 450, 716, 495);
        Assert.True(laidRoad < road.plain * 0.85f && laidRoad > road.shadowed * 0.6f, $"the road beside the car: {road.plain} without shadows, {road.shadowed} with the map, {laidRoad} laid on the ground");

        // Anti-aliasing leaves the picture's colours but softens the jumps along the car's edges.
        Assert.True(Difference(plain, smooth, 0, 0, 1280, 720) < 0.02f, "anti-aliasing changed the picture beyond its edges");
        var car = (x0: 700, y0: 370, x1: 920, y1: 510);
        var steps = (plain: HardSteps(plain, car.x0, car.y0, car.x1, car.y1), smooth: HardSteps(smooth, car.x0, car.y0, car.x1, car.y1));
        Assert.True(steps.plain > 40 && steps.smooth < steps.plain * 0.7f, $"hard steps along the car's edges: {steps.plain} without anti-aliasing, {steps.smooth} with");
    }

    [Fact]
    public void A_gallery_of_the_garage_and_the_city_in_every_weather_and_camera_at_two_window_sizes()
    {
        var folder = Artefacts("gallery");
        output.WriteLine("pictures: " + folder);
        using var large = new XDisplay(1920, 1080);
        foreach (var (size, scale, display) in new[] { ("1280x720", 1f, (string?)null), ("1920x1080", 1.5f, large.Name) })
        {
            string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x * scale:0} {y * scale:0}");
            var player = new CGSubData { ChosenCar = 0, Money = 20000 };
            var shots = new (string Name, string Scene, int Weather, string[]? Script)[]
            {
                ("garage", "Garage", 0, [$"frame 40 click {At(640, 642)}"]),
                ("city-day-chase", "City", 0, null),
                ("city-day-interior", "City", 0, [$"frame 40 click {At(1197, 111)}"]),
                ("city-day-orbit", "City", 0, [$"frame 40 drag {At(900, 400)} {At(500, 420)} 20"]),
                ("city-night", "City", 3, null),
                ("city-rain", "City", 1, null),
                ("city-fog", "City", 2, null),
            };
            foreach (var (name, scene, weather, script) in shots)
            {
                var record = new CGSubData { ChosenCar = player.ChosenCar, Money = player.Money, Wheater = weather };
                var shot = Shot(folder, $"{name}-{size}", scene, record, size, frames: 90, script: script, display: display);
                var (w, h) = (shot.width, shot.height);
                Assert.Equal(size, $"{w}x{h}");
                // Something was drawn: the picture is not one flat colour.
                Assert.True(Difference(shot, Flat(shot), 0, 0, w, h) > 0.03f, $"{name} at {size} is flat");
            }
        }
    }

    /// <summary>A picture of the first pixel's colour, as large as <paramref name="shot"/>.</summary>
    private static Texture2D Flat(Texture2D shot)
    {
        var flat = new Texture2D(shot.width, shot.height);
        var colours = new Color[shot.width * shot.height];
        Array.Fill(colours, shot.GetPixel(0, 0));
        flat.SetPixels(colours);
        return flat;
    }
}
