/*
 * Loads the real garage scene with the catalogue's cars and clicks through it, checking that the
 * slider, light switch, figures and city button follow the car on the stand. The constructor
 * registers the scene over _entries, and the tests change or read those same entry objects to
 * compare the widgets with the records. Open must come after any change to a record that the scene
 * should start with, because it stores the chosen index, loads the scene and steps once.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.scenes;
using Khiaban.Game.ui;
using Khiaban.Packages.VehiclePhysics;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.Tests.garage;

/// <summary>The garage's controls and figures follow the car on the stand as the player browses.</summary>
[Collection("Engine")]
public sealed class ShownCarControlsTests : IDisposable
{
    private const string SceneName = "Garage Browsing";
    private readonly GameHostFixture _game = new(scenes: true);
    private readonly IReadOnlyList<CarSO> _entries = CarCatalogue.CreateCars();

    public ShownCarControlsTests()
    {
        _game.host.SetScreenSize(1280, 720);
        SceneManager.RegisterScene(SceneName, scene => GarageScene.Build(scene, _entries));
        // The help key and the read messages are set beforehand, so the tests start with those
        // already dealt with.
        PlayerPrefs.SetInt(HelpChecker1.HelpKey, 1);
        GameHostFixture.MarkMessagesRead();
        // With all cars owned, browsing also moves the choice; the city button test takes
        // ownership of car 4 away again for one of its cases.
        foreach (var entry in _entries)
        {
            entry.CarData.CarBought = true;
        }
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private ModelViewer Open(int chosen)
    {
        CGData.Data.ChosenCar = chosen;
        _game.host.LoadScene(SceneName);
        _game.host.Step();
        return EngineObject.FindObjectOfType<ModelViewer>()!;
    }

    /// <summary>
    /// Gives false both when no object is found and when the found one is inactive in the
    /// hierarchy.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    private static float Smoothness() => GameObject.Find(GarageScene.SmoothnessSlider)!.GetComponent<SliderWidget>()!.value;

    private static bool LightsSwitch() => GameObject.Find(GarageScene.LightsButton)!.GetComponent<SwitchWidget>()!.isOn;

    [Fact]
    public void The_smoothness_slider_shows_each_shown_cars_own_value()
    {
        var viewer = Open(0);
        var values = new List<float>();
        // The value is read before the click, so entry i is paired with car i. The last click
        // happens on the last car and does not wrap, which is why the steps below start from
        // _entries[^1].
        for (var i = 0; i < _entries.Count; i++)
        {
            _game.host.Step();
            values.Add(Smoothness());
            _game.host.Click(GarageScene.NextButton);
        }
        Assert.Equal(_entries.Select(e => e.CarData.BodySmoothness), values);
        // Guards the comparison above: if all cars shared one value, a slider that never changed
        // would pass too.
        Assert.True(values.Distinct().Count() > 1);

        // A change is kept with its car and shown again on the way back.
        GameObject.Find(GarageScene.SmoothnessSlider)!.GetComponent<SliderWidget>()!.mainSlider!.value = 0.9f;
        _game.host.Step();
        // Read from the record, not the slider, to show that moving the slider wrote to the shown
        // car.
        var set = _entries[^1].CarData.BodySmoothness;
        Assert.Equal(0.9f, set, 3);
        _game.host.Click(GarageScene.PreviousButton);
        Assert.Equal(_entries[^2].CarData.BodySmoothness, Smoothness(), 3);
        _game.host.Click(GarageScene.NextButton);
        Assert.Equal(set, Smoothness(), 3);
        Assert.Equal(_entries.Count - 1, viewer.CurrentIndex);
    }

    [Fact]
    public void The_lights_switch_shows_the_shown_cars_lights_and_one_click_always_switches_them()
    {
        var viewer = Open(0);
        _game.host.Click("Track");
        var first = viewer.GetCurrentCar()!.GetComponent<CarController>()!;
        Assert.True(first.lowBeam && LightsSwitch());

        // The first car's lights stay on while the second is shown, so the switch must fall back
        // to off here without being clicked.
        _game.host.Click(GarageScene.NextButton);
        var second = viewer.GetCurrentCar()!.GetComponent<CarController>()!;
        Assert.False(second.lowBeam);
        Assert.False(LightsSwitch());
        _game.host.Click("Track");
        Assert.True(second.lowBeam && second.highBeam);

        _game.host.Click(GarageScene.PreviousButton);
        Assert.True(LightsSwitch());
        // One click takes the first car from lit to fully dark. A switch still holding the second
        // car's state would need two.
        _game.host.Click("Track");
        Assert.False(first.lowBeam || first.highBeam);
    }

    [Fact]
    public void The_figures_panel_shows_each_cars_own_brake_torque_and_steering_lock()
    {
        (_entries[0].BrakeTorque, _entries[0].SteerLock) = (1500f, 28f);
        (_entries[1].BrakeTorque, _entries[1].SteerLock) = (3100f, 38f);
        // The two cars were given different figures before loading, so a panel stuck on car 0
        // fails after the click on Next.
        Open(0);
        var brake = GameObject.Find("Brake")!.GetComponent<ProgressBarWidget>()!;
        var control = GameObject.Find("Control")!.GetComponent<ProgressBarWidget>()!;
        _game.host.Step();
        Assert.Equal((1500f, 28f), (brake.currentPercent, control.currentPercent));
        _game.host.Click(GarageScene.NextButton);
        Assert.Equal((3100f, 38f), (brake.currentPercent, control.currentPercent));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void Going_to_the_city_says_which_car_drives_while_another_one_is_shown(int chosen, bool browseUnowned)
    {
        // Car 4 is the one after the chosen car 3, so this decides whether the click on Next lands
        // on an owned car.
        _entries[4].CarData.CarBought = !browseUnowned;
        var viewer = Open(chosen);
        var label = GameObject.Find(GarageScene.ToCityButton)!.transform.Find("Label")!.GetComponent<Text>()!;
        Assert.True(Shown(GarageScene.ToCityButton));
        Assert.Equal(ChosenCarGate.CityText, label.text);

        _game.host.Click(GarageScene.NextButton);
        Assert.Equal(4, viewer.CurrentIndex);
        Assert.True(Shown(GarageScene.ToCityButton));
        // Browsing to an owned car chooses it: 3 becomes 4 and the label stays plain. With car 4
        // unowned the choice stays 3, and the label gains a second line naming car 3.
        var drives = browseUnowned ? chosen : 4;
        Assert.Equal(drives, CGData.Data.ChosenCar);
        Assert.Equal(browseUnowned ? $"{ChosenCarGate.CityText}\n{ChosenCarGate.WithText} {CarCatalogue.DisplayName(_entries[chosen].CarData.Name)}" : ChosenCarGate.CityText, label.text);

        // Back on car 3, shown and driven car agree again in both cases, so the second line must
        // go.
        _game.host.Click(GarageScene.PreviousButton);
        Assert.Equal(ChosenCarGate.CityText, label.text);
    }
}
