/*
 * Measures whole drives against physical tolerances, so a change to the engine, gearbox, tyre or
 * suspension model shows up as a figure out of range. Cars are built on fresh ground, given a
 * second or more to settle, then driven by fixed inputs or an AI driver while the host steps at
 * 0.02 s. Results are read from the car's transform and speed. Two tests handle shared state with
 * care: one changes the global physics step and puts it back, the other replaces the class's host
 * with its own.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

/// <summary>How a box car drives on flat ground: top speed, acceleration, braking, turning, ride height, rest.</summary>
[Collection("Engine")]
public sealed class DrivingQualityTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(120f)]
    [InlineData(200f)]
    [InlineData(260f)]
    public void Full_throttle_reaches_the_gearbox_top_speed_and_no_more(float maxspeed)
    {
        TestCars.Ground();
        var car = TestCars.Car();
        car.maxspeed = maxspeed;
        // The same torque in all three cases, so maxspeed alone sets where the car levels off.
        car.EngineTorque = 420f;
        _host.StepSeconds(1f);
        car.SetInput(1f, 0f, 0f);
        var highest = 0f;
        // 2500 steps of 0.02 s give 50 s, enough to level off. The peak is tracked as well,
        // because a car that overshot and fell back would pass on its final speed alone.
        for (var i = 0; i < 2500; i++)
        {
            _host.Step();
            highest = MathF.Max(highest, TestCars.SpeedKmh(car));
        }
        var final = TestCars.SpeedKmh(car);
        Assert.InRange(final, maxspeed * 0.95f, maxspeed * 1.05f);
        Assert.True(highest <= maxspeed * 1.05f, $"peaked at {highest} km/h");
        // Forward gears count from 1, so the number of ratios is also the number of the top gear.
        Assert.Equal(car.model.gearRatios.Count, car.currentGear);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void More_engine_torque_gets_to_80_sooner()
    {
        TestCars.Ground();
        var weak = TestCars.Car(new Vector3(-5f, 0f, 0f), name: "weak");
        var strong = TestCars.Car(new Vector3(5f, 0f, 0f), name: "strong");
        weak.EngineTorque = 150f;
        strong.EngineTorque = 350f;
        _host.StepSeconds(1f);
        weak.SetInput(1f, 0f, 0f);
        strong.SetInput(1f, 0f, 0f);
        float? weakTime = null, strongTime = null;
        // Starts at 1 so that i * 0.02 is the time elapsed after the step just taken. The loop
        // ends when the weak car reaches 80, so a strong car that is slower leaves its time null
        // and fails below.
        for (var i = 1; i <= 1500 && weakTime is null; i++)
        {
            _host.Step();
            if (strongTime is null && TestCars.SpeedKmh(strong) >= 80f)
            {
                strongTime = i * 0.02f;
            }
            if (TestCars.SpeedKmh(weak) >= 80f)
            {
                weakTime = i * 0.02f;
            }
        }
        Assert.NotNull(weakTime);
        Assert.NotNull(strongTime);
        // Asks for a clear margin: if the weak car needs 10 s, the strong one must take less than
        // 8.5 s.
        Assert.True(strongTime < weakTime * 0.85f, $"0-80 km/h: strong {strongTime} s, weak {weakTime} s");
    }

    [Fact]
    public void Braking_from_100_stops_in_a_plausible_distance_and_straight()
    {
        TestCars.Ground();
        var car = TestCars.Car();
        _host.StepSeconds(1f);
        car.SetInput(1f, 0f, 0f);
        Assert.True(_host.StepUntil(() => TestCars.SpeedKmh(car) >= 100f, 1000));
        var start = car.transform.position;
        car.SetInput(0f, 1f, 0f);
        // Ends at the first reading under 0.5 km/h. Holding the brake any longer would select
        // reverse and add to the distance.
        Assert.True(_host.StepUntil(() => TestCars.SpeedKmh(car) < 0.5f, 1000));
        var distance = Vector3.Distance(start, car.transform.position);
        // 100 km/h is 27.8 m/s, so by v² / 2d these limits stand for a mean deceleration of about
        // 11 down to 6.4 m/s².
        Assert.InRange(distance, 35f, 60f);
        Assert.InRange(car.transform.position.X, -1f, 1f);
    }

    [Fact]
    public void Full_lock_at_a_crawl_turns_a_tight_circle()
    {
        TestCars.Ground();
        var car = TestCars.Car();
        _host.StepSeconds(1f);
        // Start at the opposite extremes, so the first sample replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 900; i++)
        {
            var speed = TestCars.SpeedKmh(car);
            // Holds about 12 km/h by switching between a light throttle and none, slow enough for
            // the steering geometry and not tyre slip to set the circle.
            car.SetInput(speed < 12f ? 0.3f : 0f, 0f, 1f);
            _host.Step();
            // The first 6 s are left out while the car gets up to speed and onto its circle. The
            // remaining 12 s cover some 40 m at 12 km/h, about one round at a 6 m radius.
            if (i > 300)
            {
                var p = new Vector2(car.transform.position.X, car.transform.position.Z);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        var diameter = max - min;
        // The extent along each axis is a diameter, and checking both catches a path that drifts
        // or is not round.
        Assert.InRange(diameter.X / 2f, 4f, 8f);
        Assert.InRange(diameter.Y / 2f, 4f, 8f);
        // Positive steer is to the right (+X) when heading +Z.
        Assert.True(max.X > 3f);
    }

    [Fact]
    public void A_longer_suspension_lifts_the_body_by_about_as_much()
    {
        TestCars.Ground();
        var low = TestCars.Car(new Vector3(-5f, 0f, 0f), suspension: 0.1f);
        var high = TestCars.Car(new Vector3(5f, 0f, 0f), suspension: 0.3f);
        _host.StepSeconds(3f);
        var lift = high.transform.position.Y - low.transform.position.Y;
        // The springs differ by 0.3 - 0.1 = 0.2 m, and the body must rise by that much within 3
        // cm.
        Assert.InRange(lift, 0.17f, 0.23f);

        // Changed while standing, as the garage's sliders and the pneumatic panel do.
        foreach (var wheel in low.allWheels)
        {
            wheel.suspensionDistance = 0.3f;
        }
        _host.StepSeconds(3f);
        // A car adjusted while standing must end at the same height as one built that way, within
        // 1 cm.
        Assert.Equal(high.transform.position.Y, low.transform.position.Y, 0.01f);
    }

    [Fact]
    public void A_car_at_rest_stays_at_rest_with_the_engine_idling()
    {
        TestCars.Ground();
        var car = TestCars.Car();
        _host.StepSeconds(2f);
        var start = car.transform.position;
        var heading = car.transform.forward;
        _host.StepSeconds(10f);
        Assert.True(Vector3.Distance(start, car.transform.position) < 0.01f, $"crept from {start} to {car.transform.position}");
        // A dot product of 0.99999 is a turn of about a quarter of a degree.
        Assert.True(Vector3.Dot(heading, car.transform.forward) > 0.99999f);
        Assert.True(car.engineRunning);
        Assert.Equal(1, car.currentGear);
    }

    [Theory]
    [InlineData(0.005f, 0f)]
    [InlineData(0.02f, 2500f)]
    [InlineData(0.04f, 0f)]
    public void Settles_and_drives_alike_at_other_step_lengths_and_far_from_the_origin(float fixedStep, float far)
    {
        // Global to the engine, so it would carry over into later tests; the finally block
        // restores it even when an assertion fails. Frames stay at 0.02 s, so 0.005 means four
        // physics steps to a frame and 0.04 one in every two frames.
        Time.fixedDeltaTime = fixedStep;
        try
        {
            TestCars.Ground();
            // At 2500 m neighbouring float values are about 0.25 mm apart, so positions are
            // coarser here than near the origin.
            var car = TestCars.Car(new Vector3(far, 0f, far));
            _host.StepSeconds(2f);
            // The same resting height is expected in all three cases, whatever the step length or
            // place.
            Assert.Equal(0.162f, car.transform.position.Y, 0.01f);
            car.SetInput(1f, 0f, 0.3f);
            _host.StepSeconds(4f);
            Assert.InRange(car.speed, 40f, 90f);
            Assert.True(car.transform.up.Y > 0.95f);
            Assert.Empty(_host.errors);
        }
        finally
        {
            Time.fixedDeltaTime = 0.02f;
        }
    }

    [Fact]
    public void The_same_drive_twice_ends_in_the_same_place()
    {
        // One complete drive in a host of its own, disposed on return, so the second run starts
        // from a fresh world.
        static (Vector3, Quaternion) Run()
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            TestCars.Ground();
            var car = TestCars.Car();
            var track = TestCars.Stadium();
            car.transform.position = new Vector3(20f, 0.6f, -25f);
            car.gameObject.AddComponent<CarAIDriver>().waypointContainer = track;
            host.StepSeconds(12f);
            car.SetInput(0.5f, 0f, -1f, 1f);
            return (car.transform.position, car.transform.rotation);
        }
        // The class's host has to go before Run creates another. xUnit disposes this instance
        // again after the test, so the host must accept a second Dispose.
        _host.Dispose();
        var first = Run();
        var second = Run();
        // Compared exactly, without a tolerance: any dependence on timing, random numbers or state
        // left by the first run fails it.
        Assert.Equal(first, second);
    }
}
