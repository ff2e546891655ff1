/*
 * Runs traffic on small hand-made road networks and checks spawning, queues, crossings, removal
 * and repeatability. Each test lays lanes in a TrafficNetwork, joins them by index, hands the
 * network to a TrafficSystem through the System helper, and then steps a headless host by fixed
 * frames. The system's lists and counters are read between steps, so a rule can be checked at
 * every frame. Tests adjust distances and timeouts after the helper returns but before the first
 * step.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.Traffic;

namespace Khiaban.Packages.Tests.Traffic;

[Collection("Engine")]
public sealed class TrafficSystemTests : IDisposable
{
    /// <summary>
    /// Fixed frames of 0.02 s: tests write durations as seconds * 50 steps.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static GameObject CarTemplate()
    {
        var car = GameObject.CreateTemplate("Test Car");
        // The car is 4.2 m long on z, the direction of travel; the collision test below depends on
        // these sizes.
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4.2f);
        return car;
    }

    // A closed ring of four straight lanes, 200 m a side, around the origin; each corner joins the next.
    private static TrafficNetwork Square(float side = 200f)
    {
        var net = new TrafficNetwork();
        var h = side / 2f;
        Vector3[] corners = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        for (var i = 0; i < 4; i++)
        {
            // Lanes are numbered from 0 in the order they are added, and the connections below
            // rely on it. With a side of 200, lane 0 runs from (-100, 0, -100) to (-100, 0, 100).
            net.AddLane([corners[i], corners[(i + 1) % 4]], 50f);
        }
        for (var i = 0; i < 4; i++)
        {
            // The remainder joins lane 3 back to lane 0, which closes the ring.
            net.Connect(i, (i + 1) % 4);
        }
        return net;
    }

    private static TrafficSystem System(TrafficNetwork net, int density, Transform? player, int seed = 3)
    {
        var system = new GameObject("Traffic").AddComponent<TrafficSystem>();
        system.network = net;
        system.templates = [CarTemplate()];
        system.player = player;
        system.density = density;
        system.seed = seed;
        return system;
    }

    [Fact]
    public void Density_zero_spawns_nothing_and_density_n_keeps_n_cars_in_the_ring_round_a_moving_player()
    {
        var net = Square(400f);
        var player = new GameObject("Player").transform;
        var none = System(net, 0, player);
        _host.Step(50);
        Assert.Empty(none.cars);
        // Switched off so that only the second system runs from here on.
        none.gameObject.SetActive(false);

        var system = System(net, 6, player);
        system.minSpawnDistance = 30f;
        // The ring is smaller than the road: from the player's first place at x = -150 the far
        // corners, at x = 200, are about 403 m away. Cars left behind must therefore be replaced
        // as the player moves.
        system.maxSpawnDistance = 250f;
        _host.Step(5);
        Assert.Equal(6, system.cars.Count);
        // Each round moves the player 7.5 m and runs 0.2 s, which is 37.5 m/s, and the last round
        // ends at x = 142.5.
        for (var s = 0; s < 40; s++)
        {
            // The player drives east across the square.
            player.position = new Vector3(-150f + s * 7.5f, 0f, 0f);
            _host.Step(10);
            Assert.Equal(6, system.cars.Count);
            Assert.All(system.cars, c => Assert.InRange(Vector3.Distance(c.transform.position, player.position), 0f, system.maxSpawnDistance));
            // NearestLane gives a negative index when it finds none; otherwise the car may be at
            // most a centimetre off the lane's line.
            Assert.All(system.cars, c => Assert.True(net.NearestLane(c.transform.position, out var off, out _) >= 0 && off < 0.01f, $"{c.name} is {off} m off its lane"));
        }
        Assert.All(system.cars, c => Assert.Equal(TrafficBody.BodyTag, c.GetComponentInChildren<TrafficBody>()!.tag));

        // Lowering the density must take effect within one step, and the four surplus cars go to
        // the pool instead of being destroyed.
        system.density = 2;
        _host.Step(1);
        Assert.Equal(2, system.cars.Count);
        Assert.Equal(4, system.pooledCount);
        system.density = 6;
        _host.Step(3);
        // Back from the pool, none newly made.
        Assert.Equal(6, system.cars.Count);
        Assert.Equal(0, system.pooledCount);
        Assert.Equal(6, EngineObject.FindObjectsOfType<TrafficCar>().Length);
    }

    [Fact]
    public void A_car_behind_a_stopped_car_stops_short_of_it_and_behind_the_player()
    {
        // A dead-end lane: the first car stops at its end, the next ones queue behind it.
        var net = new TrafficNetwork();
        net.AddLane([new Vector3(0, 0, 0), new Vector3(0, 0, 300)], 60f);
        var system = System(net, 3, null);
        system.minSpawnDistance = 0f;
        system.maxSpawnDistance = 1000f;
        // The queue is meant to stand still, and with a finite timeout its cars would be taken
        // away as stuck.
        system.stuckTimeout = float.PositiveInfinity;
        _host.Step(60 * 50);
        // The car furthest along the lane comes first, so each gap below is the leader's distance
        // minus the follower's and is positive.
        var queue = system.cars.OrderByDescending(static c => c.distance).ToList();
        Assert.Equal(3, queue.Count);
        Assert.All(queue, c => Assert.Equal(0f, c.speed));
        for (var i = 1; i < queue.Count; i++)
        {
            var gap = queue[i - 1].distance - queue[i].distance;
            Assert.InRange(gap, system.standingGap - 0.5f, system.standingGap + 0.5f);
        }

        // A player standing on a long straight: the car coming up behind it stops a car's gap short.
        system.gameObject.SetActive(false);
        var straight = new TrafficNetwork();
        straight.AddLane([new Vector3(50, 0, -500), new Vector3(50, 0, 500)], 60f);
        var player = new GameObject("Player").transform;
        // Half a metre beside the lane's line at x = 50, so the player must be noticed without
        // being exactly on it.
        player.position = new Vector3(50.5f, 0f, 200f);
        var behind = System(straight, 1, player);
        behind.minSpawnDistance = 60f;
        behind.stuckTimeout = float.PositiveInfinity;
        var closest = float.PositiveInfinity;
        // The condition is never true; it serves to look at every step of the full minute, since
        // the closest approach could fall between two coarser samples.
        _host.StepUntil(() =>
        {
            foreach (var c in behind.cars)
            {
                // Cars already past the player are left out. If none ever came up behind, closest
                // would stay infinite and fail the range check.
                if (c.transform.position.Z < player.position.Z)
                {
                    closest = MathF.Min(closest, player.position.Z - c.transform.position.Z);
                }
            }
            return false;
        }, 60 * 50);
        Assert.InRange(closest, behind.standingGap - 0.5f, behind.standingGap + 0.5f);
    }

    [Fact]
    public void Cars_on_crossing_roads_take_the_crossing_one_at_a_time_and_all_keep_going()
    {
        // Two loops that cross at the origin; the two lanes over the crossing are of one junction.
        var net = new TrafficNetwork();
        // Builds one loop and returns the index of its lane over the crossing. For dir = z and
        // side = x, the road runs from z = -100 through the origin to z = 100 and returns by way
        // of x = 200, 800 m in all.
        int Loop(Vector3 dir, Vector3 side)
        {
            var entry = net.AddLane([-dir * 100f, -dir * 10f], 50f);
            // Both loops pass the same junction number, which ties their two lanes together so
            // that a car on one holds back the other.
            var over = net.AddLane([-dir * 10f, dir * 10f], 30f, junction: 0);
            var exit = net.AddLane([dir * 10f, dir * 100f], 50f);
            var back = net.AddLane([dir * 100f, dir * 100f + side * 200f, -dir * 100f + side * 200f, -dir * 100f], 50f);
            net.Connect(entry, over);
            net.Connect(over, exit);
            net.Connect(exit, back);
            net.Connect(back, entry);
            return over;
        }
        var northbound = Loop(Vector3.UnitZ, Vector3.UnitX);
        var eastbound = Loop(Vector3.UnitX, -Vector3.UnitZ);
        var system = System(net, 6, null);
        system.minSpawnDistance = 0f;
        system.maxSpawnDistance = 1000f;
        // Two seconds for the cars to be put down before the crossing is watched.
        _host.Step(100);

        var crossings = 0;
        var inside = new HashSet<TrafficCar>();
        for (var step = 0; step < 120 * 50; step++)
        {
            _host.Step();
            var now = system.cars.Where(c => c.lane == northbound || c.lane == eastbound).ToList();
            Assert.True(now.Count <= 1, $"{now.Count} cars on the crossing at once at step {step}");
            // A car stays on the crossing for many steps, so it counts only in the step where it
            // was not inside the step before.
            crossings += now.Count(c => !inside.Contains(c));
            inside = [.. now];
        }
        // Each car comes round about once a minute.
        Assert.True(crossings >= 10, $"only {crossings} crossings in two minutes");
        // Waiting for the junction must not last long enough to count as being stuck.
        Assert.Equal(0, system.stuckRemovals);
        Assert.Equal(6, system.cars.Count);
    }

    [Fact]
    public void A_gridlocked_car_is_taken_away_after_the_stuck_timeout_and_put_down_elsewhere()
    {
        var net = new TrafficNetwork();
        // The lane leads nowhere, so the only car reaches its end, stops and has to be removed
        // each time.
        net.AddLane([new Vector3(0, 0, 0), new Vector3(0, 0, 100)], 50f);
        var system = System(net, 1, null);
        system.minSpawnDistance = 0f;
        system.maxSpawnDistance = 1000f;
        system.stuckTimeout = 5f;
        _host.Step(2);
        var car = Assert.Single(system.cars);
        var longest = 0f;
        _host.StepUntil(() =>
        {
            // The list may be empty between a removal and the next spawn, and then counts as zero.
            longest = MathF.Max(longest, system.cars.Count > 0 ? system.cars[0].stuckTime : 0f);
            return false;
        }, 40 * 50);
        Assert.True(system.stuckRemovals >= 2, $"only {system.stuckRemovals} removals");
        // The margin of 0.05 s is two and a half frames, as the timeout can only be noticed at a
        // step.
        Assert.True(longest <= system.stuckTimeout + 0.05f, $"stood {longest} s");
        // The same object, from the pool.
        Assert.Same(car, Assert.Single(system.cars));
    }

    [Fact]
    public void Cars_appear_and_vanish_only_out_of_the_cameras_view()
    {
        var net = Square(300f);
        var player = new GameObject("Player").transform;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // The camera stands in the middle of the ring, 150 m from each side, so every lane comes
        // into view as it turns.
        cam.transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var system = System(net, 10, player);
        system.minSpawnDistance = 20f;
        system.viewCamera = cam;
        system.stuckTimeout = 1f;
        var seen = new HashSet<TrafficCar>();
        for (var s = 0; s < 600; s++)
        {
            // Cars are compared before and after a single step, which shows exactly who came and
            // who went in it.
            var before = system.cars.ToHashSet();
            // Turning on the spot, so the view sweeps over places where cars are.
            cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.05f);
            _host.Step(1);
            foreach (var c in system.cars.Where(c => !before.Contains(c)))
            {
                Assert.False(system.InView(c.transform.position), "a car appeared in view");
            }
            foreach (var c in before.Where(c => !system.cars.Contains(c)))
            {
                // The position is read after the removal, so this check needs a pooled car to stay
                // where it was taken away.
                Assert.False(system.InView(c.transform.position), "a car vanished in view");
            }
            seen.UnionWith(system.cars);
        }
        Assert.Equal(10, system.cars.Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_traffic_and_turns_differ_between_seeds()
    {
        // A crossing with three ways out of every arm, so turns are chosen.
        List<string> Run(int seed)
        {
            // Each run has a host of its own, disposed at its end, so the second run starts
            // without the first one's objects.
            using var host = new HeadlessHost(frameTime: 0.02f);
            var net = new TrafficNetwork();
            Vector3[] arms = [new(0, 0, 150), new(150, 0, 0), new(0, 0, -150), new(-150, 0, 0)];
            for (var i = 0; i < 4; i++)
            {
                // Arm i gets lane 2 * i leading out from the centre and lane 2 * i + 1 leading
                // back in.
                net.AddLane([Vector3.Zero, arms[i]], 50f);
                net.AddLane([arms[i], Vector3.Zero], 50f);
            }
            for (var i = 0; i < 4; i++)
            {
                for (var j = 0; j < 4; j++)
                {
                    if (i != j)
                    {
                        // From the inward lane of one arm to the outward lanes of the other three:
                        // for i = 0, lane 1 leads to 2, 4 and 6.
                        net.Connect(2 * i + 1, 2 * j);
                    }
                }
                // At the far end of an arm the outward lane turns into the inward one, so no car
                // runs out of road.
                net.Connect(2 * i, 2 * i + 1);
            }
            var system = System(net, 5, null, seed);
            system.minSpawnDistance = 0f;
            var trace = new List<string>();
            for (var s = 0; s < 30; s++)
            {
                host.Step(20);
                // Sampled every 0.4 s for 12 s. The order of the list is part of the trace, so
                // equal runs must also keep their cars in the same order.
                trace.Add(string.Join(";", system.cars.Select(static c => $"{c.lane}:{c.distance:F3}")));
            }
            return trace;
        }
        var a = Run(11);
        Assert.Equal(a, Run(11));
        Assert.NotEqual(a, Run(12));
    }

    [Fact]
    public void A_body_the_player_runs_into_is_retagged_and_put_back_to_traffic_when_reused()
    {
        var net = new TrafficNetwork();
        // The height of 0.7 is half the box's 1.4, and the player is given the same height, so the
        // two boxes meet squarely.
        net.AddLane([new Vector3(0, 0.7f, 0), new Vector3(0, 0.7f, 100)], 20f);
        var player = new GameObject("Player");
        player.transform.position = new Vector3(0f, 0.7f, -20f);
        player.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4.2f);
        var body = player.AddComponent<Rigidbody>();
        // There is no ground in this scene, so gravity would drop the player below the car.
        body.useGravity = false;
        var template = CarTemplate();
        template.AddComponent<Rigidbody>();
        var system = System(net, 1, player.transform);
        // Replaces the helper's template before the first step, so the spawned car has a
        // rigidbody.
        system.templates = [template];
        system.minSpawnDistance = 0f;
        system.stuckTimeout = float.PositiveInfinity;
        _host.Step(2);
        var car = Assert.Single(system.cars);
        var tagged = car.GetComponentInChildren<TrafficBody>()!;
        Assert.Equal(TrafficBody.BodyTag, tagged.tag);
        // The player comes up from behind much faster than the car goes.
        player.transform.position = car.transform.position - new Vector3(0f, 0f, 6f);
        body.velocity = new Vector3(0f, 0f, 25f);
        _host.StepUntil(() => tagged.hitByPlayer, 100);
        Assert.Equal(TrafficBody.HitTag, tagged.tag);

        // With a density of zero the car goes to the pool, still tagged as hit.
        system.density = 0;
        _host.Step(1);
        // The player is stopped and moved well off the lane, so it cannot hit the car again as it
        // comes back.
        player.transform.position = new Vector3(30f, 0.7f, 150f);
        body.velocity = Vector3.Zero;
        system.density = 1;
        _host.Step(1);
        // It has to be the same object: a newly made car would have the right tag anyway and prove
        // nothing about the reset.
        Assert.Same(car, Assert.Single(system.cars));
        Assert.Equal(TrafficBody.BodyTag, tagged.tag);
    }

    [Fact]
    public void Bad_network_input_is_logged_and_left_out()
    {
        var errors = new List<string>();
        void Log(LogType t, string m)
        {
            if (t == LogType.Error)
            {
                errors.Add(m);
            }
        }
        Debug.MessageLogged += Log;
        try
        {
            var net = new TrafficNetwork();
            // In turn: a single point, a coordinate that is not a number, a speed of zero and a
            // lane of no length. Each is refused with -1 and takes no index, so the connection
            // after them has no lanes to join.
            Assert.Equal(-1, net.AddLane([Vector3.Zero], 50f));
            Assert.Equal(-1, net.AddLane([Vector3.Zero, new Vector3(float.NaN, 0, 0)], 50f));
            Assert.Equal(-1, net.AddLane([Vector3.Zero, Vector3.UnitZ], 0f));
            Assert.Equal(-1, net.AddLane([Vector3.Zero, Vector3.Zero], 50f));
            Assert.False(net.Connect(0, 1));
            Assert.Empty(net.lanes);
            var system = System(net, -3, null);
            Assert.Equal(0, system.density);
            system.network = null;
            _host.Step(3);
            Assert.Empty(system.cars);
            // Four lanes, one connection, the negative density and the missing network make seven,
            // so the missing network may be reported only once over three steps.
            Assert.Equal(7, errors.Count);
        }
        finally
        {
            // Taken off even when a check fails, since the event is static and would otherwise
            // carry this handler into later tests.
            Debug.MessageLogged -= Log;
        }
    }
}
