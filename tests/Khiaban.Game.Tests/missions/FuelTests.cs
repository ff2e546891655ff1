/*
 * Checks the fuel rules at the level of single calls: what Buy, Tow, Close and FullFuel do to the
 * tank, the saved record, the wallet, the engine and game time. The constructor puts gauge and
 * panel on a canvas, and Car sets the record and places a car that starts from it. A test then
 * changes the tank or wallet, steps a frame where the checker, gauge or buttons must catch up, and
 * compares.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.missions;

[Collection("Engine")]
public sealed class FuelTests : IDisposable
{
    private const float GaugeWidth = 360f;

    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;
    private readonly FuelCheckerUI _ui;
    private readonly FuelInfoUI _gauge;

    public FuelTests()
    {
        var canvas = UIBuilder.CreateCanvas();
        _gauge = FuelPanel.BuildGauge(canvas, UIAnchor.Top, Vector2.Zero, GaugeWidth);
        _ui = FuelPanel.Build(canvas, fuelCost: 300, addAmount: 5f, towAmount: 3f);
    }

    public void Dispose() => _game.Dispose();

    private CarController Car(float recordFuel)
    {
        // Must come before Place: the car takes its starting level from the record.
        CGData.Data.fuel = recordFuel;
        var fixture = new CarFixture(carName: "Fuel Car");
        fixture.template.AddComponent<FuelChecker>();
        var car = fixture.Place().GetComponent<CarController>()!;
        _host.Step();
        return car;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    public void An_empty_tank_at_start_opens_the_panel_stops_the_engine_and_game_time(float fuel)
    {
        var car = Car(fuel);
        Assert.True(_ui.UIobj!.activeSelf);
        Assert.False(car.engineRunning);
        Assert.Equal(0f, Time.timeScale);

        // Closing it without fuel leaves it closed and the car standing.
        _ui.Close();
        _host.Step();
        Assert.False(_ui.UIobj.activeSelf);
        Assert.False(car.engineRunning);
        // The level below zero stays in the record as it was, not raised to 0.
        Assert.Equal(fuel, CGData.Data.fuel);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Buying_at_minus_two_tenths_leaves_four_point_eight_in_the_tank_and_the_record()
    {
        // The shortfall comes out of the purchase: -0.2 + 5 = 4.8. The wallet starts at 8000, so
        // the price is covered.
        var car = Car(-0.2f);
        _ui.Buy();
        Assert.Equal(4.8f, car.fuelTank, 4);
        Assert.Equal(4.8f, CGData.Data.fuel, 4);
        Assert.Equal(8000 - 300, CGData.Data.Money);
        Assert.False(_ui.UIobj!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(car.engineRunning);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Without_coins_the_purchase_is_refused_and_only_then_the_tow_is_offered()
    {
        CGData.Data.Money = 100;
        var car = Car(0f);
        // The button follows the wallet and tank once a frame, so it needs a step before it is
        // read.
        _host.Step();
        Assert.True(_ui.TowButton!.activeSelf);

        _ui.Buy();
        Assert.True(_ui.UIobj!.activeSelf);
        Assert.Equal(0f, car.fuelTank);
        Assert.Equal(100, CGData.Data.Money);

        _ui.Tow();
        Assert.Equal(3f, car.fuelTank, 4);
        Assert.Equal(3f, CGData.Data.fuel, 4);
        Assert.False(_ui.UIobj.activeSelf);
        Assert.True(car.engineRunning);
        Assert.Equal(100, CGData.Data.Money);

        // With the price in the wallet the tow goes away and gives nothing.
        CGData.Data.Money = 300;
        _host.Step();
        Assert.False(_ui.TowButton.activeSelf);
        var level = car.fuelTank;
        _ui.Tow();
        Assert.Equal(level, car.fuelTank);
        // A refused tow logs an error, which is why this test does not end with an empty error
        // list.
        Assert.Contains(_host.errors, e => e.Contains("tow", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gauge_is_as_wide_as_the_tank_is_full_and_wider_past_the_capacity()
    {
        var car = Car(10f);
        Assert.Same(car, _gauge.carController);
        var capacity = car.fuelTankCapacity;
        // Width is level times 360 / capacity, with no upper limit: a quarter over capacity gives
        // 450. The empty level comes before the last one, so the gauge must also follow a refill
        // after running dry.
        foreach (var (level, width) in new[] { (capacity, GaugeWidth), (capacity / 2f, GaugeWidth / 2f), (0f, 0f), (capacity * 1.25f, GaugeWidth * 1.25f) })
        {
            car.fuelTank = level;
            _host.Step();
            Assert.Equal(width, _gauge.RectTransform!.sizeDelta.X, 1);
            Assert.Equal(_gauge.rect.height, _gauge.RectTransform.sizeDelta.Y);
        }
        // Step is the width of one unit of fuel; a capacity of 60 would make it 6.
        Assert.Equal(GaugeWidth / capacity, _gauge.Step, 4);
    }

    [Fact]
    public void The_record_follows_the_tank_and_keeps_the_last_level_above_zero_when_it_runs_dry()
    {
        var car = Car(12f);
        Assert.Equal(12f, car.fuelTank, 3);
        car.fuelTank = 0.3f;
        _host.Step();
        // Compared with the tank as it stands after the frame, not with the 0.3 written before it.
        Assert.Equal(car.fuelTank, CGData.Data.fuel, 4);
        var last = CGData.Data.fuel;
        car.fuelTank = -0.01f;
        _host.Step();
        // A level below zero is not copied while driving, so the record keeps the last positive
        // one.
        Assert.Equal(last, CGData.Data.fuel);

        EngineObject.FindObjectOfType<FuelChecker>()!.FullFuel();
        // FullFuel writes the record itself: no frame passes between the call and this check.
        Assert.Equal(car.fuelTankCapacity, CGData.Data.fuel);
        Assert.True(car.engineRunning);
    }
}
