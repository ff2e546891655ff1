/*
 * Exercises ModelViewer, CarBuyer and the preview tools on small fixture cars instead of the full
 * garage scene. Build creates the models, marks the owned ones, wires the panels and steps once,
 * after which the viewer shows one car. Tests then call the components directly and step the host
 * where the outcome is settled on the next frame, as the choice after a purchase is. State is
 * checked in four places: the live record, the saved file, CGData.Data and PlayerPrefs.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.garage;

/// <summary>The showroom, the buyer and the preview controls on small fixture cars.</summary>
[Collection("Engine")]
public sealed class ShowroomTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private sealed record Showroom(ModelViewer viewer, CarBuyer buyer, CarFixture[] cars, GameObject buyPanel, GameObject upgradePanel);

    /// <summary>A showroom of <paramref name="count"/> fixture cars; <paramref name="owned"/> lists the ones the player has.</summary>
    private Showroom Build(int count, params int[] owned)
    {
        var viewer = new GameObject("Model Viewer").AddComponent<ModelViewer>();
        var cars = new CarFixture[count];
        for (var i = 0; i < count; i++)
        {
            cars[i] = new CarFixture(carName: $"Car{i}");
            cars[i].entry.CarData.CarBought = owned.Contains(i);
            // The template is switched off before it is copied, leaving it to the viewer to decide
            // which model is active.
            cars[i].template.SetActive(false);
            viewer.Models.Add(EngineObject.Instantiate(cars[i].template, new Vector3(i * 5f, 0f, 0f), Quaternion.Identity));
        }
        var buyPanel = new GameObject("Buy");
        var upgradePanel = new GameObject("Upgrade");
        var buyer = new GameObject("Buyer").AddComponent<CarBuyer>();
        buyer.BuyPanelUI = buyPanel;
        buyer.UpgradePanelUi = upgradePanel;
        buyer.PriceTitle = new GameObject("Price").AddComponent<Khiaban.Engine.UI.Text>();
        // Models, panels and the price text must be in place before this step, since the tests
        // expect the opening car and the panels to be settled when Build returns.
        _host.Step();
        return new Showroom(viewer, buyer, cars, buyPanel, upgradePanel);
    }

    /// <summary>
    /// Returns the indices of the active models, so comparing with a one-element array proves both
    /// which car shows and that no other does.
    /// </summary>
    private static int[] Active(ModelViewer viewer) => [.. viewer.Models.Select((m, i) => (m, i)).Where(p => p.m.activeSelf).Select(p => p.i)];

    [Theory]
    [InlineData(100, new int[0], 0, 100)]
    [InlineData(100, new[] { 0 }, 0, 0)]
    [InlineData(2, new[] { 2 }, 2, 2)]
    public void The_showroom_opens_on_the_chosen_car_or_the_first_and_chooses_it_only_when_owned(int chosen, int[] owned, int shown, int chosenAfter)
    {
        // Index 100 lies outside the four models, so the showroom opens on 0. The choice stays 100
        // while car 0 is unowned and becomes 0 when it is owned; an owned car 2 is opened and kept
        // as it is.
        CGData.Data.ChosenCar = chosen;
        var room = Build(4, owned);

        Assert.Equal(shown, room.viewer.CurrentIndex);
        Assert.Equal([shown], Active(room.viewer));
        Assert.Same(room.viewer.Models[shown], room.viewer.CurrentModel);
        Assert.Equal(chosenAfter, CGData.Data.ChosenCar);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Browsing_away_from_an_owned_car_keeps_it_chosen_and_the_index_is_written_without_wrapping()
    {
        CGData.Data.ChosenCar = 2;
        var room = Build(4, 2);

        // Moves from owned car 2 to unowned car 3, so the shown index and the chosen index part.
        room.viewer.NextModel();
        _host.Step();
        Assert.Equal((3, 2), (room.viewer.CurrentIndex, CGData.Data.ChosenCar));
        // The default of -1 can't be mistaken for a stored index, so a missing key would fail
        // here.
        Assert.Equal(3, PlayerPrefs.GetInt(ModelViewer.CurrentIndexKey, -1));

        // At the last car nothing changes, though the car is switched off and on again.
        PlayerPrefs.DeleteKey(ModelViewer.CurrentIndexKey);
        // The key was deleted just before, so its absence afterwards proves that a move past the
        // end writes nothing.
        room.viewer.NextModel();
        Assert.Equal([3], Active(room.viewer));
        Assert.False(PlayerPrefs.HasKey(ModelViewer.CurrentIndexKey));

        // Three calls go from 3 to 0 and the other two find no earlier car, so the index ends at 0
        // and not at a wrapped 2.
        for (var i = 0; i < 5; i++)
        {
            room.viewer.PreviousModel();
        }
        _host.Step();
        Assert.Equal((0, 2), (room.viewer.CurrentIndex, CGData.Data.ChosenCar));
        Assert.Equal([0], Active(room.viewer));
        Assert.Equal(0, PlayerPrefs.GetInt(ModelViewer.CurrentIndexKey, -1));
    }

    [Fact]
    public void With_one_car_next_and_previous_never_write_the_index()
    {
        // A single car is both first and last, so neither direction has anywhere to go.
        var room = Build(1);
        room.viewer.NextModel();
        room.viewer.PreviousModel();
        Assert.Equal([0], Active(room.viewer));
        Assert.False(PlayerPrefs.HasKey(ModelViewer.CurrentIndexKey));
    }

    [Fact]
    public void Buying_takes_the_price_saves_the_record_and_next_frame_chooses_the_car_and_swaps_the_panels()
    {
        var room = Build(2);
        // Neither car is owned and the showroom opens on 0, so this shows car 1 with the buy panel
        // up.
        room.viewer.NextModel();
        _host.Step();
        Assert.True(room.buyPanel.activeSelf);
        Assert.False(room.upgradePanel.activeSelf);
        // The price of 5000 is written in Persian digits.
        Assert.Equal("۵۰۰۰", room.buyer.PriceTitle!.text);

        room.buyer.BuyCar();
        var car = room.viewer.GetCurrentCar()!;
        // The wallet starts at 8000 and the price is taken at once, leaving 3000.
        Assert.Equal(8000 - 5000, CGData.Data.Money);
        Assert.True(BinarySaver.ReadFromBinaryFile<CarData>(car.savePath).CarBought);
        // Buying pays and saves, but the choice is still the starting 100 until the next step.
        Assert.Equal(100, CGData.Data.ChosenCar);

        _host.Step();
        Assert.Equal(1, CGData.Data.ChosenCar);
        Assert.False(room.buyPanel.activeSelf);
        Assert.True(room.upgradePanel.activeSelf);

        // Too few coins for the other car now: nothing is bought, nothing is written.
        room.viewer.PreviousModel();
        _host.Step();
        room.buyer.BuyCar();
        _host.Step();
        Assert.Equal(3000, CGData.Data.Money);
        // Car 0 also costs more than the 3000 left. No file at its path shows that the refused
        // purchase did not reach the save.
        Assert.False(File.Exists(room.viewer.GetCurrentCar()!.savePath));
        Assert.True(room.buyPanel.activeSelf);
        Assert.Equal(1, CGData.Data.ChosenCar);
    }

    [Fact]
    public void Setting_cars_free_loads_each_saved_record_first_so_unshown_customisation_survives()
    {
        var room = Build(3);
        // Car 2 was customised in an earlier run; its model has not been shown in this one.
        var unshown = room.cars[2];
        var saved = CarFixture.Record("Car2");
        saved.WheelIndex = 1;
        saved.BodySmoothness = 0.25f;
        BinarySaver.WriteToBinaryFile(Application.persistentDataPath + "Car2", saved);
        // The record in memory still holds wheel 0 while the file holds 1. Writing the memory
        // record straight out would therefore lose the saved wheel.
        Assert.Equal(0, unshown.entry.CarData.WheelIndex);

        room.viewer.SetCarFree(2);
        var written = BinarySaver.ReadFromBinaryFile<CarData>(Application.persistentDataPath + "Car2");
        // Price 0 comes from the call; wheel 1 and smoothness 0.25 can have come from nowhere but
        // the file.
        Assert.Equal((0, 1, 0.25f), (written.CarPrice, written.WheelIndex, written.BodySmoothness));

        // The shown car keeps its live record, changed only in price.
        room.viewer.GetCurrentCar()!.CarSO!.CarData.SpoilerIndex = 1;
        room.viewer.SetAllCarsFree();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0, BinarySaver.ReadFromBinaryFile<CarData>(Application.persistentDataPath + $"Car{i}").CarPrice);
        }
        // Car 0 is on the stand, and its spoiler was changed in memory alone, so finding 1 in the
        // file means the live record was the one written.
        Assert.Equal(1, BinarySaver.ReadFromBinaryFile<CarData>(Application.persistentDataPath + "Car0").SpoilerIndex);
        Assert.Equal(1, BinarySaver.ReadFromBinaryFile<CarData>(Application.persistentDataPath + "Car2").WheelIndex);

        // Index 7 is past the three cars: the call logs an error and returns instead of throwing.
        room.viewer.SetCarFree(7);
        Assert.Contains(_host.errors, e => e.Contains("no car 7", StringComparison.Ordinal));
    }

    [Fact]
    public void A_free_car_is_bought_without_coins()
    {
        var room = Build(1);
        room.viewer.SetCarFree(0);
        room.buyer.BuyCar();
        _host.Step();
        // With the price at 0 the wallet stays at 8000, and the step makes the bought car the
        // chosen one.
        Assert.Equal((8000, 0), (CGData.Data.Money, CGData.Data.ChosenCar));
    }

    [Fact]
    public void The_marker_hides_itself_on_activation_once_a_car_is_chosen()
    {
        var marker = new GameObject("Marker");
        marker.AddComponent<CarBoughtChecker>();
        _host.Step();
        Assert.True(marker.activeSelf);

        CGData.Data.ChosenCar = 0;
        // A step after the choice changes does not hide the marker. The check runs on activation,
        // so it has to be switched off and on.
        _host.Step();
        Assert.True(marker.activeSelf);
        marker.SetActive(false);
        marker.SetActive(true);
        Assert.False(marker.activeSelf);
    }

    [Fact]
    public void Preview_controls_act_on_the_shown_car_without_saving()
    {
        var room = Build(2, 0, 1);
        // Car 1 is shown so that a control acting on the first model by mistake would be caught by
        // the check on car 0 below.
        room.viewer.NextModel();
        _host.Step();
        var car = room.viewer.GetCurrentCar()!;
        var tools = new GameObject("Tools");
        var reflection = tools.AddComponent<SetBodyReflection>();
        var lights = tools.AddComponent<TurnOnHeadLights>();
        var reset = tools.AddComponent<SpawnDefault>();

        reflection.SetReflection(0.9f);
        Assert.Equal(0.9f, car.CarBodyMaterial!.GetFloat("_Glossiness"));
        Assert.Equal(0.9f, car.CarSO!.CarData.BodySmoothness);
        // The new smoothness reaches the material and the record in memory, yet no file appears.
        Assert.False(File.Exists(car.savePath));
        Assert.Equal(0.7f, room.cars[0].entry.CarData.BodySmoothness);

        lights.Set();
        lights.Set();
        var controller = car.GetComponent<CarController>()!;
        // Two calls to Set bring the car to low and high beam together.
        Assert.True(controller.lowBeam && controller.highBeam);
        room.viewer.SetHeadLight(false);
        Assert.False(controller.lowBeam);

        // A wheel tried but not bought goes back to the recorded one.
        car.SpawnWheel(1, false);
        reset.SpawnDeafault();
        _host.Step();
        // Wheels are compared by mesh instance with car 1's default wheel, because the spawned
        // wheels are different objects from the fixture's.
        Assert.All(CarFixture.WheelsUnder(car), w => Assert.Same(CarFixture.MeshOf(room.cars[1].defaultWheel.transform), CarFixture.MeshOf(w.transform)));
        Assert.Empty(_host.errors);
    }
}
