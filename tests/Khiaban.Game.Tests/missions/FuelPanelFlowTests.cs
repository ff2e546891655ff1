/*
 * Plays the fuel panel through a headless host, from an empty tank to the tow, the purchase or the
 * closed panel. The constructor builds the gauge and the panel, then each test places a car
 * through Car, which writes the fuel record first because the car starts from it. Tests then open,
 * click or call the panel, step frames so that checker and buttons react, and compare tank,
 * record, engine and visibility.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.missions;

/// <summary>The fuel panel as a player meets it: when the tow is offered, what it gives, and what closing the panel leaves.</summary>
[Collection("Engine")]
public sealed class FuelPanelFlowTests : IDisposable
{
    private readonly GameHostFixture _game = new();
    private readonly FuelCheckerUI _ui;

    public FuelPanelFlowTests()
    {
        _game.host.SetScreenSize(1280, 720);
        var canvas = UIBuilder.CreateCanvas();
        FuelPanel.BuildGauge(canvas, UIAnchor.Top, new Vector2(0f, -24f));
        _ui = FuelPanel.Build(canvas, fuelCost: 300, addAmount: 5f, towAmount: 3f);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    /// <summary>
    /// Capacity and checker go on the template before Place, so the placed car has them from its
    /// first frame. The two frames let the checker react to the starting level.
    /// </summary>
    private CarController Car(float fuel, float capacity = 62f)
    {
        CGData.Data.fuel = fuel;
        var fixture = new CarFixture(carName: "Tow Car");
        fixture.template.GetComponent<CarController>()!.fuelTankCapacity = capacity;
        fixture.template.AddComponent<FuelChecker>();
        var car = fixture.Place().GetComponent<CarController>()!;
        _game.host.Step(2);
        return car;
    }

    /// <summary>
    /// A name that is not found fails the pattern too, so it counts as not shown.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Theory]
    [InlineData(100, 0f, true)]
    [InlineData(0, -0.2f, true)]
    [InlineData(299, 0f, true)]
    [InlineData(100, 12f, false)] // coins short but fuel in the tank: drive to the station
    [InlineData(300, 0f, false)] // the price is in the wallet: buy
    public void The_tow_is_offered_only_with_an_empty_tank_and_too_few_coins_for_fuel(int money, float fuel, bool offered)
    {
        CGData.Data.Money = money;
        var car = Car(fuel);
        _ui.Open();
        _game.host.Step();

        Assert.Equal(offered, _ui.canTow);
        Assert.Equal(offered, Shown("Fuel Tow Button"));
        // Called directly and not through the button, so a tow that is not offered is also shown
        // to give nothing. From -0.2 the tank ends at 3, not 2.8: the tow sets a level and does
        // not add to it.
        _ui.Tow();
        Assert.Equal(offered ? 3f : fuel, car.fuelTank, 2);
        Assert.Equal(money, CGData.Data.Money);
    }

    [Theory]
    [InlineData(62f, 0f, 3f)]
    [InlineData(62f, -0.2f, 3f)]
    [InlineData(2f, 0f, 2f)] // a tank smaller than the reserve is filled, not overfilled
    public void The_tow_fills_to_a_small_reserve_once_and_never_past_the_capacity(float capacity, float fuel, float after)
    {
        CGData.Data.Money = 0;
        var car = Car(fuel, capacity);
        // After the first tow the tank is no longer empty, so the other 29 are refused; if they
        // added up, the tank would reach its capacity.
        for (var click = 0; click < 30; click++)
        {
            _ui.Open();
            _game.host.Step();
            _ui.Tow();
            _game.host.Step();
        }
        Assert.Equal(after, car.fuelTank, 2);
        Assert.Equal(after, CGData.Data.fuel, 2);
        Assert.True(car.engineRunning);
    }

    [Fact]
    public void Closing_the_panel_on_an_empty_tank_leaves_the_car_stopped_and_the_panel_reachable_from_the_hud()
    {
        var car = Car(0f);
        // Nobody called Open: the empty tank brought the panel up.
        Assert.True(_ui.UIobj!.activeSelf);
        Assert.Equal(FuelPanel.EmptyMessage, GameObject.Find("Fuel Message")!.GetComponent<Text>()!.text);
        Assert.False(Shown(FuelPanel.OpenButton));

        _game.host.Click("Fuel Close");
        // Thirty frames with the tank still empty give the checker time to open the panel again,
        // which it must not do after a close.
        _game.host.Step(30);
        Assert.False(_ui.UIobj.activeSelf);
        Assert.False(car.engineRunning);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Shown(FuelPanel.OpenButton));

        _game.host.Click(FuelPanel.OpenButton);
        Assert.True(_ui.UIobj.activeSelf);
        Assert.False(Shown(FuelPanel.OpenButton));
        _game.host.Click("Fuel Buy");
        // Read before the next frame, so the engine has burnt nothing yet: 0 + 5.
        Assert.Equal(5f, car.fuelTank, 4);
        Assert.True(car.engineRunning);
        _game.host.Step();
        Assert.False(Shown(FuelPanel.OpenButton));

        // Run dry again: the panel comes up by itself once more.
        car.fuelTank = 0f;
        _game.host.Step(2);
        Assert.True(_ui.UIobj.activeSelf);
        Assert.Empty(_game.host.errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void The_panel_states_the_tanks_state_and_asks_nothing(float fuel)
    {
        Car(fuel);
        // Needed for the 20-unit case, as only an empty tank opens the panel by itself.
        _ui.Open();
        _game.host.Step();
        var text = GameObject.Find("Fuel Message")!.GetComponent<Text>()!.text;
        Assert.Equal(fuel <= 0f ? FuelPanel.EmptyMessage : FuelPanel.StationMessage, text);
        Assert.DoesNotContain("؟", text);
        Assert.DoesNotContain("?", text);
    }
}
