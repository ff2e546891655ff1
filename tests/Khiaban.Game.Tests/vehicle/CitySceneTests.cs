/*
 * Loads the complete city scene and plays it as a player would, through axes, keys and HUD
 * buttons, with traffic, weather and the autopilot running. Choices such as the car and the fuel
 * go into CGData.Data before LoadScene, because the scene's GameSpawner reads them when it starts.
 * The tests then step the host and find the scene's objects by type. A respawn or an off-road
 * switch replaces the car object, so spawner.CurrentCar has to be read again after either.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.content;
using Khiaban.Game.content.city;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.scenes;
using Khiaban.Game.settings;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.vehicle;

[Collection("Engine")]
public sealed class CitySceneTests : IDisposable
{
    /// <summary>
    /// Asks the fixture for the game's scenes, which these tests load by name.
    /// </summary>
    private readonly GameHostFixture _game = new(scenes: true);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_chosen_car_starts_on_a_city_street_followed_by_the_camera_and_drives_off()
    {
        CGData.Data.ChosenCar = 5;
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(1f);

        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        Assert.True(spawner.StartPlace.Count >= 3);
        // Six cars in the list and the off-road car make seven. ChosenCar 5 is therefore the last
        // valid index.
        Assert.Equal(7, spawner.Cars.Count + 1);
        Assert.All(spawner.Cars.Append(spawner.OffroadCar!), t => Assert.NotNull(t.GetComponent<FuelChecker>()));
        var car = spawner.CurrentCar!;
        // The spawned car is a copy of its template, so the two are matched by the catalogue entry
        // they share rather than by the object.
        Assert.Same(spawner.Cars[5].GetComponent<Spawner>()!.CarSO, car.GetComponent<Spawner>()!.CarSO);
        Assert.Same(car.transform, EngineObject.FindObjectOfType<CameraCarFollow>()!.Target);
        Assert.Equal(CityScene.NitrousButton, spawner.NOSButton!.name);
        Assert.Equal(spawner.NOSButton.activeSelf, car.GetComponent<Spawner>()!.CarSO!.CarData.UseNOS);
        Assert.True(EngineObject.FindObjectsOfType<LastLocationSetter>().Length >= 4);
        Assert.Equal(1f, Time.timeScale);

        var controller = car.GetComponent<CarController>()!;
        var start = car.transform.position;
        // An axis keeps its value until it is set again, so the throttle is held for the three
        // seconds of stepping and then released.
        _host.SetAxis("Vertical", 1f);
        _host.StepSeconds(3f);
        _host.SetAxis("Vertical", 0f);
        Assert.True(Vector3.Distance(start, car.transform.position) > 8f, $"the car moved only from {start} to {car.transform.position}");
        Assert.True(controller.speed > 10f);
        // The controller's tank is written back to the saved data as the car drives; both must
        // agree to three decimals.
        Assert.Equal(controller.fuelTank, CGData.Data.fuel, 3);

        // The HUD's buttons: off-road and back, then respawn at the start place.
        _host.Click(CityScene.OffroadButton);
        _host.Step();
        Assert.True(spawner.isOffroad);
        Assert.Same(spawner.OffroadCar!.GetComponent<Spawner>()!.CarSO, spawner.CurrentCar!.GetComponent<Spawner>()!.CarSO);
        _host.Click(CityScene.RespawnButton);
        _host.Step();
        // The respawn has had a step of physics since, so the car may have moved slightly from its
        // place; 1 m leaves room for that.
        Assert.True(Vector3.Distance(spawner.currentPlace!.position, spawner.CurrentCar!.transform.position) < 1f);
        // Two cars have been replaced by now. A single FuelChecker shows that the old ones were
        // really destroyed.
        Assert.Single(EngineObject.FindObjectsOfType<FuelChecker>());
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Traffic_drives_around_the_player_car_and_follows_it_after_a_respawn()
    {
        CGData.Data.ChosenCar = 0;
        CGData.Data.fuel = 0f; // the player's empty tank must not stall the traffic
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(4f);
        var traffic = EngineObject.FindObjectOfType<Khiaban.Packages.Traffic.TrafficSystem>()!;
        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        Assert.Equal(CityScene.TrafficDensity, traffic.cars.Count);
        Assert.Same(spawner.CurrentCar!.transform, traffic.player);
        Assert.All(traffic.cars, c => Assert.True(c.GetComponent<CarController>()!.fuelTank > 0f));

        // The respawn destroys the car that the traffic was following, so the system has to take
        // up the new transform within two steps.
        spawner.Respawn();
        _host.Step(2);
        Assert.Same(spawner.CurrentCar!.transform, traffic.player);
        // Tolerates log entries that mention ChosenCar and fails on any other.
        Assert.DoesNotContain(_host.errors, e => !e.Contains("ChosenCar", StringComparison.Ordinal));
    }

    [Fact]
    public void The_camera_and_respawn_keys_do_what_their_buttons_do()
    {
        CGData.Data.ChosenCar = 0;
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(0.5f);
        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        var changer = EngineObject.FindObjectOfType<CameraChanger>()!;
        var firstCar = spawner.CurrentCar;

        // A full key press: down for one frame, up for the next. The release matters, as a held
        // button could not be told from a new press later.
        _host.SetButton("Camera", true);
        _host.Step();
        _host.SetButton("Camera", false);
        _host.Step();
        Assert.True(changer.FirstPerson);
        // From the seat the dashboard's dials tell the speed, so the HUD's speedometer makes way.
        Assert.NotEmpty(changer.HiddenInside);
        Assert.All(changer.HiddenInside, static piece => Assert.False(piece.activeSelf));
        _host.StepSeconds(2f);
        Assert.True(firstCar!.GetComponentInChildren<DashboardGauges>()!.made);

        _host.SetButton("Respawn", true);
        _host.Step();
        _host.SetButton("Respawn", false);
        _host.Step();
        Assert.NotSame(firstCar, spawner.CurrentCar);
        // The variable still holds its reference, used a few lines above. The comparison is true
        // because the engine's == treats a destroyed object as null, which is why Assert.Null is
        // not used.
        Assert.True(firstCar == null);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void The_street_lamps_light_at_night_and_go_out_by_day()
    {
        CGData.Data.ChosenCar = 0;
        _host.LoadScene(CityScene.Name);
        _host.Step(2);
        var lamps = EngineObject.FindObjectOfType<City>()!.streetLights!;
        WeatherState.Apply(WeatherKind.Night);
        // The lit flag follows the weather at once, but the count of active lights is read after a
        // step.
        Assert.True(lamps.lit);
        _host.Step();
        Assert.True(lamps.activeLights > 0);
        WeatherState.Apply(WeatherKind.Clear);
        Assert.False(lamps.lit);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Without_a_chosen_car_the_city_logs_why_and_drives_the_first_car()
    {
        // ChosenCar is left as the fixture sets it up. The logged value, 100, lies far beyond the
        // list, so the spawner falls back to index 0.
        _host.LoadScene(CityScene.Name);
        _host.Step(5);
        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        Assert.Same(spawner.Cars[0].GetComponent<Spawner>()!.CarSO, spawner.CurrentCar!.GetComponent<Spawner>()!.CarSO);
        Assert.Contains(_host.errors, e => e.Contains("ChosenCar 100", StringComparison.Ordinal));
    }

    [Fact]
    public void The_autopilot_drives_the_player_car_across_town_with_a_full_tank_and_takes_over_after_a_respawn()
    {
        CGData.Data.ChosenCar = 2;
        CGData.Data.fuel = 1f;
        _host.LoadScene(CityScene.AutopilotName);
        _host.StepSeconds(1f);
        var spawner = EngineObject.FindObjectOfType<GameSpawner>()!;
        var car = spawner.CurrentCar!;
        var start = car.transform.position;
        var layout = EngineObject.FindObjectOfType<City>()!.layout!;
        var offRoad = 0;
        // Samples the car's ground position, X and Z, every half second for 12 seconds. Counting
        // the misses instead of failing on the first lets a tight turn clip a kerb twice.
        for (var sample = 0; sample < 24; sample++)
        {
            _host.StepSeconds(0.5f);
            var p = car.transform.position;
            offRoad += layout.OnRoad(new Vector2(p.X, p.Z)) ? 0 : 1;
        }

        // It keeps to the streets (a wheel over a kerb in a tight turn at most).
        Assert.True(offRoad <= 2, $"off the road in {offRoad} of 24 samples");
        Assert.False(car.GetComponent<CarInput>()!.enabled);
        Assert.True(Vector3.Distance(start, car.transform.position) > 40f, $"the car moved only from {start} to {car.transform.position}");
        var controller = car.GetComponent<CarController>()!;
        // The saved fuel was set to 1, yet after 13 seconds of driving the tank still equals its
        // capacity, so the autopilot's fuel does not run down.
        Assert.Equal(controller.fuelTankCapacity, controller.fuelTank, 3);
        Assert.False(EngineObject.FindObjectOfType<FuelCheckerUI>()!.UIobj!.activeSelf);

        _host.Click(CityScene.RespawnButton);
        _host.Step();
        // The old reference is dead after the respawn. Distance is measured from the new car's own
        // place, so it proves that the autopilot took hold of this one.
        var respawned = spawner.CurrentCar!;
        var place = respawned.transform.position;
        _host.StepSeconds(6f);
        Assert.True(Vector3.Distance(place, respawned.transform.position) > 15f);
        Assert.Empty(_host.errors);
    }
}
