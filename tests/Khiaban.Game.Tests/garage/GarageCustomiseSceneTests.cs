/*
 * Drives the garage's customisation tabs with clicks in a headless host and checks what is shown,
 * what is fitted to the car, what is paid and what is saved. The constructor prepares the wallet,
 * an owned first car and the registered scenes; each test then loads the scene, clicks by object
 * name and steps frames before reading the result. CGData.Data and the scene registry are static,
 * so the class runs in the "Engine" collection and Dispose puts a fresh wallet back.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.scenes;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.garage;

/// <summary>The customisation tabs of the garage scene, played through the pointer.</summary>
[Collection("Engine")]
public sealed class GarageCustomiseSceneTests : IDisposable
{
    private const string SceneName = "Customise Under Test";
    private readonly TempFolder _root = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so CreateCars runs again and the
    /// bought flag set below goes on this test's own list.
    /// </summary>
    private readonly IReadOnlyList<CarSO> _entries = CarCatalogue.CreateCars();

    public GarageCustomiseSceneTests()
    {
        _host = new HeadlessHost(dataPath: Path.Combine(_root.path, "files"), frameTime: 0.02f);
        // The wallet and the bought flag must be in place before a test loads the scene, because
        // the customisation tabs are reached here without buying the car first.
        CGData.Data = new CGSubData { ChosenCar = 0 };
        _entries[0].CarData.CarBought = true;
        _host.SetScreenSize(1280, 720);
        GameScenes.RegisterAll();
        SceneManager.RegisterScene(SceneName, scene => GarageScene.Build(scene, _entries));
        PlayerPrefs.SetInt(HelpChecker1.HelpKey, 0);
        GameHostFixture.MarkMessagesRead();
    }

    public void Dispose()
    {
        // The host goes first because its data path lies inside the temporary folder.
        _host.Dispose();
        _root.Dispose();
        CGData.Data = new CGSubData();
    }

    private static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Fact]
    public void A_tab_flies_to_its_close_up_a_tried_wheel_goes_when_the_tab_closes_and_a_bought_texture_is_paid_at_once()
    {
        _host.LoadScene(SceneName);
        _host.Step();
        var viewer = EngineObject.FindObjectOfType<ModelViewer>()!;
        var rig = EngineObject.FindObjectOfType<GarageCamera>()!;
        var car = viewer.GetCurrentCar()!;
        Assert.False(Shown(GarageCustomiseUI.PanelName));

        _host.Click(GarageCustomiseUI.TabButton(2));
        _host.Step();
        Assert.True(Shown(GarageCustomiseUI.PanelName) && rig.SpecialView);
        Assert.False(Shown(GarageScene.NextButton) || Shown(GarageScene.WheelButton));
        var picture = GameObject.Find("Wheel 1")!.transform.Find("Picture")!.GetComponent<RawImage>()!.texture!;
        // One nearly opaque pixel is enough to tell a drawn wheel from an empty, transparent
        // picture.
        Assert.Contains(picture.GetPixels(), p => p.a > 0.9f);

        _host.Click("Wheel 1");
        _host.Step();
        Assert.True(Shown(GarageCustomiseUI.PurchasePanelName));
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(GaragePrices.Wheels[1]), GameObject.Find(GarageCustomiseUI.PartPriceName)!.GetComponent<Text>()!.text);
        // The wheel is fitted for trial before any coins are paid, so the car's front left wheel
        // already carries the new model's name.
        Assert.Equal("Wheel " + CarCatalogue.WheelModels[1], car.FLtransform!.name);

        _host.Click(GarageCustomiseUI.CloseButton);
        _host.Step();
        Assert.False(Shown(GarageCustomiseUI.PanelName) || Shown(GarageCustomiseUI.PurchasePanelName) || rig.SpecialView);
        Assert.True(Shown(GarageScene.NextButton) && Shown(GarageScene.WheelButton));
        // Closing the tab without buying puts the default wheel back, and the balance is still the
        // starting 8000.
        Assert.Equal(car.DeafaultWheel!.name, car.FLtransform!.name);
        Assert.Equal(8000, CGData.Data.Money);

        _host.Click(GarageCustomiseUI.TabButton(1));
        _host.Click("Texture 2");
        _host.Click(GarageCustomiseUI.PartBuyButton);
        _host.Step();
        // Buying takes the coins straight away, but the test reads the car's file only after
        // Apply, which also moves the panel to its chosen state.
        Assert.Equal(8000 - GaragePrices.Textures[2], CGData.Data.Money);
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(CGData.Data.Money), GameObject.Find("Coin Text")!.GetComponent<Text>()!.text);
        _host.Click(GarageCustomiseUI.PartApplyButton);
        Assert.Equal(2, BinarySaver.ReadFromBinaryFile<CarData>(car.savePath).Cartextureindex);
        Assert.True(Shown(GarageCustomiseUI.ChosenPanelName));
        // Errors that mention sound are tolerated; any other logged error fails the test.
        Assert.DoesNotContain(_host.errors, e => !e.Contains("sound", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Figures_written_when_the_garage_is_built_follow_the_digit_setting_chosen_in_its_settings()
    {
        _host.LoadScene(SceneName);
        _host.Step();
        // Only the first path segment is looked up in the whole scene; the rest is resolved below
        // it, so "Wheel 1/Price" cannot pick up another button's price.
        string Label(string path) => GameObject.Find(path.Split('/')[0])!.transform.Find(string.Join('/', path.Split('/')[1..]))!.GetComponent<Text>()!.text;
        _host.Click(GarageCustomiseUI.TabButton(2));
        _host.Step();
        // The caption counts from one while the object name counts from zero, so "Wheel 1" reads
        // as number 2, in Persian digits at first.
        Assert.Equal("رینگ ۲", Label("Wheel 1/Caption"));
        Assert.Equal(NumberText.ToPersian(GaragePrices.Wheels[1].ToString()), Label("Wheel 1/Price"));

        _host.Click(GarageScene.SettingsButton);
        _host.Click("Digits 1");
        _host.Step();
        Assert.Equal("4×", Label("Antialiasing 2/Label"));
        _host.Click("Settings Close");
        _host.Step();
        // The wheel labels were written before the switch to Latin digits, so this fails if the
        // setting reaches only labels made later.
        Assert.Equal("رینگ 2", Label("Wheel 1/Caption"));
        Assert.Equal(GaragePrices.Wheels[1].ToString(), Label("Wheel 1/Price"));
        _host.Click(GarageCustomiseUI.TabButton(6));
        _host.Step();
        Assert.Equal(GaragePrices.Turbo.ToString(), Label("Turbo/Turbo Price Box/Turbo Price"));

        _host.Click(GarageScene.SettingsButton);
        _host.Click("Digits 0");
        _host.Step();
        Assert.Equal("۴×", Label("Antialiasing 2/Label"));
        // The turbo price was last seen in Latin digits and must turn back to Persian without its
        // tab being opened again.
        Assert.Equal(NumberText.ToPersian(GaragePrices.Turbo.ToString()), Label("Turbo/Turbo Price Box/Turbo Price"));
    }
}
