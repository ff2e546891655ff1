/*
 * Plays the game from start to quit with scripts that click, drive and assert inside the running
 * executable, then checks exit codes, error text and the saved record from outside. Play writes
 * the script to the run's folder and starts the game on the shared data folder, so a second Play
 * in the same test continues from what the first one saved. The other test feeds in a script that
 * cannot be read and one whose assertion fails.
 */
using Khiaban.Game.data;

namespace Khiaban.Desktop.Tests;

public sealed class WholeRunWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose()
    {
        // Pictures are copied out first, since disposing the run deletes its folder. The target
        // folder must already exist.
        if (Environment.GetEnvironmentVariable("KHIABAN_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var png in Directory.GetFiles(_run.Folder, "*.png"))
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            }
        }
        _run.Dispose();
    }

    private (int ExitCode, string Output, string Errors) Play(string name, params string[] script)
    {
        var path = Path.Combine(_run.Folder, name + ".txt");
        File.WriteAllLines(path, script);
        // The fixed time step makes the scripted drive advance equally per frame on fast and slow
        // machines.
        return _run.Run("--data-dir", _run.DataDir, "--script", path, "--fixed-dt", "0.0166", "--no-audio",
            "--screenshot", Path.Combine(_run.Folder, name + ".png"));
    }

    [Fact]
    public void A_new_player_buys_a_car_drives_in_the_city_sets_the_music_volume_and_the_next_run_keeps_it_all()
    {
        var shots = Path.Combine(_run.Folder, "city.png");
        var first = Play("first",
            "wait until \"Help Close.activeInHierarchy\" == true timeout 30",
            "click \"Help Close\"",
            "click \"Buy Car\"",
            "click \"To City\"",
            "wait until scene == City timeout 30",
            "wait until car.CarController.speed >= 0 timeout 30",
            "hold W",
            "wait 1",
            "release W",
            "assert car.CarController.speed > 5",
            $"screenshot {shots}",
            "click \"Pause Button\"",
            "click \"Pause Settings\"",
            "click \"Settings Music\"",
            "assert record.MusicVolume < 0.9",
            "click \"Settings Close\"",
            "click \"Pause Garage\"",
            "click \"Pause Garage Yes\"",
            "wait until scene == Garage timeout 30",
            "quit");
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.True(File.Exists(shots), "the script's screenshot is missing");
        // The path is the data folder's name with GlobalData joined on, so it names a file beside
        // the data folder, not inside it.
        var record = BinarySaver.ReadFromBinaryFile<CGSubData>(_run.DataDir + "GlobalData");
        Assert.Equal(0, record.ChosenCar);
        // Less the car, plus any street coin the drive picked up.
        var earned = record.Money - (new CGSubData().Money - CarCatalogueFirstPrice());
        // Say 1000 at the start and a price of 400: 600 should remain. A record of 600 gives 0 and
        // passes; less gives a negative number, and more must be a whole number of coin rewards.
        Assert.True(earned >= 0 && earned % Khiaban.Game.scenes.CityMissions.CoinReward == 0, $"{earned} coins more than the car's price leaves");
        // The volume must differ from a new record's, or the comparison after the second run would
        // also pass if nothing had been saved.
        Assert.NotEqual(new CGSubData().MusicVolume, record.MusicVolume);

        // A second run from the same folder starts with all of it: no help, the car chosen, the way to the city open.
        var second = Play("second",
            "wait until scene == Garage timeout 30",
            "wait 2",
            "assert record.ChosenCar == 0",
            "click \"To City\"",
            "wait until scene == City timeout 30",
            "quit");
        Assert.True(second.ExitCode == 0, second.Errors);
        var again = BinarySaver.ReadFromBinaryFile<CGSubData>(_run.DataDir + "GlobalData");
        Assert.Equal(record.ChosenCar, again.ChosenCar);
        // Exact equality works because the second script quits once the city is loaded, without
        // driving over any coins.
        Assert.Equal(record.Money, again.Money);
        Assert.Equal(record.MusicVolume, again.MusicVolume);
    }

    [Fact]
    public void A_script_that_does_not_read_exits_with_status_2_before_the_window_opens_and_a_failed_step_with_1()
    {
        var bad = Path.Combine(_run.Folder, "bad.txt");
        File.WriteAllLines(bad, ["wait 1", "press Hyper"]);
        // No display is expected at :9999, and this entry overrides the one WindowRun sets.
        // Getting status 2 and the script's own message shows that the script is read before a
        // window is tried.
        var unread = _run.Run(new Dictionary<string, string> { ["DISPLAY"] = ":9999" }, "--data-dir", _run.DataDir, "--script", bad);
        Assert.Equal(2, unread.ExitCode);
        Assert.Contains($"{bad} line 2: \"Hyper\" is not a key", unread.Errors);

        var failing = Path.Combine(_run.Folder, "failing.txt");
        File.WriteAllLines(failing, ["wait 3 frames", "assert scene == Garage"]);
        var failed = _run.Run("--data-dir", _run.DataDir, "--scene", "Showcase", "--script", failing, "--fixed-dt", "0.0166", "--no-audio");
        Assert.Equal(1, failed.ExitCode);
        Assert.Contains($"{failing} line 2 (assert scene == Garage): scene is Showcase, not == Garage", failed.Errors);

        // The same script without a window, on the headless host.
        var headless = _run.Run("--data-dir", _run.DataDir, "--scene", "Showcase", "--script", failing, "--headless");
        Assert.Equal(1, headless.ExitCode);
        Assert.Contains("scene is Showcase, not == Garage", headless.Errors);
    }

    /// <summary>
    /// Index 0 matches the ChosenCar of 0 asserted above, so this is the price of the car that was
    /// bought.
    /// </summary>
    private static int CarCatalogueFirstPrice() => Khiaban.Game.content.CarCatalogue.CreateCars()[0].CarData.CarPrice;
}
