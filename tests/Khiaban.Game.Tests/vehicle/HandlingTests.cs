/*
 * Drives cars built from the catalogue templates over a flat box in a headless engine and measures
 * braking, acceleration, self-righting and sideslip. A test builds a car with Car, mostly lets it
 * come to rest with Settle, brings it to speed with Reach, then feeds SetInput before each host
 * step and reads the car's state after it. Time is counted in steps of Dt, so a duration divided
 * by Dt gives the number of loops. The fuel in CGData.Data is static state: the constructor fills
 * it before any car exists and Dispose puts a fresh record back.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.vehicle;

/// <summary>The catalogue's cars, built as the game builds them, driven on flat ground at 0.02 s steps.</summary>
[Collection("Engine")]
public sealed class HandlingTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// The frame time equals Dt, so one Step advances the simulation by the same 0.02 s that the
    /// loops below count with.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: Dt);

    public HandlingTests()
    {
        CGData.Data = new CGSubData { fuel = 60f };
        // The box is 1 m thick and centred at y = -0.5, which puts its top face at y = 0. It
        // reaches 4000 m from the origin along both axes, room enough for runs of up to a minute
        // at full throttle.
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(8000f, 1f, 8000f);
    }

    public void Dispose()
    {
        _host.Dispose();
        CGData.Data = new CGSubData();
    }

    /// <summary>
    /// Builds one drivable car on the ground. The style's position in Showroom also indexes the
    /// entries and the templates, so the three lists must keep the same order. The engine level has
    /// to be written to the entry before the templates are made from it.
    /// </summary>
    private CarController Car(CarBodyStyle style, float x = 0f, float roll = 0f, int engineLevel = 0)
    {
        var index = CarDefinitions.Showroom.ToList().FindIndex(d => d.Style == style);
        var entries = CarCatalogue.CreateCars();
        entries[index].CarData.CurrentEngineTorque = engineLevel;
        var template = CarTemplates.PlayerCars(entries, CarCatalogue.CreateResources())[index];
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad);
        // An upright car starts 0.1 m up and drops onto its wheels. A rolled one starts at 1.2 m,
        // so that its side does not begin inside the ground.
        var car = EngineObject.Instantiate(template, new Vector3(x, roll == 0f ? 0.1f : 1.2f, 0f), rotation).GetComponent<CarController>()!;
        // With the input component off, the controls are left to the values the tests pass to
        // SetInput.
        car.GetComponent<CarInput>()!.enabled = false;
        return car;
    }

    /// <summary>
    /// Holds the cars with no throttle, brake or steering and the fourth input at 1 for 1.5 s, or
    /// 75 steps, so the suspension is at rest before anything is measured. All cars are stepped
    /// together because Step advances the whole scene.
    /// </summary>
    private void Settle(params CarController[] cars)
    {
        for (var i = 0; i < 1.5f / Dt; i++)
        {
            foreach (var car in cars)
            {
                car.SetInput(0f, 0f, 0f, 1f);
            }
            _host.Step();
        }
    }

    private void Drive(CarController car, float seconds, float throttle, float brake, float steer)
    {
        for (var i = 0; i < seconds / Dt; i++)
        {
            car.SetInput(throttle, brake, steer);
            _host.Step();
        }
    }

    /// <summary>
    /// Accelerates in a straight line until the speed is reached, for at most 40 s, or 2000 steps.
    /// The condition has a side effect: it renews the full throttle whenever StepUntil evaluates
    /// it.
    /// </summary>
    private void Reach(CarController car, float kmh)
    {
        Assert.True(_host.StepUntil(() =>
        {
            car.SetInput(1f, 0f, 0f);
            return car.speed >= kmh;
        }, (int)(40f / Dt)), $"{car.name} never reached {kmh} km/h");
    }

    /// <summary>Which way the car is going (not where it points), degrees.</summary>
    private static float Course(CarController car)
    {
        var v = car.GetComponent<Rigidbody>()!.velocity;
        // X comes first, so 0° is along +Z and 90° along +X. A car that slides without changing
        // its path therefore shows no change here, even if its body turns.
        return MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Compares four stops from 100 km/h: straight and with full steering, each with and without
    /// anti-lock.
    /// </summary>
    [Theory]
    [InlineData(CarBodyStyle.Hatchback)]
    [InlineData(CarBodyStyle.Suv)]
    [InlineData(CarBodyStyle.SportsCar)]
    public void Anti_lock_brakes_stop_shorter_and_keep_the_car_steering(CarBodyStyle style)
    {
        // Runs one full stop and returns its length in metres; turned receives how far the path
        // bent during the first 1.5 s of braking, in degrees.
        float Stop(bool abs, float steer, out float turned)
        {
            var car = Car(style);
            car.abs = abs;
            Settle(car);
            Reach(car, 100f);
            var from = car.transform.position;
            var course = Course(car);
            // Steering is held only for this first part. The path is compared right after it,
            // while the car is still moving fast enough for its velocity to have a clear
            // direction.
            Drive(car, 1.5f, 0f, 1f, steer);
            turned = MathF.Abs(Course(car) - course);
            // Brakes straight on to below 0.5 km/h, with a 20 s limit. The distance is measured
            // from the point where braking began, so it includes the steered part.
            Assert.True(_host.StepUntil(() =>
            {
                car.SetInput(0f, 1f, 0f);
                return car.speed < 0.5f;
            }, (int)(20f / Dt)));
            var distance = Vector3.Distance(from, car.transform.position);
            // Destruction completes in the next step, which clears the spot before another car is
            // built at the same place.
            EngineObject.Destroy(car.gameObject);
            _host.Step();
            return distance;
        }

        var withAbs = Stop(abs: true, steer: 0f, out _);
        var without = Stop(abs: false, steer: 0f, out _);
        // The steered runs are made for their change of course alone, so their distances are
        // dropped.
        Stop(abs: true, steer: 1f, out var steeredWithAbs);
        Stop(abs: false, steer: 1f, out var steeredWithout);

        // Anti-lock has to gain more than a metre, so a difference within the noise of the
        // simulation does not pass. The range below also ties the result to a plausible length,
        // since two bad stops could still differ correctly.
        Assert.True(withAbs < without - 1f, $"{style}: {withAbs:F1} m with ABS, {without:F1} m without");
        Assert.InRange(withAbs, 30f, 45f);
        // Locked front tyres slide straight on; with anti-lock the car's path bends.
        Assert.True(steeredWithAbs > 5f && steeredWithAbs > 2f * steeredWithout, $"{style}: turned {steeredWithAbs:F1}° with ABS, {steeredWithout:F1}° without");
        Assert.Empty(_host.errors);
    }

    /// <summary>
    /// Races two cars of the same style in one scene, so both go through identical steps and only
    /// the engine level differs.
    /// </summary>
    [Theory]
    [InlineData(CarBodyStyle.Hatchback)]
    [InlineData(CarBodyStyle.SportsCar)]
    public void A_more_powerful_engine_level_gets_to_100_sooner(CarBodyStyle style)
    {
        // The cars stand 40 m apart and drive parallel, so they do not touch.
        var stock = Car(style, x: -20f);
        var top = Car(style, x: 20f, engineLevel: CarDefinitions.For(style).Factory!.EngineTorque.Count - 1);
        Settle(stock, top);
        float? stockTime = null;
        float? topTime = null;
        // The loop stops once the stock car gets there. A stronger car that has not reached 100
        // km/h by then leaves topTime null and fails the check below.
        for (var i = 0; i < 30f / Dt && stockTime is null; i++)
        {
            stock.SetInput(1f, 0f, 0f);
            top.SetInput(1f, 0f, 0f);
            _host.Step();
            // The ??= keeps the first crossing; later steps above 100 km/h do not overwrite it.
            // Step 400, for example, is recorded as 8 s.
            stockTime ??= stock.speed >= 100f ? i * Dt : null;
            topTime ??= top.speed >= 100f ? i * Dt : null;
        }

        Assert.NotNull(stockTime);
        Assert.NotNull(topTime);
        // Asks for a gain of more than 3%: against a stock time of 10 s the top level must need
        // less than 9.7 s.
        Assert.True(topTime < stockTime * 0.97f, $"{style}: {topTime:F2} s at the top level, {stockTime:F2} s stock");
    }

    /// <summary>
    /// Looks at the car at 1 s, 2.5 s and 4 s, which brackets a reset at about 3 s from both sides.
    /// </summary>
    [Fact]
    public void A_car_on_its_side_stays_down_and_is_put_back_on_its_wheels_after_3_s()
    {
        var car = Car(CarBodyStyle.Suv, roll: 85f);
        _host.StepSeconds(1f);
        var lying = car.transform.position;
        _host.StepSeconds(1.5f);
        // up.Y is the cosine of the tilt, so below 0.5 means the car still leans more than 60°
        // after 2.5 s.
        Assert.True(car.transform.up.Y < 0.5f, $"the car stood up by itself: up {car.transform.up}");

        _host.StepSeconds(1.5f);
        Assert.True(car.transform.up.Y > 0.99f, $"not reset: up {car.transform.up}");
        var moved = car.transform.position - lying;
        // Only the horizontal shift counts, because standing the car up has to change its height.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 1.5f, $"reset away from where it lay: {moved}");
        // Gives the car time to drop onto its wheels before they are tested for contact.
        _host.StepSeconds(2f);
        Assert.All(car.allWheels, w => Assert.True(w.isGrounded, $"{w.name} is off the ground after the reset"));
        Assert.Empty(_host.errors);
    }

    [Theory]
    [InlineData(CarBodyStyle.Coupe)]
    [InlineData(CarBodyStyle.Suv)]
    [InlineData(CarBodyStyle.SportsCar)]
    public void With_the_stability_aid_a_full_throttle_slalom_never_slides_past_45_degrees(CarBodyStyle style)
    {
        var car = Car(style);
        Settle(car);
        Reach(car, 80f);
        var body = car.GetComponent<Rigidbody>()!;
        var worst = 0f;
        for (var i = 0; i < 60f / Dt; i++)
        {
            // Truncating the time to whole seconds flips the steering once a second: at 0.5 s it
            // is 0.4, at 1.5 s it is -0.4.
            car.SetInput(1f, 0f, (int)(i * Dt) % 2 == 0 ? 0.4f : -0.4f);
            _host.Step();
            // Sideslip is an angle taken from the direction of travel, which means little near
            // standstill, so slow moments are left out.
            if (new Vector2(body.velocity.X, body.velocity.Z).Length() > 5f)
            {
                worst = MathF.Max(worst, MathF.Abs(car.sideslip));
            }
        }

        Assert.True(worst < 45f, $"{style} slid {worst:F0}° sideways");
        // An up.Y above 0.9 allows a lean of about 25° at the end.
        Assert.True(car.transform.up.Y > 0.9f, $"{style} rolled over");
    }

    [Fact]
    public void The_stability_aid_catches_a_tail_that_lets_go()
    {
        // Rear tyres on a wet patch, a flick right and left at 100 km/h with the throttle held.
        float Worst(bool aid)
        {
            var car = Car(CarBodyStyle.SportsCar);
            car.stabilityControl = aid;
            Settle(car);
            Reach(car, 100f);
            foreach (var wheel in car.rearWheels)
            {
                // Grip is lowered only after 100 km/h is reached, so both runs get up to speed on
                // full grip.
                wheel.gripFactor = 0.6f;
            }
            var worst = 0f;
            for (var i = 0; i < 5f / Dt; i++)
            {
                var t = i * Dt;
                // Full steering one way for 0.8 s, the other way until 1.6 s, then straight,
                // leaving 3.4 s for the slide to grow or be caught.
                car.SetInput(1f, 0f, t < 0.8f ? 1f : t < 1.6f ? -1f : 0f);
                _host.Step();
                worst = MathF.Max(worst, MathF.Abs(car.sideslip));
            }
            EngineObject.Destroy(car.gameObject);
            _host.Step();
            return worst;
        }

        var on = Worst(aid: true);
        var off = Worst(aid: false);
        // Two conditions: the aid keeps the slide under 45°, and the same flick without it is more
        // than 10° worse. The second one proves that the manoeuvre really needs the aid.
        Assert.True(on < 45f && on < off - 10f, $"{on:F0}° of sideslip with the aid, {off:F0}° without");
    }
}
