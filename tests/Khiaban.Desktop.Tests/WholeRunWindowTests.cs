using Khiaban.Game.data;

namespace Khiaban.Desktop.Tests;

public sealed class WholeRunWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("KHIABAN_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var png in Directory.GetFiles(_run.Folder, "*.png"))
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            }
        }
        _run.Dispose();
    }

    private (int ExitCode, string Output, string Errors) Play(string name, int frames, params string[] script)
    {
        var path = Path.Combine(_run.Folder, name + ".txt");
        File.WriteAllLines(path, script);
        var environment = new Dictionary<string, string> { [InputScript.EnvironmentVariable] = path };
        return _run.Run(environment, "--data-dir", _run.DataDir, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-dt", "0.0166", "--no-audio", "--screenshot", Path.Combine(_run.Folder, name + ".png"));
    }

    [Fact]
    public void A_new_player_buys_a_car_drives_in_the_city_sets_the_music_volume_and_the_next_run_keeps_it_all()
    {
        // Splash and loading take about 400 frames; each later scene change about 100. Positions are
        // the centres of the buttons at 1280x720.
        var first = Play("first", 1060,
            "frame 470 click 640 642",     // close the first-run help
            "frame 490 click 1073 513",    // buy the first car
            "frame 520 click 1100 640",    // to the city
            "frame 680 click 640 300",     // a click on the view brings the touch controls
            "frame 700 down 1210 620",     // hold the gas pedal for a second
            "frame 760 up 1210 620",
            "frame 800 click 1210 42",     // pause
            "frame 820 click 640 385",     // settings
            "frame 840 click 400 187",     // the music volume slider
            "frame 860 click 640 650",     // close the settings
            "frame 870 click 640 465",     // back to the garage
            "frame 880 click 753 428");    // yes, leave
        Assert.True(first.ExitCode == 0, first.Errors);
        var record = BinarySaver.ReadFromBinaryFile<CGSubData>(_run.DataDir + "GlobalData");
        Assert.Equal(0, record.ChosenCar);
        Assert.Equal(new CGSubData().Money - CarCatalogueFirstPrice(), record.Money);
        Assert.NotEqual(new CGSubData().MusicVolume, record.MusicVolume);

        // A second run from the same folder starts with all of it: no help, the car chosen, the way to the city open.
        var second = Play("second", 470);
        Assert.True(second.ExitCode == 0, second.Errors);
        var again = BinarySaver.ReadFromBinaryFile<CGSubData>(_run.DataDir + "GlobalData");
        Assert.Equal(record.ChosenCar, again.ChosenCar);
        Assert.Equal(record.Money, again.Money);
        Assert.Equal(record.MusicVolume, again.MusicVolume);
    }

    private static int CarCatalogueFirstPrice() => Khiaban.Game.content.CarCatalogue.CreateCars()[0].CarData.CarPrice;
}
