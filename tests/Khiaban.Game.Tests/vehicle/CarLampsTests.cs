/*
 * Carries kinematic cars by hand on a headless host and checks that their lamps and wheel spray
 * follow the weather and the car's motion. The lamp and spray components get no wheel physics
 * here: they must take the speed from how far the car moved between frames, which Carry controls.
 * WeatherState.Apply changes shared weather, and some results, such as the low beams, are read
 * straight after it, while glows and droplets are read after host steps. Lamp levels are compared
 * with the constants of CarLamps, and spray with those of WheelSpray.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.settings;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;
using CarModel = Khiaban.Game.content.CarModel;

namespace Khiaban.Game.Tests.vehicle;

[Collection("Engine")]
public sealed class CarLampsTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    /// <summary>Two of the traffic's cars side by side, carried as the traffic carries them: no physics, no driver.</summary>
    private (GameObject A, GameObject B) TwoCarriedCars()
    {
        // Both cars come from the same template, so a material shared between them would show up
        // as one car's brake lamps lighting the other's.
        var template = CarTemplates.RacerCars(CarCatalogue.CreateResources())[0];
        var cars = (EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity), EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity));
        foreach (var car in new[] { cars.Item1, cars.Item2 })
        {
            // With the driver off and the body kinematic, neither steering nor gravity adds motion
            // to what Carry sets. The steps after the loop let the components start before a test
            // reads them.
            car.GetComponent<CarAIDriver>()!.enabled = false;
            car.GetComponent<Rigidbody>()!.isKinematic = true;
        }
        _host.Step(3);
        return cars;
    }

    /// <summary>Carries the car forward for <paramref name="seconds"/>, its speed changing by <paramref name="acceleration"/> m/s² from <paramref name="speed"/>.</summary>
    private float Carry(GameObject car, float speed, float acceleration, float seconds)
    {
        // Advances one frame per move, so the distance covered in a frame matches the speed at
        // that frame's length. The speed changes before the move and stops at 0, so hard braking
        // can't turn into reversing. It is returned for a following call to carry on from.
        var dt = _host.frameTime;
        for (var t = 0f; t < seconds; t += dt)
        {
            speed = MathF.Max(0f, speed + acceleration * dt);
            car.transform.position += car.transform.forward * (speed * dt);
            _host.Step();
        }
        return speed;
    }

    [Fact]
    public void Lamps_light_in_the_dark_and_flare_as_the_car_slows_or_stands_each_car_on_its_own()
    {
        var (car, other) = TwoCarriedCars();
        var lamps = car.GetComponent<CarLamps>()!;
        var controller = car.GetComponent<CarController>()!;
        var model = car.GetComponent<CarModel>()!;
        var tailMaterial = model.tailLightMaterial!;
        var otherTail = other.GetComponent<CarModel>()!.tailLightMaterial!;
        // Read from the car that stands untouched in the starting weather. The last assertion uses
        // it to show that a standing car's tail glass glows by day too.
        var dim = otherTail.GetColor("_EmissionColor");
        Assert.NotSame(tailMaterial, otherTail);

        // A clear day, standing: brake lamps, no beams.
        Assert.False(controller.lowBeam);
        Assert.True(lamps.braking);
        Assert.Equal((CarLamps.BrakeByDay, 0f), (model.tailGlow!.intensity, model.headlampGlow!.intensity));

        // No step comes between this call and the next assertions, so the low beams and the
        // headlamp glass must switch inside Apply itself.
        WeatherState.Apply(WeatherKind.Night);
        Assert.True(controller.lowBeam);
        // Another car's low beams throw their light on the road; it has no spot lights for the renderer to pay for.
        Assert.All(model.headlights.Concat(model.highBeams), l => Assert.False(l.enabled));
        Assert.True(car.transform.Find("Body/Headlamps")!.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor("_EmissionColor").r > 0.5f);
        // A steady second gives the measured ground speed time to reach 10, and with no slowing
        // the tail lamps must drop from brake level to their plain night level.
        var speed = Carry(car, 10f, 0f, 1f);
        Assert.InRange(lamps.groundSpeed, 9.5f, 10.5f);
        Assert.False(lamps.braking);
        Assert.Equal(CarLamps.TailLit, model.tailGlow.intensity);
        Assert.True(model.headlampGlow.intensity > 0f);
        Assert.Equal(CarLamps.PoolLit, model.beamPool!.intensity);
        Assert.Equal(0f, model.tailGlow.reflectionHeight, 0.01f);
        var lit = tailMaterial.GetColor("_EmissionColor");

        // Slowing hard, then standing: the brake lamps, brighter than the tail lamps; the other car's stay as they are.
        Carry(car, speed, -6f, 0.5f);
        // Slowing from 10 at 6 m/s² for half a second leaves about 7 m/s, so the car is still
        // rolling and it is the deceleration that lights the brake lamps.
        Assert.True(lamps.braking);
        Assert.Equal(CarLamps.BrakeLit, model.tailGlow.intensity);
        Assert.True(tailMaterial.GetColor("_EmissionColor").r > lit.r * 1.3f);
        Carry(car, 0f, 0f, 0.5f);
        Assert.True(lamps.braking);
        // The other car has not been carried so far, so it has its brake lamps on for standing.
        // Once it rolls, its glass must dim while the first car, now stopped, keeps its brake
        // glow.
        Assert.Equal(CarLamps.BrakeLit, other.GetComponent<CarModel>()!.tailGlow!.intensity);
        Carry(other, 10f, 0f, 1f);
        Assert.True(otherTail.GetColor("_EmissionColor").r < tailMaterial.GetColor("_EmissionColor").r);

        // Back to a clear day: the beams go off.
        WeatherState.Apply(WeatherKind.Clear);
        Assert.False(controller.lowBeam);
        Assert.All(model.headlights, l => Assert.False(l.enabled));
        // The car has to roll here: standing, it would show the daytime brake glow and the tail
        // intensity would not be 0.
        Carry(car, 10f, 0f, 0.5f);
        Assert.Equal((0f, 0f, 0f), (model.tailGlow.intensity, model.headlampGlow.intensity, model.beamPool.intensity));
        Assert.True(dim.r > 0f);
    }

    [Fact]
    public void The_players_low_beams_light_the_road_ahead_and_its_high_beams_are_spot_lights()
    {
        // The fog comes before the car exists, so the car must read the current weather as it
        // starts and can't rely on seeing a change.
        WeatherState.Apply(WeatherKind.Fog);
        var car = EngineObject.Instantiate(CarTemplates.PlayerCars(CarCatalogue.CreateCars(), CarCatalogue.CreateResources())[0], Vector3.Zero, Quaternion.Identity);
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        _host.Step(2);
        var controller = car.GetComponent<CarController>()!;
        var model = car.GetComponent<CarModel>()!;
        Assert.True(controller.lowBeam);
        Assert.True(model.beamPool!.intensity > 0f);
        // A dot product above 0.99 keeps the pool's direction within about 8 degrees of the car's
        // own.
        Assert.True(Vector3.Dot(model.beamPool.transform.forward, car.transform.forward) > 0.99f);
        Assert.True(car.transform.InverseTransformPoint(model.beamPool.transform.position).Z > 1.5f);
        Assert.All(model.headlights, l => Assert.False(l.enabled));

        controller.highBeam = true;
        _host.Step();
        Assert.Equal(2, model.highBeams.Count(l => l.enabled && l.type == LightType.Spot));
        Assert.True(model.beamPool.intensity > 0f);
    }

    /// <summary>
    /// The rows pin the edges: a dry road gives 0 even at 30, StartSpeed itself still gives 0, 10
    /// gives 30, and 60 reaches the cap at MaxRate.
    /// </summary>
    [Theory]
    [InlineData(false, 30f, 0f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, WheelSpray.StartSpeed, 0f)]
    [InlineData(true, 10f, 30f)]
    [InlineData(true, 60f, WheelSpray.MaxRate)]
    public void Spray_grows_with_speed_on_a_wet_road_only(bool wet, float speed, float rate) =>
        Assert.Equal(rate, WheelSpray.Rate(wet, speed), 0.01f);

    [Fact]
    public void A_car_throws_spray_behind_its_rear_wheels_in_the_rain_and_none_in_the_dry()
    {
        var (car, _) = TwoCarriedCars();
        var spray = car.GetComponent<WheelSpray>()!;
        Assert.Equal(2, spray.emitters.Count);
        // The dry run uses the same speed and time as the wet one below, so the weather alone
        // accounts for the droplets.
        Carry(car, 15f, 0f, 1f);
        Assert.All(spray.emitters, e => Assert.Equal(0, e.particleCount));

        WeatherState.Apply(WeatherKind.Rain);
        Carry(car, 15f, 0f, 1f);
        foreach (var emitter in spray.emitters)
        {
            Assert.True(emitter.particleCount > 5, $"{emitter.particleCount} droplets");
            // Behind the car, near the road.
            var local = car.transform.InverseTransformPoint(emitter.transform.position);
            Assert.True(local.Z < -0.5f && local.Y < 0.4f, $"{local}");
        }
        Assert.Empty(_host.errors);
    }
}
