/*
 * Checks that a brake zone passes its speed limit to an AI car's driver and clears it when the car
 * leaves. A zone is a trigger box; the car's body collider carries a helper that points to the
 * driver, and the driver holds the flag and the limit the tests read. The short tests place a
 * kinematic car along the z axis by hand, while the last lets a racer drive itself round a loop.
 * Log messages are collected throughout, because the zone's Enter and Exit lines are part of what
 * is checked.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.camera;

[Collection("Engine")]
public sealed class BrakeZoneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly List<string> _log = [];

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when logging starts. The
    /// event is static, hence the matching removal in Dispose.
    /// </summary>
    public BrakeZoneTests() => Debug.MessageLogged += OnLog;

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogType type, string message) => _log.Add(message);

    /// <summary>
    /// A null speed leaves the zone's own default in place, which the first test expects to be 50.
    /// </summary>
    private static AIBrakeZone Zone(Vector3 at, float? speed)
    {
        var go = new GameObject("Brake Zone");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        // Six metres long, so the zone reaches 3 m to either side of its position along z.
        box.size = new Vector3(6f, 4f, 6f);
        box.isTrigger = true;
        var zone = go.AddComponent<AIBrakeZone>();
        if (speed is { } s)
        {
            zone.targetSpeed = s;
        }
        return zone;
    }

    /// <summary>A kinematic car whose body collider carries the helper when it is an AI car.</summary>
    private static (Rigidbody Car, CarAIDriver? Driver) Car(string name, bool ai)
    {
        var root = new GameObject(name);
        // The body is 4 m long and so spans z -22 to -18 here, clear of the zones that the tests
        // put near the origin.
        root.transform.position = new Vector3(0f, 0.8f, -20f);
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic, so gravity and contacts leave the car where MovePosition puts it.
        rb.isKinematic = true;
        root.AddComponent<CarController>();
        var body = new GameObject("Body", root.transform);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        if (!ai)
        {
            // The player's car gets the tag but neither driver nor helper, so there is nothing to
            // take a limit.
            body.tag = "PlayerBody";
            return (rb, null);
        }
        var driver = root.AddComponent<CarAIDriver>();
        body.AddComponent<AIBreakHelper>().controller = driver;
        return (rb, driver);
    }

    private void DriveTo(Rigidbody car, float z)
    {
        car.MovePosition(new Vector3(0f, 0.8f, z));
        // Several frames, so that the physics step can carry out the move and report the triggers
        // entered or left.
        _host.Step(3);
    }

    [Fact]
    public void An_ai_car_in_a_zone_gets_its_limit_and_leaving_clears_it()
    {
        Zone(Vector3.Zero, null);
        var (car, driver) = Car("Racer", ai: true);
        _host.Step();
        // Drops whatever was logged during setup, because the whole list is compared below.
        _log.Clear();

        DriveTo(car, 0f);
        Assert.True(driver!.inBrakeZone);
        Assert.Equal(50f, driver.brakeZoneSpeedLimit);
        Assert.Equal(["Enter"], _log);

        DriveTo(car, 20f);
        Assert.False(driver.inBrakeZone);
        Assert.Equal(["Enter", "Exit"], _log);
    }

    [Fact]
    public void Overlapping_zones_take_the_newest_limit_and_leaving_either_clears_it()
    {
        Zone(Vector3.Zero, 80f);
        // This zone spans z 1 to 7 and the first one -3 to 3, so they overlap from 1 to 3.
        Zone(new Vector3(0f, 0f, 4f), 30f);
        var (car, driver) = Car("Racer", ai: true);
        _host.Step();

        // The body now spans -3.5 to 0.5 and touches only the first zone.
        DriveTo(car, -1.5f);
        Assert.Equal(80f, driver!.brakeZoneSpeedLimit);
        // From -0.5 to 3.5 the body touches both zones, and the one entered last sets the limit.
        DriveTo(car, 1.5f);
        Assert.Equal(30f, driver.brakeZoneSpeedLimit);
        // Out of the first zone, still inside the second: the flag is cleared anyway.
        DriveTo(car, 5.5f);
        // At 5.5 the body spans 3.5 to 7.5, past the first zone's end at 3 but still overlapping
        // the second. The driver keeps one flag, not a count of zones.
        Assert.False(driver.inBrakeZone);
    }

    [Fact]
    public void The_players_car_passes_through_without_a_word()
    {
        Zone(Vector3.Zero, null);
        var (car, _) = Car("Player", ai: false);
        _host.Step();
        _log.Clear();

        DriveTo(car, 0f);
        DriveTo(car, 20f);

        Assert.Empty(_log);
    }

    [Fact]
    public void The_helper_hands_its_speed_to_the_driver_and_frees_it()
    {
        var (_, driver) = Car("Racer", ai: true);
        var helper = driver!.transform.Find("Body")!.GetComponent<AIBreakHelper>()!;
        helper.SetBreak(42f);
        Assert.Equal((true, 42f), (driver.inBrakeZone, driver.brakeZoneSpeedLimit));
        helper.SetBreakFree();
        Assert.False(driver.inBrakeZone);

        // With no driver to pass the speed to, SetBreak reports an error instead of throwing.
        helper.controller = null;
        helper.SetBreak(10f);
        Assert.Contains(_host.errors, e => e.Contains("no AI driver", StringComparison.Ordinal));
    }

    [Fact]
    public void A_racer_on_its_loop_slows_to_the_zones_speed_and_speeds_up_after_it()
    {
        var ground = new GameObject("Ground");
        // The box is 1 m thick, so its top lies at y = 0, level with the waypoints.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);
        // Two 200 m straights joined by half circles; the zone covers the second half of the first straight.
        var track = new GameObject("Track").AddComponent<WaypointContainer>();
        const float radius = 30f;
        var points = new List<Vector3>();
        for (var i = 0; i <= 10; i++)
        {
            points.Add(new Vector3(radius, 0f, -100f + 20f * i));
        }
        // Steps 0 and 10 are left out because they would repeat the ends of the straights. Step 5
        // gives an angle of 90 degrees and the point (0, 0, 130).
        for (var i = 1; i < 10; i++)
        {
            var a = MathF.PI * i / 10f;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, 100f + radius * MathF.Sin(a)));
        }
        for (var i = 0; i <= 10; i++)
        {
            points.Add(new Vector3(-radius, 0f, 100f - 20f * i));
        }
        // The angle now runs from 180 to 360 degrees round z = -100; step 5 gives (0, 0, -130),
        // and the loop flag joins the last point to the first.
        for (var i = 1; i < 10; i++)
        {
            var a = MathF.PI + MathF.PI * i / 10f;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, -100f + radius * MathF.Sin(a)));
        }
        foreach (var p in points)
        {
            var w = new GameObject("Waypoint", track.transform);
            w.transform.position = p;
            track.waypoints.Add(w.AddComponent<global::Khiaban.Packages.VehiclePhysics.Waypoint>());
        }
        track.loop = true;
        // Centred on z = 50 and 100 m long, the box covers z 0 to 100 of the first straight, and x
        // 24 to 36 across it.
        Zone(new Vector3(radius, 1f, 50f), 40f).GetComponent<BoxCollider>()!.size = new Vector3(12f, 4f, 100f);

        var template = Game.vehicle.CarTemplates.RacerCars(Game.content.CarCatalogue.CreateResources())[5];
        var racer = EngineObject.Instantiate(template, new Vector3(radius, 0.05f, -100f), Quaternion.Identity);
        racer.GetComponent<CarAIDriver>()!.waypointContainer = track;
        var driver = racer.GetComponent<CarAIDriver>()!;
        var controller = racer.GetComponent<CarController>()!;

        var before = 0f;
        var inside = new List<float>();
        var after = 0f;
        // The condition also serves as the sampler, as it is evaluated while the host steps. The
        // limit of 3000 frames is 60 seconds of game time at 0.02 s each.
        _host.StepUntil(() =>
        {
            var z = racer.transform.position.Z;
            var onFirstStraight = racer.transform.position.X > radius * 0.5f;
            // Stops just short of the zone's edge at 0, so that no braking inside it counts
            // towards the approach speed.
            if (onFirstStraight && z < -2f)
            {
                before = MathF.Max(before, controller.speed);
            }
            // Speeds count only from z = 60, which leaves the racer 60 m of the zone to slow down
            // in.
            if (onFirstStraight && driver.inBrakeZone && z > 60f)
            {
                inside.Add(controller.speed);
            }
            if (racer.transform.position.X < -radius * 0.5f)
            {
                after = MathF.Max(after, controller.speed);
            }
            // Ends the run on the return straight, 160 of its 200 m along, after room to pick up
            // speed again.
            return racer.transform.position.X < -radius * 0.5f && z < -60f;
        }, 3000);

        Assert.True(before > 60f, $"the racer reached only {before} km/h before the zone");
        Assert.NotEmpty(inside);
        // Allows 10 percent over the limit, so less than 44 km/h.
        Assert.True(inside.Max() < 40f * 1.1f, $"inside the zone the racer drove {inside.Max()} km/h");
        Assert.True(after > inside.Max() + 5f, $"after the zone the racer stayed at {after} km/h");
        Assert.False(driver.inBrakeZone);
    }
}
