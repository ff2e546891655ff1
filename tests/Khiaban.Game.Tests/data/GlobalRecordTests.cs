/*
 * Tests the live global record: its starting values, purchases and coins, and how SaveController
 * loads and saves it. The record is reached through the static CGData.Data, so each test starts
 * from a new GameHostFixture. Save tests put a file at SavePath, create the controller and step
 * the host to load it, then change focus or quit to make it write. Logged messages are collected
 * for the whole life of a test.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.Tests.online;

namespace Khiaban.Game.Tests.data;

[Collection("Engine")]
public sealed class GlobalRecordTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;
    private readonly List<string> _log = [];

    /// <summary>
    /// The event is static and would keep this instance alive and listening during later tests, so
    /// Dispose must unsubscribe.
    /// </summary>
    public GlobalRecordTests() => Debug.MessageLogged += OnLog;

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        _game.Dispose();
    }

    private void OnLog(LogType type, string message) => _log.Add($"{type}: {message}");

    /// <summary>
    /// A test that wants a stored record loaded must write it here before the controller first
    /// runs.
    /// </summary>
    private string SavePath => Path.Combine(_game.root.path, "filesGlobalData");

    [Fact]
    public void A_fresh_record_has_the_starting_wallet_and_settings()
    {
        var fresh = new CGSubData();
        Assert.Equal(("PlayerBody", "RacerCarBody", "Loading"), (fresh.PlayerCarTag, fresh.RacerCarTag, fresh.LoadingSceneName));
        Assert.Equal((8000, 100, 12f, 0.8f, 1f, 1f), (fresh.Money, fresh.ChosenCar, fresh.fuel, fresh.Resoloutionv, fresh.MusicVolume, fresh.MotorVolume));
        Assert.Equal((0, 0, 0, 0, 0), (fresh.Height, fresh.Width, fresh.Score, fresh.Wheater, fresh.ContorlrType));
        Assert.False(fresh.S1);
    }

    /// <summary>
    /// The limits of the rule: a price equal to the wallet is paid and leaves 0, one coin more is
    /// refused and takes nothing, and a free item can be bought with an empty wallet.
    /// </summary>
    [Theory]
    [InlineData(8000, 8000, true, 0)]
    [InlineData(0, 1, false, 0)]
    [InlineData(8000, 8001, false, 8000)]
    [InlineData(0, 0, true, 0)]
    public void A_purchase_takes_the_price_only_when_the_wallet_holds_it_and_says_so(int money, int price, bool bought, int left)
    {
        var queue = PopupScene.Queue(1f, 1f);
        CGData.Data.Money = money;

        Assert.Equal(bought, CGData.SetPurchase(price));
        Assert.Equal(left, CGData.Data.Money);
        var posted = Assert.Single(queue.CurrentNotifications);
        // Type 0 marks a completed purchase and 1 a refused one.
        Assert.Equal((bought ? 0 : 1, 1f, bought ? "خرید با موفقیت انجام شد" : "موجودی کافی نیست", ""), (posted.Type, posted.ShowTime, posted.Title, posted.Description));
        Assert.True(posted.Icon is null && posted.OnOkay is null && posted.OnCancel is null);
    }

    [Fact]
    public void Coins_are_added_without_a_popup_and_the_data_controller_binds_the_same()
    {
        var queue = PopupScene.Queue(1f, 1f);
        var controller = new GameObject("data").AddComponent<DataController>();
        // Adds its argument with no floor at zero: 8000 - 8500 gives -500, and the 1000 from the
        // controller makes 500.
        CGData.SetMoney(-8500);
        controller.SetMony(1000);
        controller.SetTuningfree();
        Assert.Equal(500, CGData.Data.Money);
        Assert.True(CGData.Data.S1);
        Assert.Empty(queue.CurrentNotifications);
    }

    [Fact]
    public void The_controller_loads_at_start_and_saves_at_each_focus_loss_and_at_quit()
    {
        BinarySaver.WriteToBinaryFile(SavePath, new CGSubData { Money = 77, PlayerCarTag = "Stored" }, false);
        SaveController.CreateKept();
        _host.Step();
        Assert.Equal((77, "Stored"), (CGData.Data.Money, CGData.Data.PlayerCarTag));

        // With the loaded file gone, any file found later must come from a new save; gaining focus
        // must not write one.
        File.Delete(SavePath);
        _host.SetFocus(true);
        Assert.False(File.Exists(SavePath));
        _host.SetFocus(false);
        Assert.Equal(77, BinarySaver.ReadFromBinaryFile<CGSubData>(SavePath).Money); // written though nothing changed
        Assert.Contains($"Log: {Application.persistentDataPath}", _log);

        _host.SetFocus(true);
        // 77 + 5 = 82. The game has focus and loses none before Quit, so the stored 82 shows the
        // save at quit.
        CGData.SetMoney(5);
        _host.Quit();
        Assert.Equal(82, BinarySaver.ReadFromBinaryFile<CGSubData>(SavePath).Money);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_later_scene_does_not_reload_the_saved_record_over_the_live_one()
    {
        // Only the first scene creates a controller, so the one found after the change to City has
        // survived it.
        SceneManager.RegisterScene("First", _ => SaveController.CreateKept());
        SceneManager.RegisterScene("City", _ => new GameObject("city"));
        BinarySaver.WriteToBinaryFile(SavePath, new CGSubData { Money = 10 }, false);
        _host.LoadScene("First");
        _host.Step();
        // 10 + 90 = 100 exists only in memory; a reload in the next scene would bring back 10.
        CGData.SetMoney(90);

        _host.LoadScene("City");
        _host.Step();
        Assert.Equal(100, CGData.Data.Money);
        Assert.Single(EngineObject.FindObjectsOfType<SaveController>());
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("car record")]
    [InlineData("empty")]
    public void A_bad_save_file_keeps_the_defaults_logs_the_file_and_is_replaced_at_the_next_save(string kind)
    {
        switch (kind)
        {
            case "damaged":
                // A header that claims 200 payload bytes, with a single byte after its checksum.
                File.WriteAllBytes(SavePath, [.. "KHSV"u8, 1, 0, 0, 0, 200, 0, 0, 0, 1, 2, 3, 4, 5]);
                break;
            case "car record":
                // A sound file of the wrong type, which fails with a different exception than a
                // damaged one; the controller has to survive both.
                BinarySaver.WriteToBinaryFile(SavePath, Records.FullCar(), false);
                break;
            default:
                File.WriteAllBytes(SavePath, []);
                break;
        }
        SaveController.CreateKept();
        _host.Step();

        Assert.Equal(8000, CGData.Data.Money);
        Assert.Contains(_host.errors, e => e.Contains(SavePath) && e.Contains("could not be read"));
        // Loading leaves the bad file to the next save, which here overwrites it with the
        // defaults.
        _host.SetFocus(false);
        Assert.Equal(8000, BinarySaver.ReadFromBinaryFile<CGSubData>(SavePath).Money);
    }

    [Fact]
    public void A_save_into_a_missing_folder_is_logged_and_the_record_stays_for_the_next_try()
    {
        // Without its folder the save cannot create a file; the failure must be logged and not
        // thrown at the caller.
        Directory.Delete(_game.root.path, recursive: true);
        CGData.Data.Money = 123;
        SaveController.Save();
        Assert.Contains(_host.errors, e => e.Contains(SavePath) && e.Contains("could not be saved"));
        Assert.Equal(123, CGData.Data.Money);

        Directory.CreateDirectory(_game.root.path);
        // Nothing is set again in between, so the 123 read back comes from the record kept in
        // memory.
        SaveController.Save();
        Assert.Equal(123, BinarySaver.ReadFromBinaryFile<CGSubData>(SavePath).Money);
    }
}
