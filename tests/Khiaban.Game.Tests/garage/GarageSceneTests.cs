/*
 * Plays the garage scene from start to finish through its buttons, once for a player without a car
 * and once for one who already owns the chosen car. Each test sets the wallet and the catalogue
 * entries first, because they decide which car and panels the scene opens with, then loads it,
 * clicks and steps frames before checking. GameHostFixture supplies the host, and the static
 * wallet and scene registry are the reason for the shared "Engine" collection.
 */
using System.Numerics;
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

/// <summary>The garage scene with its own copy of the catalogue, played through the pointer.</summary>
[Collection("Engine")]
public sealed class GarageSceneTests : IDisposable
{
    private const string SceneName = "Garage Under Test";
    private readonly GameHostFixture _game = new(scenes: true);

    private HeadlessHost _host => _game.host;
    /// <summary>
    /// Created anew for each test instance and handed to the scene builder, so a test can mark a
    /// car as bought here and the scene will see it.
    /// </summary>
    private readonly IReadOnlyList<CarSO> _entries = CarCatalogue.CreateCars();

    public GarageSceneTests()
    {
        SceneManager.RegisterScene(SceneName, scene => GarageScene.Build(scene, _entries));
        PlayerPrefs.SetInt(HelpChecker1.HelpKey, 0);
        GameHostFixture.MarkMessagesRead();
    }

    public void Dispose() => _game.Dispose();

    private static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Fact]
    public void A_new_player_buys_the_first_car_and_only_then_may_go_to_the_city()
    {
        _host.LoadScene(SceneName);
        _host.Step();
        var viewer = EngineObject.FindObjectOfType<ModelViewer>()!;
        // The viewer must keep the catalogue's order, since ChosenCar and CurrentIndex are
        // positions in the same list.
        Assert.Equal(_entries.Select(e => e.CarData.Name), viewer.Models.Select(m => m.GetComponent<Khiaban.Game.vehicle.Spawner>()!.CarSO!.CarData.Name));
        Assert.Equal(0, viewer.CurrentIndex);
        Assert.False(Shown(GarageScene.ToCityButton));
        Assert.True(Shown(GarageScene.HintName));
        Assert.Equal(_entries[0].CarData.CarPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            GameObject.Find(GarageScene.PriceName)!.GetComponent<Text>()!.text);

        // The figures panel shows the shown car's controller.
        var speed = GameObject.Find("Top Speed")!.GetComponent<SliderWidget>()!;
        // The top speed comes from the gearbox table, at the entry for the fitted gearbox.
        Assert.Equal(_entries[0].CarData.GearBox[_entries[0].CarData.CurrentGearBox], speed.mainSlider!.value);

        _host.Click(GarageScene.NextButton);
        _host.Step();
        Assert.Equal(1, viewer.CurrentIndex);
        // The fallback of -1 makes a missing key differ from a stored index.
        Assert.Equal(1, PlayerPrefs.GetInt(ModelViewer.CurrentIndexKey, -1));
        // Goes back to car 0 before buying; otherwise the purchase and the ChosenCar check below
        // would concern car 1.
        _host.Click(GarageScene.PreviousButton);

        var price = _entries[0].CarData.CarPrice;
        _host.Click(GarageScene.BuyButton);
        _host.Step();
        // Buying takes the price from the starting 8000, makes the car the chosen one and swaps
        // the buy panel for the upgrade and customise ones.
        Assert.Equal(8000 - price, CGData.Data.Money);
        Assert.Equal(0, CGData.Data.ChosenCar);
        Assert.True(Shown(GarageScene.UpgradePanelName));
        Assert.True(Shown(GarageScene.CustomiseTabsName));
        Assert.False(Shown(GarageScene.BuyPanelName));
        Assert.False(Shown(GarageScene.HintName));
        Assert.True(Shown(GarageScene.ToCityButton));

        var lamps = viewer.GetCurrentCar()!.GetComponent<CarController>()!;
        _host.Click("Track");
        // One click switches both beams on and the next switches both off.
        Assert.True(lamps.lowBeam && lamps.highBeam);
        _host.Click("Track");
        Assert.False(lamps.lowBeam || lamps.highBeam);

        // The close-up glides to the copied viewpoint and back to the orbit.
        var rig = EngineObject.FindObjectOfType<GarageCamera>()!;
        _host.Click(GarageScene.WheelButton);
        // Three seconds give the glide time to settle, and the 0.05 tolerance allows for a camera
        // that only comes close to its target.
        _host.StepSeconds(3f);
        Assert.True(Vector3.Distance(rig.TargetPosition, rig.camera!.position) < 0.05f);
        _host.Click(GarageScene.OutsideButton);
        _host.StepSeconds(3f);
        Assert.True(Vector3.Distance(rig.t!.transform.position, rig.camera.position) < 0.05f);

        _host.Click(GarageScene.ToCityButton);
        // The loading scene is active straight after the click, without another step.
        Assert.Equal(LoadingScene.Name, SceneManager.GetActiveScene().name);
        Assert.DoesNotContain(_host.errors, e => !e.Contains("sound", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_returning_player_opens_on_the_chosen_car_with_the_way_to_the_city()
    {
        // Both the choice and the ownership are set before loading, as the scene opens on the
        // chosen car and shows the city button for an owned one.
        CGData.Data.ChosenCar = 3;
        _entries[3].CarData.CarBought = true;
        _host.LoadScene(SceneName);
        _host.Step();
        Assert.Equal(3, EngineObject.FindObjectOfType<ModelViewer>()!.CurrentIndex);
        Assert.True(Shown(GarageScene.ToCityButton));
        Assert.False(Shown(GarageScene.HintName));

        _host.Click(GarageScene.NextButton);
        _host.Step();
        // Browsing to car 4, which is not bought, moves only the viewer. The choice stays at 3, so
        // the buy panel and the city button are shown together.
        Assert.Equal(3, CGData.Data.ChosenCar);
        Assert.True(Shown(GarageScene.BuyPanelName));
        Assert.True(Shown(GarageScene.ToCityButton));
    }
}
