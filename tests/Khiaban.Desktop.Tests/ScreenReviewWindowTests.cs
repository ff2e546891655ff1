using System.Diagnostics;
using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game.data;
using Xunit.Abstractions;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// Every screen and panel a player reaches, played through by scripts at two window sizes, by day
/// and at night: the splash, the garage with its popups, every customisation page, the rewards and
/// the settings, the way to the city, its heads-up display, the pause menu and its confirmation,
/// the fuel panel, the music panel, the race start panel, a time race and its outcome, and a race's
/// countdown and result. The pictures are kept beside the test assembly to be looked at; the test checks that
/// each script plays to its end and that every picture was written at the window's size.
/// </summary>
[Collection("Screens")]
public sealed class ScreenReviewWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    // The third stacked in-app message's close button, in 1280×720 pixels: the messages lie exactly
    // on top of each other, so only a click at the place (not by name) reaches the top one.
    private const float MessageCloseX = 406f, MessageCloseY = 488f;


    private static string[] GarageAndCityByDay(Func<float, float, string> at) =>
    [
        "frame 20 screenshot splash",
        "wait until scene == Garage timeout 30",
        "wait 30 frames",
        "screenshot garage-help",
        "click \"Help Close\"",
        "wait 10 frames",
        "screenshot garage-message",
        $"click {at(MessageCloseX, MessageCloseY)}",
        "wait 3 frames",
        $"click {at(MessageCloseX, MessageCloseY)}",
        "wait 3 frames",
        $"click {at(MessageCloseX, MessageCloseY)}",
        "wait 10 frames",
        "screenshot garage-showroom",
        "click \"Next Car\"",
        "wait 20 frames",
        "screenshot garage-next-car",
        "click \"Previous Car\"",
        "wait 20 frames",
        "click \"Buy Car\"",
        "wait 8 frames",
        "screenshot garage-bought",
        "wait 60 frames",
        "screenshot garage-owned",
        "click \"Interior View\"",
        "wait 30 frames",
        "screenshot garage-interior",
        "click \"Wheel View\"",
        "wait 30 frames",
        "screenshot garage-wheel",
        "click \"Outside View\"",
        "wait 30 frames",
        "click Menu",
        "wait 20 frames",
        "screenshot garage-menu",
        "click Menu",
        "wait 20 frames",
        "click \"Settings Button\"",
        "wait 3 frames",
        "screenshot garage-settings",
        "click \"Settings Close\"",
        "click \"Paint Tab\"",
        "wait 30 frames",
        "screenshot customise-paint",
        "click \"Paint Light\"",
        "wait 3 frames",
        "screenshot customise-paint-lamps",
        "click \"Textures Tab\"",
        "wait 30 frames",
        "screenshot customise-textures",
        "click \"Texture 4\"",
        "wait 10 frames",
        "screenshot customise-texture-offer",
        "click \"Buy Part\"",
        "wait 8 frames",
        "screenshot customise-texture-bought",
        "click \"Wheels Tab\"",
        "wait 30 frames",
        "screenshot customise-wheels",
        "click \"Spoilers Tab\"",
        "wait 30 frames",
        "screenshot customise-spoilers",
        "click \"Plate Tab\"",
        "wait 30 frames",
        "screenshot customise-plate",
        "click \"Tuning Tab\"",
        "wait 30 frames",
        "screenshot customise-tuning",
        "click \"Performance Tab\"",
        "wait 30 frames",
        "screenshot customise-performance",
        // Coins are short for the turbo now: the refusal.
        "click \"Buy Turbo\"",
        "wait 8 frames",
        "screenshot customise-refused",
        // Western digits: the labels built with the page follow.
        "click \"Settings Button\"",
        "click \"Digits 1\"",
        "wait 3 frames",
        "screenshot garage-settings-western-digits",
        "click \"Settings Close\"",
        "wait 60 frames",
        "screenshot customise-performance-western-digits",
        "click \"Wheels Tab\"",
        "wait 30 frames",
        "screenshot customise-wheels-western-digits",
        "click \"Settings Button\"",
        "click \"Digits 0\"",
        "click \"Settings Close\"",
        "click \"Close Customise\"",
        "wait 20 frames",
        "click \"Rewards Button\"",
        "wait 10 frames",
        "screenshot rewards",
        "click \"Close Rewards\"",
        "click \"To City\"",
        "wait 2 frames",
        "screenshot loading",
        "wait until scene == City timeout 60",
        "wait 30 frames",
        "screenshot city-day",
        "click \"Pause Button\"",
        "wait 3 frames",
        "screenshot city-day-pause",
        "click \"Pause Settings\"",
        "wait 3 frames",
        "screenshot city-day-settings",
        "click \"Settings Close\"",
        "click \"Pause Garage\"",
        "wait 3 frames",
        "screenshot city-day-leave-confirm",
        "click \"Pause Garage No\"",
        "click \"Pause Resume\"",
        "click \"Music Fold\"",
        "wait 20 frames",
        "screenshot city-day-music-folded",
        "click \"Music Fold\"",
        "quit",
    ];

    // With the seed the tests use, the city puts the player's car 28 m short of a race start pad,
    // facing it along +Z: a short run on the throttle and a stop on the pad.
    private static string[] ToThePad() =>
    [
        "hold W",
        "wait until car.Transform.position.Z > -9 timeout 30",
        "release W",
        "hold Space",
        "hold S",
        "wait 1.2",
        "release S",
        "release Space",
        "wait until \"Race Start Panel.activeInHierarchy\" == true timeout 5",
        "wait 10 frames",
    ];

    private static string[] CityAtNight() =>
    [
        // The tank is empty: the fuel panel greets the player.
        "wait until \"Fuel Panel.activeInHierarchy\" == true timeout 20",
        "wait 20 frames",
        "screenshot city-night-fuel",
        "click \"Fuel Close\"",
        "wait 10 frames",
        "screenshot city-night-fuel-closed",
        "click \"Fuel Open\"",
        "click \"Fuel Buy\"",
        "wait 20 frames",
        "screenshot city-night",
        "click \"Pause Button\"",
        "wait 3 frames",
        "screenshot city-night-pause",
        "click \"Pause Resume\"",
        .. ToThePad(),
        "screenshot city-night-race-start",
        "click \"Time Race Button\"",
        "wait 60 frames",
        "screenshot city-night-time-race",
        // The time race's route runs by road to its finish: the car on its AI driver takes it.
        "drive to -437 185.75 within 5 timeout 200",
        "wait until \"Time Race Success.activeInHierarchy\" == true timeout 10",
        "wait 5 frames",
        "screenshot city-night-time-race-success",
        "click \"Collect Button\"",
        "wait until \"Time Race Result.activeInHierarchy\" == true timeout 10",
        "wait 5 frames",
        "screenshot city-night-time-race-result",
        "quit",
    ];

    private static readonly string[] RaceResult =
    [
        "wait 25 frames",
        "screenshot race-countdown",
        "wait 30 frames",
        "screenshot race-under-way",
        "wait until \"Race Result Panel.activeInHierarchy\" == true timeout 250",
        "wait 10 frames",
        "screenshot race-result",
        "quit",
    ];

    [Fact]
    public void Every_screen_and_panel_plays_through_at_two_window_sizes_by_day_and_at_night()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artefacts", "screens");
        output.WriteLine("pictures: " + folder);
        using var large = new XDisplay(1920, 1080);
        (string Size, float Scale, string? Display)[] sizes = [("1280x720", 1f, null), ("1920x1080", 1.5f, large.Name)];
        // The two sizes play at once, each on its own display; the runs of one size one after another.
        var plays = sizes.Select(size => Task.Run(() =>
        {
            string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x * size.Scale:0} {y * size.Scale:0}");
            var shots = Path.Combine(folder, size.Size);
            Directory.CreateDirectory(shots);
            var runs = new (string Name, string Scene, CGSubData Record, string[] Script)[]
            {
                ("day", "Splash", new CGSubData(), GarageAndCityByDay(At)),
                ("night", "City", new CGSubData { ChosenCar = 0, Money = 20000, Wheater = 3, fuel = 0f }, CityAtNight()),
                ("race", "CityRace", new CGSubData { ChosenCar = 0, Money = 20000 }, RaceResult),
            };
            return runs.Select(r => Play(r.Name + "-" + size.Size, r.Scene, r.Record, r.Script, shots, size.Size, size.Display, r.Name == "race" ? "0.1" : "0.05")).ToList();
        })).ToArray();
        var written = plays.SelectMany(p => p.Result.SelectMany(r => r)).ToList();

        foreach (var (path, size) in written)
        {
            Assert.True(File.Exists(path), $"no picture {path}");
            Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);
            Assert.Equal(size, $"{shot!.width}x{shot.height}");
        }
        output.WriteLine($"{written.Count} pictures");
    }

    /// <summary>Plays one script; returns the pictures it was to write, with the size each must have.</summary>
    private List<(string Path, string Size)> Play(string name, string scene, CGSubData record, string[] script, string shots, string size, string? display, string step)
    {
        var data = Path.Combine(_run.Folder, name);
        Directory.CreateDirectory(data);
        BinarySaver.WriteToBinaryFile(data + SaveController.FileName, record, false);
        var pictures = new List<(string, string)>();
        var lines = script.Select(line =>
        {
            var word = line.IndexOf("screenshot ", StringComparison.Ordinal);
            if (word < 0)
            {
                return line;
            }
            var path = Path.Combine(shots, line[(word + "screenshot ".Length)..] + ".png");
            pictures.Add((path, size));
            return line[..word] + "screenshot " + path;
        }).ToArray();
        var file = Path.Combine(_run.Folder, name + ".txt");
        File.WriteAllLines(file, lines);
        var clock = Stopwatch.StartNew();
        var run = _run.Finish(_run.Start(new Dictionary<string, string>(), display, ["--script", file, "--scene", scene, "--size", size,
            "--fixed-dt", step, "--seed", "7", "--no-audio", "--data-dir", data]), TimeSpan.FromMinutes(8));
        output.WriteLine($"{name}: {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(run.ExitCode == 0, $"{name}: {run.Errors}");
        Assert.DoesNotContain("[exception]", run.Errors);
        return pictures;
    }
}
