/*
 * Exercises the garage's purchase flow without the real scene: one owned fixture car stands in a
 * ModelViewer, and a GaragePurchaseManager is wired to three bare panel objects and a price text.
 * A part button hands its choice to the manager, which shows one of three states; Buy takes the
 * coins and Save writes the car's file. Paint, lamps, plates, tuning and upgrades have their own
 * calls and bypass those two steps. Tests compare the in-memory record with the saved file to see
 * when each change becomes permanent. CGData.Data is static, so the "Engine" collection keeps
 * these tests from running in parallel with others in it.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.online;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.Tests.garage;

/// <summary>The purchase panel with the part buttons, paint, plates, tuning and upgrades on one owned fixture car in a showroom.</summary>
[Collection("Engine")]
public sealed class GaragePurchaseTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly HeadlessHost _host;
    private readonly CarFixture _fixture = new(carName: "Tuned");
    private readonly Spawner _car;
    private readonly GaragePurchaseManager _panel;
    private readonly Vesk_Notification _popups;

    public GaragePurchaseTests()
    {
        _host = new HeadlessHost(dataPath: Path.Combine(_root.path, "files"), frameTime: 0.02f);
        // A new CGSubData starts with 8000 coins, the balance that the sums in these tests count
        // from.
        CGData.Data = new CGSubData();
        _fixture.entry.CarData.CarBought = true;
        var viewer = new GameObject("Model Viewer").AddComponent<ModelViewer>();
        // The template is switched off before it is copied, so only the viewer's copy takes part
        // in the showroom.
        _fixture.template.SetActive(false);
        viewer.Models.Add(EngineObject.Instantiate(_fixture.template, Vector3.Zero, Quaternion.Identity));
        _panel = new GameObject("Purchase").AddComponent<GaragePurchaseManager>();
        (_panel.ChosenUI, _panel.PurchaseUI, _panel.DoneUI) = (new GameObject("Chosen"), new GameObject("Offer"), new GameObject("Done"));
        _panel.PriceTitle = new GameObject("Price").AddComponent<Khiaban.Engine.UI.Text>();
        // Held as showing, so every posted popup stays in the queue to be read.
        _popups = new GameObject("Popups").AddComponent<Vesk_Notification>();
        _popups.Showing = true;
        // The viewer needs a frame to start before it can hand out its current car, and every test
        // relies on that car.
        _host.Step();
        _car = viewer.GetCurrentCar()!;
    }

    public void Dispose()
    {
        // The host goes before the folder that holds its data, and the static wallet is replaced
        // last so that no balance carries over to the next test.
        _host.Dispose();
        _root.Dispose();
        CGData.Data = new CGSubData();
    }

    /// <summary>
    /// The live record, which can already hold a purchase that has not been written to disk.
    /// </summary>
    private CarData record => _car.CarSO!.CarData;

    /// <summary>
    /// Reads the file afresh on each use, so it shows only what has really been saved; the tests
    /// check File.Exists where nothing should have been written yet.
    /// </summary>
    private CarData saved => BinarySaver.ReadFromBinaryFile<CarData>(_car.savePath);

    /// <summary>
    /// Panels are tested in a fixed order, so if two were active at once the earlier name would
    /// win; "none" means that all three are hidden.
    /// </summary>
    private string state => _panel.ChosenUI!.activeSelf ? "chosen" : _panel.PurchaseUI!.activeSelf ? "purchase" : _panel.DoneUI!.activeSelf ? "done" : "none";

    private string[] popups => [.. _popups.CurrentNotifications.Select(m => m.Title)];

    /// <summary>
    /// Makes a part on an inactive object, lets the caller fill its fields, then activates it and
    /// steps one frame so that its start-up code sees those values. Calling set after activation
    /// would let the part wake with default fields.
    /// </summary>
    private T Part<T>(Action<T> set) where T : Behaviour, new()
    {
        // Set up before it first wakes, as a scene would have it.
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var part = go.AddComponent<T>();
        set(part);
        go.SetActive(true);
        _host.Step();
        return part;
    }

    [Fact]
    public void A_body_texture_on_record_is_chosen_an_owned_one_is_applied_and_a_new_one_is_bought_first()
    {
        // Textures 0 and 1 are owned and 2 is not, which gives one case for each of the three
        // panel states.
        record.BoughtTexture = [true, true, false];
        var onRecord = Part<CarTexture>(t => (t.index, t.Price) = (1, 700));
        onRecord.SelectTexture();
        Assert.Equal("chosen", state);

        Part<CarTexture>(t => t.index = 0).SelectTexture();
        Assert.Equal("done", state);
        Assert.Same(_fixture.resources.CarTexture[0], _car.CarBodyMaterial!.mainTexture);
        // Selecting an owned texture changes the material at once but writes no file; only Save
        // makes it permanent and moves the panel from done to chosen.
        Assert.False(File.Exists(_car.savePath));
        _panel.Save();
        Assert.Equal(("chosen", 0), (state, saved.Cartextureindex));

        var flames = Part<CarTexture>(t => (t.index, t.Price) = (2, 900));
        flames.SelectTexture();
        Assert.Equal(("purchase", Khiaban.Game.ui.NumberText.Of(900)), (state, _panel.PriceTitle!.text));
        _panel.Buy();
        Assert.Equal(("done", 8000 - 900), (state, CGData.Data.Money));
        Assert.True(record.BoughtTexture[2]);
        // Buy marks the texture as owned in memory and takes 900 coins, but the file still holds
        // the state of the last Save until Save runs again.
        Assert.False(saved.BoughtTexture[2]);
        _panel.Save();
        Assert.Equal((true, 2), (saved.BoughtTexture[2], saved.Cartextureindex));
        Assert.True(flames.owned);
    }

    [Fact]
    public void A_refused_purchase_keeps_the_purchase_panel_the_coins_and_the_record()
    {
        CGData.Data.Money = 100;
        // 2500 is far above the 100 coins held, so Buy must leave the offer open and post just the
        // one refusal popup.
        var wheel = Part<WheelInstance>(w => (w.Index, w.Price) = (1, 2500));
        wheel.Set();
        _panel.Buy();
        Assert.Equal(("purchase", 100), (state, CGData.Data.Money));
        Assert.False(record.BoughtWheels[1]);
        Assert.False(File.Exists(_car.savePath));
        Assert.Equal([CGData.NotEnoughCoinsTitle], popups);

        // The bought paints refuse alike and record nothing.
        Part<LightColorSetter>(l => l.Price = 800).BuyAndSave();
        // LightColorSetter and PlaqueSetter charge without the panel, so their refusals are
        // checked separately: 800 and 500 both exceed the 100 coins.
        Part<PlaqueSetter>(p => p.Price = 500).BuyAndSet();
        Assert.Equal(100, CGData.Data.Money);
        Assert.False(File.Exists(_car.savePath));
    }

    [Fact]
    public void A_wheel_set_is_bought_and_applied_then_the_default_wheels_come_back()
    {
        var wheelB = Part<WheelInstance>(w => (w.Index, w.Price) = (1, 1500));
        var defaults = Part<WheelInstance>(w => w.Deafault = true);

        wheelB.Set();
        Assert.Equal("purchase", state);
        _panel.Buy();
        Assert.Equal("done", state);
        _panel.Save();
        Assert.Equal((true, 1, false), (saved.BoughtWheels[1], saved.WheelIndex, saved.DefaultWheel));
        // The fitted wheels are looked up only after another frame, once the swap has had time to
        // finish.
        _host.Step();
        Assert.All(CarFixture.WheelsUnder(_car), w => Assert.Equal("Wheel B", w.name));
        Assert.True(wheelB.owned);

        defaults.Set();
        Assert.Equal("done", state);
        _panel.Save();
        Assert.True(saved.DefaultWheel);
        // Setting the default wheels a second time, now that they are on record, gives chosen
        // instead of done.
        defaults.Set();
        Assert.Equal("chosen", state);
    }

    [Fact]
    public void An_owned_part_whose_index_is_on_record_counts_as_chosen_even_while_the_default_is_fitted()
    {
        // States the starting point: the defaults are fitted while the recorded indexes are 0. The
        // match is made on the index, so picking part 0 counts as chosen although another wheel is
        // on the car.
        Assert.True(record.DefaultWheel && record.DefaultSpoiler);
        Part<WheelInstance>(w => w.Index = 0).Set();
        Assert.Equal("chosen", state);
        Part<SpoilerInstance>(s => s.Index = 0).Set();
        Assert.Equal("chosen", state);

        var spoilerB = Part<SpoilerInstance>(s => (s.Index, s.Price) = (1, 300));
        spoilerB.Set();
        _panel.Buy();
        _panel.Save();
        // Saving a bought spoiler has to clear DefaultSpoiler as well as store the index, or the
        // record would still ask for the default one.
        Assert.Equal((true, 1, false), (saved.BoughtSpoilers[1], saved.SpoilerIndex, saved.DefaultSpoiler));
    }

    [Fact]
    public void Free_tuning_makes_every_priced_item_cost_nothing_with_the_success_popup()
    {
        CGData.Data.S1 = true;
        var wheel = Part<WheelInstance>(w => (w.Index, w.Price) = (1, 1500));
        var texture = Part<CarTexture>(t => (t.index, t.Price) = (2, 900));
        var spoiler = Part<SpoilerInstance>(s => (s.Index, s.Price) = (1, 700));
        var lamps = Part<LightColorSetter>(l => l.Price = 800);
        var glass = Part<WindowColorSetter>(w => w.Price = 600);
        var plate = Part<PlaqueSetter>(p => p.Price = 500);
        var tuning = Part<HeightPurchase>(h => h.Price = 1500);
        // Every part was given a price between 500 and 1500 and must read back as zero once it has
        // woken.
        Assert.All(new[] { wheel.Price, texture.Price, spoiler.Price, lamps.Price, glass.Price, plate.Price, tuning.Price }, p => Assert.Equal(0, p));

        wheel.Set();
        _panel.Buy();
        texture.SelectTexture();
        _panel.Buy();
        lamps.BuyAndSave();
        tuning.Buy();
        Assert.Equal(8000, CGData.Data.Money);
        // The wheel, texture, lamp and tuning purchases each post a success popup, so a price of
        // zero still goes through the normal purchase path.
        Assert.Equal(4, popups.Length);
        Assert.All(popups, t => Assert.Equal(CGData.PurchaseDoneTitle, t));
    }

    [Fact]
    public void Paint_is_free_and_saved_at_once_while_lamps_windows_and_plates_are_tried_then_bought()
    {
        record.BodyColor = new CarData.Color(0.8f, 0f, 0f, 1f);
        var body = new GameObject("Body Picker");
        // The parent stays inactive until the fixer's type is set, so the fixer wakes knowing that
        // it handles the body and loads the recorded paint into the picker.
        body.SetActive(false);
        var picker = ColorPickerWidget.Create(body.AddComponent<Khiaban.Engine.UI.RectTransform>(), "Picker", Khiaban.Engine.UI.UIAnchor.Center, new Vector2(400f, 300f), Vector2.Zero);
        var fixer = picker.gameObject.AddComponent<GarageColorFixer>();
        fixer.type = GarageColorFixer.Type.Body;
        body.SetActive(true);
        _host.Step();
        // The recorded red of 0.8 comes back in the picker, with swatch 0 selected.
        Assert.Equal(0, picker.swatch);
        Assert.Equal(0.8f, picker.color.r, 2);

        fixer.SetBodyColor(new Color(0f, 0.5f, 1f));
        Assert.Equal((0f, 0.5f, 1f), (saved.BodyColor.R, saved.BodyColor.G, saved.BodyColor.B));
        Assert.Equal(new Color(0f, 0.5f, 1f), _car.CarBodyMaterial!.color);
        Assert.Equal(8000, CGData.Data.Money);

        var lamps = picker.gameObject.AddComponent<LightColorSetter>();
        lamps.Price = 800;
        _host.Step();
        var before = record.HeadLightColor;
        lamps.SetHeadLight(Color.red);
        Assert.Equal(Color.red, _car.HeadLights[0].color);
        // Trying a lamp colour changes the light only; the record still holds the very same colour
        // object.
        Assert.Same(before, record.HeadLightColor);
        picker.SelectSwatch(8);
        lamps.BuyAndSave();
        Assert.Equal(7200, CGData.Data.Money);
        // BuyAndSave takes the picker's present colour, here swatch 8, and 8000 - 800 leaves 7200.
        Assert.Equal(picker.color.b, saved.HeadLightColor.B);

        var field = new GameObject("Plate").AddComponent<Khiaban.Engine.UI.InputField>();
        var plate = field.gameObject.AddComponent<PlaqueSetter>();
        plate.Price = 500;
        var keys = field.gameObject.AddComponent<PlateKeypad>();
        (keys.field, keys.setter) = (field, plate);
        _host.Step();
        keys.Changed("12 b3x ص45");
        // Typed text is filtered: Latin letters are dropped, digits become Persian, and spaces and
        // Persian letters stay.
        Assert.Equal("۱۲ ۳ ص۴۵", field.text);
        keys.Type("ب");
        Assert.All(_car.Plaques, p => Assert.Equal(PlateText.Shown("۱۲ ۳ ص۴۵ب"), p.text));
        // The plates on the car already show the new text, but the file keeps the old one until it
        // is bought.
        Assert.Equal(_fixture.entry.CarData.PlaquesText, saved.PlaquesText);
        plate.BuyAndSet();
        // Buying the same text again is charged again: 7200 - 2 × 500 = 6200.
        plate.BuyAndSet();
        Assert.Equal(("۱۲ ۳ ص۴۵ب", 6200), (saved.PlaquesText, CGData.Data.Money));
    }

    [Fact]
    public void Buying_after_moving_only_the_rear_camber_records_all_four_values_from_the_car()
    {
        var tuning = Part<HeightPurchase>(h => h.Price = 1500);
        // The front suspension is changed on the car itself, not through the tuning part, so a
        // purchase that stored only the part's own changes would lose 0.33.
        _car.SetFrontWheelSuspension(0.33f);
        tuning.SetRearCamber(-3f);
        tuning.Buy();
        // 0.25 and -1 are the car's untouched values, recorded along with the two that moved.
        Assert.Equal((0.33f, 0.25f, -1f, -3f), (saved.FrontWheelSus, saved.RearWheelSus, saved.FrontWheelCamber, saved.RearWheelCamber));
        Assert.Equal(6500, CGData.Data.Money);

        // Opening the sliders puts each at its recorded value.
        var slider = SliderWidget.Create(new GameObject("Sliders").AddComponent<Khiaban.Engine.UI.RectTransform>(), "Front", "جلو", Khiaban.Engine.UI.UIAnchor.Center,
            new Vector2(400f, 60f), Vector2.Zero, 0f, 1f);
        // The slider is switched off while the setter gets its type, so that it wakes knowing
        // which recorded value to load.
        slider.gameObject.SetActive(false);
        slider.gameObject.AddComponent<GarageheightSetter>().type = GarageheightSetter.Type.FrontSus;
        slider.gameObject.SetActive(true);
        Assert.Equal(0.33f, slider.mainSlider!.value, 3);
    }

    [Fact]
    public void Three_engine_levels_then_the_limit_popup_takes_no_coins_and_extras_take_their_own_price()
    {
        // Entry 0 is the engine as it comes, and entries 1 to 3 are the levels on sale, so the
        // titles start at 240.
        record.EngineTorque = [200f, 240f, 290f, 330f];
        record.EngineTorqueRPM = [3500f, 4000f, 4600f, 5000f];
        var cells = Enumerable.Range(0, 3).Select(i => new GameObject($"Cell {i}")).ToList();
        var turboPrice = new GameObject("Turbo Price").AddComponent<Khiaban.Engine.UI.Text>();
        var titles = Enumerable.Range(0, 3).Select(i => new GameObject($"Title {i}").AddComponent<Khiaban.Engine.UI.Text>()).ToList();
        var panel = Part<UpgradeInfoUpdater>(u =>
        {
            (u.EngineUpgradeCell, u.EngineTorqueTitles, u.TurboUpgradePriceTitle) = (cells, titles, turboPrice);
            (u.EngineUpgradePrice, u.TurboSPrice, u.NOSPrice) = (1000, 1700, 900);
            u.TurboCell = new GameObject("Turbo Cell");
            u.Pentimati = new GameObject("Pneumatic Cell");
        });
        Assert.Equal([Khiaban.Game.ui.NumberText.Of(240), Khiaban.Game.ui.NumberText.Of(290), Khiaban.Game.ui.NumberText.Of(330)], titles.Select(t => t.text));
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(1700), turboPrice.text);
        // The cell object was created active, so the panel itself has hidden it on waking.
        Assert.False(panel.Pentimati!.activeSelf);

        for (var i = 0; i < 3; i++)
        {
            panel.UpgradeEngineTorque();
        }
        // Three levels at 1000 each bring 8000 down to 5000, and the car's controller takes the
        // last torque, 330.
        Assert.Equal((3, 5000), (saved.CurrentEngineTorque, CGData.Data.Money));
        Assert.All(cells, c => Assert.True(c.activeSelf));
        Assert.Equal(330f, _car.GetComponent<Khiaban.Packages.VehiclePhysics.CarController>()!.EngineTorque);
        // A fourth call finds no further entry in the torque table: level and coins stay put and
        // only the limit popup is added.
        panel.UpgradeEngineTorque();
        Assert.Equal((3, 5000), (record.CurrentEngineTorque, CGData.Data.Money));
        Assert.Equal(UpgradeInfoUpdater.LimitTitle, popups[^1]);
        Assert.Equal(1, _popups.CurrentNotifications[^1].Type);

        panel.SetTurbo();
        Assert.Equal((true, 3300), (saved.UseTurbo, CGData.Data.Money));
        Assert.True(panel.TurboCell!.activeSelf);
        var count = popups.Length;
        panel.SetNOS();
        // SetNOS changes neither the balance, 5000 - 1700 = 3300, nor the number of popups.
        Assert.Equal((3300, count), (CGData.Data.Money, popups.Length));
    }
}
