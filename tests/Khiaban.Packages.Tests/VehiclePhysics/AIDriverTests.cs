/*
 * Runs simulated cars under CarAIDriver along generated tracks and hand-placed waypoints, then
 * checks speed, position and driver state against ranges. Each test lays the ground first, builds
 * a path, and gets a car from Racer. It sets limits on the driver before or between steps, and
 * only stepping the host moves anything. Predicates passed to StepUntil often double as samplers,
 * recording extremes on the way to their stop condition. xUnit builds a new instance for each
 * case, so each case has its own host, and the shared collection keeps these classes from running
 * in parallel.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

[Collection("Engine")]
public sealed class AIDriverTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts a driver on a fresh test car and hands it the track before any step runs, so its first
    /// update already has a path. The tests that pass no heading start facing +Z, so their paths
    /// begin in that direction.
    /// </summary>
    private static CarAIDriver Racer(WaypointContainer track, Vector3 at, float heading = 0f)
    {
        var car = TestCars.Car(at, heading);
        var ai = car.gameObject.AddComponent<CarAIDriver>();
        ai.waypointContainer = track;
        return ai;
    }

    [Theory]
    [InlineData(60f, 20f, 45f)]
    [InlineData(300f, 60f, 95f)]
    public void Completes_three_laps_of_a_closed_loop_without_leaving_it(float straight, float radius, float expectedTop)
    {
        TestCars.Ground();
        // Points per bend grow with the radius, 20 / 2.5 = 8 and 60 / 2.5 = 24, so the spacing
        // along the bend is the same on both tracks.
        var track = TestCars.Stadium(straight, radius, pointsPerBend: (int)(radius / 2.5f));
        // Five metres up the straight from its start: for 60 and 20 that is (20, 0, -25), on the
        // path, so the distance to it begins near zero.
        var ai = Racer(track, new Vector3(radius, 0f, -straight / 2f + 5f));
        ai.targetSpeedCap = 120f;
        var worst = 0f;
        var fastest = 0f;
        // The predicate samples the worst deviation and the top speed at each check, so brief
        // excursions count too. It ends the run at lap 3, and done stays false if the step limit
        // comes first.
        var done = _host.StepUntil(() =>
        {
            worst = MathF.Max(worst, track.DistanceToPath(ai.transform.position));
            fastest = MathF.Max(fastest, ai.car!.speed);
            return ai.lap >= 3;
        }, 20_000);
        Assert.True(done, $"after {Time.time} s: lap {ai.lap}, waypoint {ai.currentWaypoint}");
        Assert.True(worst < 3f, $"strayed {worst} m from the path");
        // It should drive, not crawl.
        Assert.True(fastest > expectedTop, $"top speed on the loop {fastest} km/h");
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_brake_zone_caps_the_speed_until_the_car_leaves_it()
    {
        TestCars.Ground();
        var track = TestCars.Stadium(straight: 200f, radius: 40f);
        var ai = Racer(track, new Vector3(40f, 0f, -100f));
        ai.EnterBrakeZone(30f);
        Assert.True(ai.inBrakeZone);
        Assert.Equal(30f, ai.brakeZoneSpeedLimit);
        _host.StepSeconds(8f);
        // The upper bound leaves 2 km/h over the limit of 30, and the lower one shows that the car
        // drives at the limit instead of stopping.
        Assert.InRange(ai.car!.speed, 20f, 32f);

        ai.ExitBrakeZone();
        Assert.False(ai.inBrakeZone);
        _host.StepSeconds(4f);
        // 45 km/h is well above the zone's 30, so it can be reached only if leaving the zone
        // really lifts the cap.
        Assert.True(ai.car.speed > 45f, $"{ai.car.speed} km/h after the zone");
    }

    [Fact]
    public void The_roads_limit_caps_the_speed_where_it_is_and_where_it_steers_for()
    {
        TestCars.Ground();
        var path = new GameObject("path").AddComponent<WaypointContainer>();
        path.loop = false;
        // Waypoints stand at 0, 50 and so on up to 650 m. The run ends at 500 m, so the end of the
        // open path is still 150 m off and stopping for it does not blur the result.
        for (var i = 0; i < 14; i++)
        {
            var w = new GameObject("wp", path.transform);
            w.transform.position = new Vector3(0f, 0f, 50f * i);
            w.AddComponent<Waypoint>();
        }
        var ai = Racer(path, Vector3.Zero);
        ai.roadSpeedLimit = p => p.Z < 300f ? 50f : 120f;
        var fastestOnTheStreet = 0f;
        Assert.True(_host.StepUntil(() =>
        {
            // Sampling ends 20 m before the limit changes at 300 m, so speed gained around the
            // boundary is not charged to the street.
            if (ai.transform.position.Z < 280f)
            {
                fastestOnTheStreet = MathF.Max(fastestOnTheStreet, ai.car!.speed);
            }
            return ai.transform.position.Z > 500f;
        }, 3000));

        Assert.InRange(fastestOnTheStreet, 40f, 53f);
        Assert.True(ai.car!.speed > 80f, $"{ai.car.speed} km/h past the street");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void Traffic_hooks_cap_the_speed_and_stop_for_a_car_ahead(float gapAhead)
    {
        TestCars.Ground();
        var track = TestCars.Stadium(straight: 300f, radius: 40f);
        var ai = Racer(track, new Vector3(40f, 0f, -150f));
        ai.targetSpeedCap = 40f;
        _host.StepSeconds(8f);
        Assert.InRange(ai.car!.speed, 30f, 42f);
        // The case with a gap of 0 ends here, having checked the speed cap alone.
        if (gapAhead > 0f)
        {
            var start = ai.transform.position;
            // A car standing 25 m ahead: traffic updates the gap as it closes.
            for (var i = 0; i < 300; i++)
            {
                // Set before each step, so the driver acts on the current gap: after 10 m it reads
                // 15. Straight-line distance serves because the car is still on the 300 m
                // straight, having covered roughly 90 m at 40 km/h.
                ai.obstacleDistance = gapAhead - Vector3.Distance(start, ai.transform.position);
                _host.Step();
            }
            Assert.True(MathF.Abs(ai.car.speed) < 1f, $"still at {ai.car.speed} km/h");
            Assert.True(Vector3.Distance(start, ai.transform.position) < gapAhead, "drove into the car ahead");
            // Infinity means a clear road, and the car must pull away again without further help.
            ai.obstacleDistance = float.PositiveInfinity;
            _host.StepSeconds(3f);
            Assert.True(ai.car.speed > 10f);
        }
    }

    [Fact]
    public void Stuck_against_a_wall_it_backs_off_and_drives_on()
    {
        TestCars.Ground();
        var track = TestCars.Stadium(straight: 60f, radius: 20f);
        // Facing a wall across the road, 4 m ahead.
        var ai = Racer(track, new Vector3(20f, 0f, -20f));
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(20f, 1f, -14f);
        // Six metres wide and centred on the car's line, so it spans x from 17 to 23 and stands on
        // the ground from 0 to 2 m.
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 1f);
        var reversed = false;
        _host.StepUntil(() =>
        {
            // Needs both the recovery state and real backward speed, so a small bounce off the
            // wall does not count.
            reversed |= ai.isRecovering && ai.car!.speed < -1f;
            return reversed;
        }, 1000);
        Assert.True(reversed, "never backed off");
        wall.SetActive(false);
        _host.StepSeconds(10f);
        // The lap test covers a car that has already gone round, whose waypoint index may be low
        // again.
        Assert.True(ai.currentWaypoint > 2 || ai.lap > 0, $"heading for waypoint {ai.currentWaypoint}");
    }

    [Fact]
    public void Stops_at_the_end_of_an_open_path()
    {
        TestCars.Ground();
        var path = new GameObject("path").AddComponent<WaypointContainer>();
        path.loop = false;
        for (var i = 0; i < 4; i++)
        {
            var w = new GameObject("wp", path.transform);
            w.transform.position = new Vector3(0f, 0f, 20f * i);
            w.AddComponent<Waypoint>();
        }
        var ai = Racer(path, Vector3.Zero);
        _host.StepSeconds(15f);
        Assert.True(ai.finished);
        Assert.True(MathF.Abs(ai.car!.speed) < 1f);
        // The last waypoint is at 60 m, so the car may stop up to 15 m short of it or 10 m beyond.
        Assert.InRange(ai.transform.position.Z, 45f, 70f);
    }

    [Fact]
    public void A_path_that_turns_straight_back_is_a_hairpin_it_slows_for_not_a_speed_it_cannot_read()
    {
        // A route to a place behind the car runs up the street and back down it: one waypoint turns exactly round.
        TestCars.Ground();
        var path = new GameObject("path").AddComponent<WaypointContainer>();
        path.loop = false;
        foreach (var z in new[] { 0f, 30f, 60f, 30f, 0f })
        {
            var w = new GameObject("wp", path.transform);
            w.transform.position = new Vector3(0f, 0f, z);
            w.AddComponent<Waypoint>();
        }
        var ai = Racer(path, Vector3.Zero);
        ai.targetSpeedCap = 60f;
        var fastest = 0f;
        var turned = _host.StepUntil(() =>
        {
            fastest = MathF.Max(fastest, ai.car!.speed);
            // Index 2 is the turning point at 60 m. Heading for index 3, the second 30, means the
            // driver has accepted the turn.
            return ai.currentWaypoint >= 3;
        }, 3000);
        // The legs into and out of the turn are exactly opposite, an edge case in which angle or
        // radius arithmetic can give NaN.
        Assert.True(float.IsFinite(ai.desiredSpeed), $"desired speed {ai.desiredSpeed}");
        Assert.Empty(_host.errors);
        Assert.True(turned, $"still heading for waypoint {ai.currentWaypoint}, at {ai.transform.position}");
        // MathF.Max passes NaN on, so a single unreadable speed during the run would fail this
        // range as well.
        Assert.InRange(fastest, 10f, 60f);
    }
}
