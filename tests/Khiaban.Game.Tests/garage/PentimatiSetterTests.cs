/*
 * Wires a one-car city by hand and checks that the suspension panel is active just when the driven
 * car's record has Pentiumatic set, and that the setters move the wheels they name. City assigns
 * the record, the spawner's list and start place, and the panel before its single host step, which
 * leaves the spawned car and the panel state that the tests read. CGData.Data is static, so the
 * constructor chooses car 0 and Dispose puts a fresh record back.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.garage;

/// <summary>The city's air-suspension panel on the player's car placed by the world spawner.</summary>
[Collection("Engine")]
public sealed class PentimatiSetterTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly HeadlessHost _host;

    public PentimatiSetterTests()
    {
        _host = new HeadlessHost(dataPath: Path.Combine(_root.path, "files"), frameTime: 0.02f);
        CGData.Data = new CGSubData { ChosenCar = 0 };
    }

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
        CGData.Data = new CGSubData();
    }

    private (GameObject Panel, PentimatiSetter Setter, GameSpawner Spawner) City(bool pneumatic)
    {
        var car = new CarFixture(carName: "Driven");
        car.entry.CarData.Pentiumatic = pneumatic;
        var spawner = new GameObject("Game Spawner").AddComponent<GameSpawner>();
        spawner.Cars = [car.template];
        spawner.StartPlace.Add(new GameObject("Start").transform);
        var panel = new GameObject("Pneumatic Panel");
        var setter = panel.AddComponent<PentimatiSetter>();
        _host.Step();
        return (panel, setter, spawner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_shows_only_for_a_car_with_air_suspension(bool pneumatic) => Assert.Equal(pneumatic, City(pneumatic).Panel.activeSelf);

    [Fact]
    public void Each_axle_and_each_wheel_of_the_players_car_is_raised_alone()
    {
        var (_, setter, spawner) = City(true);
        var car = spawner.CurrentCar!.GetComponent<CarController>()!;
        // Reads the live wheels again on each call, in the order front left, front right, rear
        // left, rear right; before stays a snapshot.
        float[] Travel() => [car.frontLeftWheel!.suspensionDistance, car.frontRightWheel!.suspensionDistance,
            car.rearLeftWheel!.suspensionDistance, car.rearRightWheel!.suspensionDistance];
        var before = Travel();

        setter.SetFront(0.1f);
        Assert.Equal([0.1f, 0.1f, before[2], before[3]], Travel());
        setter.SetRR(0.4f);
        Assert.Equal([0.1f, 0.1f, before[2], 0.4f], Travel());
        // The axle setter overrides the single wheel set just before: rear right goes from 0.4 to
        // 0.3.
        setter.SetRear(0.3f);
        Assert.Equal([0.1f, 0.1f, 0.3f, 0.3f], Travel());
        // The wheels moved, but the car's record did not take the 0.3.
        Assert.False(spawner.CurrentCar.GetComponent<Spawner>()!.CarSO!.CarData.RearWheelSus == 0.3f);
    }
}
