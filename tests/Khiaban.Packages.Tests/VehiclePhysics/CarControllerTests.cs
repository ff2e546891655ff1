/*
 * Exercises CarController through its public inputs and settings: fuel, gears, drifting, boosts,
 * lamps, player control, copying and refused values. Single-car tests mostly start from
 * StandingCar, while comparisons place two cars side by side and change one thing between them.
 * SetInput takes throttle, brake, steer, handbrake and nitrous in that order, and its values stay
 * in force over later steps until the next call. Nothing happens to the cars until the host is
 * stepped, so each test sets, steps, then reads.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

[Collection("Engine")]
public sealed class CarControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lays the ground before the car and steps for one second, so the suspension has settled and
    /// the tests measure from rest.
    /// </summary>
    private CarController StandingCar()
    {
        TestCars.Ground();
        var car = TestCars.Car();
        _host.StepSeconds(1f);
        return car;
    }

    [Fact]
    public void Fuel_burns_faster_under_throttle_and_an_empty_tank_stops_the_engine()
    {
        var car = StandingCar();
        car.fuelTankCapacity = 1f;
        car.fuelTank = 1f;
        // A tank of 1 and a rate this high let the fuel run out within the test's step limit.
        car.fuelConsumptionRate = 0.2f;
        _host.StepSeconds(2f);
        var idleBurn = 1f - car.fuelTank;
        car.SetInput(1f, 0f, 0f);
        // Read again here so that both burns cover the same 2 s and can be compared directly,
        // without the idle part counted twice.
        var before = car.fuelTank;
        _host.StepSeconds(2f);
        var throttleBurn = before - car.fuelTank;
        Assert.True(idleBurn > 0f);
        Assert.True(throttleBurn > 5f * idleBurn, $"idle {idleBurn}, throttle {throttleBurn}");

        Assert.True(_host.StepUntil(() => !car.engineRunning, 2000));
        Assert.True(car.fuelTank <= 0f);
        // Full throttle is still applied from here on, so the loss of speed shows that the dry
        // engine gives no drive.
        var speed = car.speed;
        _host.StepSeconds(3f);
        Assert.True(car.speed < speed - 2f, $"coasting from {speed} to {car.speed} km/h");
        Assert.True(car.engineRpm < 100f);
        // Switching it on with nothing in the tank does not start it; fuel does.
        car.engineRunning = true;
        // The switch itself is only a request: the controller settles it against the fuel level
        // while stepping, so the result is read after two steps.
        _host.Step(2);
        Assert.False(car.engineRunning);
        car.fuelTank = 0.5f;
        car.engineRunning = true;
        _host.Step(2);
        Assert.True(car.engineRunning);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_throttle_goes_forward_again()
    {
        var car = StandingCar();
        var start = car.transform.position.Z;
        // Only the brake is applied. At a standstill it selects reverse, so the same pedal that
        // stops the car also backs it up.
        car.SetInput(0f, 1f, 0f);
        _host.StepSeconds(3f);
        Assert.Equal(-1, car.currentGear);
        Assert.True(car.transform.position.Z < start - 2f);
        // Speed is signed, negative when going backwards, so this asks for 3 to 36 km/h in
        // reverse.
        Assert.InRange(car.speed, -36f, -3f);
        // Backing away under power sounds as loaded as driving off, not as a coasting engine.
        Assert.Equal(1f, car.engineSound!.load);
        car.SetInput(1f, 0f, 0f);
        _host.StepSeconds(3f);
        // Folds all forward gears into 1, since the car may have shifted up by now: gear 3 passes
        // as 1, while -1 or 0 stays as it is and fails.
        Assert.Equal(1, car.currentGear > 0 ? 1 : car.currentGear);
        Assert.True(car.speed > 10f);
    }

    [Fact]
    public void The_handbrake_in_a_fast_turn_throws_the_car_into_a_drift()
    {
        var car = StandingCar();
        car.SetInput(1f, 0f, 0f);
        _host.StepUntil(() => car.speed > 70f, 1000);
        // Establishes that straight driving at speed does not count as a drift before the
        // handbrake is pulled.
        Assert.False(car.isDrifting);
        var drifted = false;
        car.SetInput(0f, 0f, 1f, 1f);
        // The assignment is also the predicate's value, so the run ends at the first sign of a
        // drift and keeps that result even if the slide is short.
        _host.StepUntil(() => drifted |= car.isDrifting, 150);
        Assert.True(drifted);
    }

    [Fact]
    public void Without_control_the_car_ignores_input_and_holds_still()
    {
        var car = StandingCar();
        car.canControl = false;
        var start = car.transform.position;
        // Given while control is off, and not repeated after control returns. The car then drives
        // off, so input received without control is kept and merely not acted on.
        car.SetInput(1f, 0f, 1f, 0f, true);
        _host.StepSeconds(3f);
        Assert.True(Vector3.Distance(start, car.transform.position) < 0.05f);
        car.canControl = true;
        _host.StepSeconds(2f);
        Assert.True(car.speed > 10f);
    }

    [Fact]
    public void Nitrous_and_turbo_add_pull_and_the_nitrous_charge_runs_out_and_refills()
    {
        TestCars.Ground();
        var plain = TestCars.Car(new Vector3(-5f, 0f, 0f), name: "plain");
        var boosted = TestCars.Car(new Vector3(5f, 0f, 0f), name: "boosted");
        foreach (var c in new[] { plain, boosted })
        {
            // Equal, modest torque on both cars, so any difference in speed comes from the nitrous
            // and turbo.
            c.EngineTorque = 150f;
        }
        boosted.useNitrous = true;
        boosted.useTurbo = true;
        _host.StepSeconds(1f);
        // The plain car gets the nitrous input too. Its charge must still read 1 afterwards,
        // because the input works only on a car with nitrous enabled.
        plain.SetInput(1f, 0f, 0f, 0f, true);
        boosted.SetInput(1f, 0f, 0f, 0f, true);
        _host.StepSeconds(3f);
        // Partly spent after 3 s: the bounds catch both a charge that hardly drains and one that
        // is gone at once. Two seconds later it must be empty.
        Assert.True(boosted.nitrous < 0.5f && boosted.nitrous > 0f);
        Assert.True(boosted.turboSpool > 0.5f);
        Assert.Equal(1f, plain.nitrous);
        _host.StepSeconds(2f);
        Assert.True(boosted.nitrous < 0.01f, $"charge {boosted.nitrous}");
        Assert.False(boosted.nitrousActive);
        Assert.True(boosted.speed > plain.speed + 5f, $"boosted {boosted.speed}, plain {plain.speed}");
        boosted.SetInput(1f, 0f, 0f);
        _host.StepSeconds(4f);
        // Refilling starts once the nitrous input is released. About 0.2 in 4 s is 0.05 a second,
        // much slower than the charge drains.
        Assert.InRange(boosted.nitrous, 0.15f, 0.25f);
    }

    [Fact]
    public void Exhaust_flames_pop_on_a_throttle_lift_at_high_revs_only_when_fitted()
    {
        TestCars.Ground();
        var plain = TestCars.Car(new Vector3(-5f, 0f, 0f), name: "plain");
        var fitted = TestCars.Car(new Vector3(5f, 0f, 0f), name: "fitted");
        fitted.useExhaustFlames = true;
        _host.StepSeconds(1f);
        plain.SetInput(1f, 0f, 0f);
        fitted.SetInput(1f, 0f, 0f);
        // Waits for a moment outside a gear change, so that the throttle lift below is the only
        // event that could set off flames.
        _host.StepUntil(() => fitted.engineRpm > 0.8f * fitted.maxEngineRpm && !fitted.model.isShifting, 500);
        Assert.Equal(0, fitted.exhaustFlames!.particleCount);
        plain.SetInput(0f, 0f, 0f);
        fitted.SetInput(0f, 0f, 0f);
        _host.Step(2);
        Assert.True(fitted.exhaustFlames.particleCount > 0);
        // Both cars own a flame emitter, fitted or not, so the particle count tells them apart and
        // not the emitter's presence.
        Assert.Equal(0, plain.exhaustFlames!.particleCount);
    }

    [Fact]
    public void Headlights_switch_their_lights_and_the_lamp_glass()
    {
        var car = StandingCar();
        var low = new GameObject("low", car.transform).AddComponent<Light>();
        var high = new GameObject("high", car.transform).AddComponent<Light>();
        var glass = new GameObject("glass", car.transform).AddComponent<MeshRenderer>();
        glass.sharedMaterial = new Material();
        car.lowBeamLights.Add(low);
        car.highBeamLights.Add(high);
        car.lampGlass.Add(glass);
        // No step runs from here to the end of the test, so each setter has to update lights and
        // glass immediately, including lamps added after the car was built.
        car.lowBeam = false;
        Assert.False(low.enabled);
        Assert.False(high.enabled);
        car.lowBeam = true;
        Assert.True(low.enabled);
        Assert.False(high.enabled);
        Assert.Equal(car.lampGlowColor, glass.material.GetColor("_EmissionColor"));
        car.highBeam = true;
        // High beam must survive switching low beam off. The glass goes dark only when both are
        // off.
        car.lowBeam = false;
        Assert.True(high.enabled);
        car.highBeam = false;
        Assert.Equal(0f, glass.material.GetColor("_EmissionColor").a);
    }

    [Fact]
    public void Player_input_drives_only_the_players_car_while_it_has_control()
    {
        TestCars.Ground();
        var player = TestCars.Car(new Vector3(-5f, 0f, 0f), name: "player");
        var other = TestCars.Car(new Vector3(5f, 0f, 0f), name: "other");
        // Both cars carry CarInput, so this flag alone decides which of them obeys the axis and
        // button.
        player.isPlayerCar = true;
        player.gameObject.AddComponent<CarInput>();
        other.gameObject.AddComponent<CarInput>();
        _host.StepSeconds(1f);
        _host.SetAxis("Vertical", 1f);
        _host.StepSeconds(2f);
        Assert.True(player.speed > 10f);
        Assert.True(MathF.Abs(other.speed) < 0.5f);

        _host.SetButton("Lights", true);
        _host.Step();
        // Pressed for one step and released for the next, which makes one press: it must switch
        // the lights on and leave them on.
        _host.SetButton("Lights", false);
        _host.Step();
        Assert.True(player.lowBeam);
        Assert.False(other.lowBeam);
        _host.SetAxis("Vertical", 0f);
    }

    [Fact]
    public void A_copy_of_a_car_drives_on_its_own_wheels()
    {
        var original = StandingCar();
        // Different from the 180 a test car starts with, so the copy can be seen to take the
        // changed value.
        original.maxspeed = 150f;
        var copy = EngineObject.Instantiate(original.gameObject, new Vector3(10f, 0.6f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        _host.StepSeconds(1f);
        Assert.Equal(150f, copy.maxspeed);
        // References inside the copied hierarchy must point at the copy's own wheels. If they led
        // back to the original, driving the copy would turn the wrong car's wheels.
        Assert.All(copy.allWheels, w => Assert.True(w.transform.IsChildOf(copy.transform)));
        Assert.Equal("FL", copy.frontLeftWheel!.name);
        Assert.Equal("RR", copy.rearRightWheel!.name);
        var flames = 0;
        foreach (var child in copy.transform)
        {
            flames += child.name == "ExhaustFlames" ? 1 : 0;
        }
        // The emitter comes along with the copied children, so a second one would mean the copy
        // had built its own on top.
        Assert.Equal(1, flames);

        var start = original.transform.position;
        copy.SetInput(1f, 0f, 0f);
        _host.StepSeconds(2f);
        Assert.True(copy.speed > 20f, $"copy at {copy.speed} km/h, {copy.transform.position}, rpm {copy.engineRpm}, gear {copy.currentGear}, grounded {copy.rearLeftWheel!.isGrounded}, motor {copy.rearLeftWheel.motorTorque}, wheel rpm {copy.rearLeftWheel.rpm}, control {copy.canControl}, errors {string.Join(";", _host.errors)}");
        Assert.True(Vector3.Distance(start, original.transform.position) < 0.05f);
        Assert.True(original.engineRpm < 1000f);
    }

    [Fact]
    public void Bad_settings_and_input_are_reported_and_refused()
    {
        var car = StandingCar();
        var wheel = car.frontWheels[0];
        car.maxspeed = -10f;
        car.EngineTorque = float.NaN;
        wheel.suspensionDistance = -0.1f;
        // Two bad numbers in one call are refused together and reported once, which with the three
        // settings above makes the four errors expected below.
        car.SetInput(float.NaN, 0f, float.PositiveInfinity);
        _host.StepSeconds(1f);
        // A refused setting leaves the former value in place: nothing is clamped to the nearest
        // valid one.
        Assert.Equal(180f, car.maxspeed);
        Assert.Equal(300f, car.EngineTorque);
        Assert.Equal(0.2f, wheel.suspensionDistance);
        Assert.Equal(4, _host.errors.Count);
        // A NaN that got through to the physics would spread into the body's position, so a finite
        // height shows it was stopped earlier.
        Assert.True(float.IsFinite(car.transform.position.Y));
        Assert.True(MathF.Abs(car.speed) < 0.5f);
    }
}
