using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Khiaban.Game.data;
using Khiaban.Packages.Notifications;
using Khiaban.Packages.Tests.Notifications;
using Xunit.Abstractions;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// The house ads and a notification in one run of the window: the city on an empty tank, the fuel
/// panel's rewarded video watched to its end, the interstitial on the way back to the garage, and a
/// notification that comes due during play, on a session bus of the test's own. The screenshots are
/// kept in the folder the test prints (KHIABAN_KEEP_SHOTS names a folder to copy them to).
/// </summary>
public sealed class AdsWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Escape = 0xff1b;
    private const string Reminder = "گاراژ منتظر شماست";

    private readonly WindowRun _run = new();

    private string Shot(string name) => Path.Combine(_run.Folder, name + ".png");

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("KHIABAN_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var png in Directory.GetFiles(_run.Folder, "*.png"))
            {
                File.Copy(png, Path.Combine(keep, "ads-" + Path.GetFileName(png)), true);
            }
        }
        _run.Dispose();
    }

    [Fact]
    public async Task The_fuel_video_fills_the_tank_the_interstitial_closes_and_a_notification_due_in_play_reaches_the_desktop()
    {
        using var bus = new SessionBus();
        using var service = await TestNotificationService.StartAsync(bus.address);
        StartingFolder(DateTimeOffset.UtcNow.AddSeconds(10));
        var script = Path.Combine(_run.Folder, "ads.txt");
        File.WriteAllLines(script,
        [
            "wait until scene == City timeout 60",
            "wait until \"Fuel Panel.activeInHierarchy\" == true timeout 30",
            $"screenshot {Shot("fuel-panel")}",
            "click \"Fuel Ad\"",
            "wait until \"Ad Rewarded.activeInHierarchy\" == true timeout 30",
            "wait 0.5",
            $"screenshot {Shot("video")}",
            "wait until car.CarController.fuelTank > 1 timeout 30",
            "assert car.CarController.fuelTank > 61",
            $"screenshot {Shot("filled")}",
            // The test presses Esc once the notification has reached its service.
            "wait until \"Pause Panel.activeInHierarchy\" == true timeout 120",
            "click \"Pause Garage\"",
            "click \"Pause Garage Yes\"",
            "wait until scene == Garage timeout 60",
            "wait until \"Ad Interstitial.activeInHierarchy\" == true timeout 30",
            $"screenshot {Shot("interstitial")}",
            "wait until \"Ad Close.activeInHierarchy\" == true timeout 30",
            $"screenshot {Shot("interstitial-closable")}",
            "click \"Ad Close\"",
            "wait 2 frames",
            // Only the banner is left on the ads' canvas.
            "wait until \"Ad Banner.activeInHierarchy\" == true timeout 30",
            "assert \"Ad Canvas.transform.childCount\" == 1",
            $"screenshot {Shot("garage")}",
            "quit",
        ]);

        using var display = new XDisplay();
        using var game = _run.Start(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.address }, display.Name,
            "--data-dir", _run.DataDir, "--scene", "City", "--content-server", "--script", script,
            "--fixed-dt", "0.0166", "--no-audio", "--notification-intent", "garage");
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && (service.shown.IsEmpty || !File.Exists(Shot("filled"))) && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(50);
        }
        if (!game.HasExited)
        {
            display.Key(Escape, press: true);
            Thread.Sleep(150);
            display.Key(Escape, press: false);
        }
        var run = _run.Finish(game);
        output.WriteLine($"Screenshots in {_run.Folder} (deleted after the test; set KHIABAN_KEEP_SHOTS to keep them)");
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);

        // On a slow machine the run lasts past a minute, and the reminder comes again.
        Assert.False(service.shown.IsEmpty, "no notification reached the test's notification service");
        Assert.All(service.shown, shown => Assert.Equal((Reminder, "ماشین‌های تازه در گاراژ"), (shown.Summary, shown.Body)));
        foreach (var name in new[] { "fuel-panel", "video", "filled", "interstitial", "interstitial-closable", "garage" })
        {
            Assert.True(File.Exists(Shot(name)), $"the screenshot {name} is missing");
        }
    }

    /// <summary>
    /// A player whose tank ran dry, past the help and the day's messages, with a notification sent in
    /// an earlier run and due a few seconds into this one (repeating each minute: should the game take
    /// longer than that to start, the next showing is the one that comes). The game is opened from a
    /// notification, so it reads the pending ones as it starts. The ads are the test's own, two
    /// seconds long, from a folder; the content server answers the network's probe.
    /// </summary>
    private void StartingFolder(DateTimeOffset notificationDue)
    {
        Directory.CreateDirectory(_run.DataDir);
        BinarySaver.WriteToBinaryFile(_run.DataDir + SaveController.FileName, new CGSubData { fuel = 0f, ChosenCar = 0 });
        var prefs = new JsonObject();
        foreach (var key in Khiaban.Game.online.ShippedConstants.Create().In_AppMessage.Select(m => m.Title + "Taken Message").Append(Khiaban.Game.ui.HelpChecker1.HelpKey))
        {
            prefs[key] = new JsonObject { ["type"] = "int", ["value"] = 0 };
        }
        File.WriteAllText(Path.Combine(_run.DataDir, "prefs.json"), prefs.ToJsonString());

        var inventory = Path.Combine(_run.Folder, "ads");
        Directory.CreateDirectory(inventory);
        File.WriteAllText(Path.Combine(inventory, "ads.json"), """
            {"Ads": [
              {"Id": "fuel", "Title": "پمپ بنزین همیشه باز", "Text": "باک خالی؟ نزدیک‌ترین پمپ بنزین را روی نقشه پیدا کن.", "CallToAction": "نقشه", "Link": "https://example.com/fuel", "Seconds": 2},
              {"Id": "race", "Title": "مسابقهٔ شبانهٔ خیابان", "Text": "با چراغ‌های روشن در شهر مسابقه بده و سکه ببر.", "CallToAction": "ببینید", "Link": "https://example.com/race", "Seconds": 2}
            ]}
            """);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "ads.json")))!;
        settings["Inventory"] = inventory;
        File.WriteAllText(Path.Combine(_run.DataDir, "ads.json"), settings.ToJsonString());

        var local = notificationDue.ToLocalTime().DateTime;
        var state = new
        {
            Permissions = new Dictionary<string, bool> { [NotificationCenter.PostNotificationsPermission] = true },
            Channels = new Dictionary<string, NotificationChannel>(),
            Pending = new[]
            {
                new PendingNotification(1, "default_channel", new LocalNotification { Title = Reminder, Text = "ماشین‌های تازه در گاراژ", IntentData = "garage", FireTime = local, RepeatInterval = NotificationCenter.MinimumRepeat }, notificationDue),
            },
            Shown = Array.Empty<object>(),
            LastId = 1,
        };
        File.WriteAllText(Path.Combine(_run.DataDir, NotificationCenter.StateFileName), JsonSerializer.Serialize(state, new JsonSerializerOptions { IncludeFields = true }));
    }
}
