/*
 * Tests the lane network built from a city and the traffic that drives on it. The first test
 * follows each street lane through its turns into the next lane. The second moves a player along a
 * route, one frame at a time, and measures every car against its lane. The third repeats a run
 * with equal and different seeds and compares where the cars end up. Objects join the current
 * engine host without naming it, so a host must be alive before any of them is created.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Traffic;

namespace Khiaban.Game.Tests.content.city;

[Collection("Engine")]
public sealed class CityTrafficTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, 50 steps make one second; the step counts below are written as seconds
    /// times 50.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_street_lane_leads_on_and_turns_join_lane_ends_to_lane_starts()
    {
        var layout = CityGenerator.Generate(7);
        var net = CityTraffic.BuildNetwork(layout);
        Assert.True(net.lanes.Count > layout.lanes.Count);
        // The network keeps the layout's lanes first and under the same indexes, with the turns
        // after them, so i is valid in both lists.
        for (var i = 0; i < layout.lanes.Count; i++)
        {
            var lane = net.lanes[i];
            Assert.NotEmpty(lane.next);
            foreach (var turn in lane.next.Select(n => net.lanes[n]))
            {
                Assert.True(Vector3.Distance(lane.points[^1], turn.points[0]) < 0.01f);
                // Assert.Single also returns the element, so this both demands exactly one exit
                // from a turn and fetches it.
                var to = net.lanes[Assert.Single(turn.next)];
                Assert.True(Vector3.Distance(turn.points[^1], to.points[0]) < 0.01f);
                // No U-turns where the street goes on.
                Assert.NotEqual(layout.lanes[i].segment, layout.lanes[to.id].segment);
            }
        }
    }

    [Fact]
    public void Racer_cars_as_traffic_keep_to_their_lanes_round_a_player_crossing_town()
    {
        var layout = CityGenerator.Generate(1404);
        CityBuilder.Build(layout);
        var net = CityTraffic.BuildNetwork(layout);
        var route = layout.RouteWaypoints(layout.FindRoute(0, layout.nodes.Count - 1));
        var player = new GameObject("Player").transform;
        player.position = route[0];
        var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
        traffic.network = net;
        traffic.templates = CarTemplates.RacerCars();
        traffic.player = player;
        traffic.density = 8;
        var worst = 0f;
        var physical = 0;
        var travelled = 0f;
        var leg = 0;
        // Ends after 40 seconds or at the route's last waypoint, whichever comes first; 2000 steps
        // of 0.16 m cover at most 320 m.
        for (var step = 0; step < 40 * 50 && leg + 1 < route.Count; step++)
        {
            // The player walks the route at 8 m/s.
            var toNext = route[leg + 1] - player.position;
            var move = 8f * 0.02f;
            // Snapping to a waypoint within one step's reach prevents overshooting, and keeps a
            // zero vector from reaching Normalize, which would give NaN.
            if (toNext.Length() <= move)
            {
                player.position = route[++leg];
            }
            else
            {
                player.position += Vector3.Normalize(toNext) * move;
            }
            travelled += move;
            _host.Step();
            // The first second is left for the traffic to fill up; after it the count must stay at
            // the density set above.
            if (step > 50)
            {
                Assert.Equal(8, traffic.cars.Count);
            }
            foreach (var car in traffic.cars)
            {
                var off = net.lanes[car.lane].DistanceTo(car.transform.position, out _);
                if (car.physical)
                {
                    // Counts one for each physical car in each step, so the threshold below shows
                    // that physics really took part in the run.
                    physical++;
                    worst = MathF.Max(worst, off);
                }
                else
                {
                    // A car without physics is carried along its lane, so only rounding error is
                    // allowed here.
                    Assert.True(off < 0.01f, $"{car.name} carried {off} m off its lane");
                }
                Assert.InRange(Vector3.Distance(car.transform.position, player.position), 0f, traffic.maxSpawnDistance + 10f);
            }
        }
        Assert.True(physical > 1000, $"only {physical} car-steps on physics");
        Assert.True(worst < 3f, $"a car drove {worst} m off its lane");
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void City_traffic_with_physics_runs_the_same_for_the_same_seed()
    {
        // Run opens a host of its own, so the fixture's is closed first. xUnit disposes the class
        // again after the test, which makes this host's Dispose run twice.
        _host.Dispose();
        static string Run(int seed)
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            var layout = CityGenerator.Generate(7);
            CityBuilder.Build(layout);
            var player = new GameObject("Player").transform;
            player.position = layout.nodes[layout.nodes.Count / 2].position;
            var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.network = CityTraffic.BuildNetwork(layout);
            traffic.templates = CarTemplates.RacerCars();
            traffic.player = player;
            traffic.density = 5;
            traffic.seed = seed;
            host.Step(10 * 50);
            // The text holds each car's lane, its ground position to the millimetre and its
            // physics state, in list order, so a changed car order counts as a difference too.
            return string.Join(";", traffic.cars.Select(static c => $"{c.lane}:{c.transform.position.X:F3},{c.transform.position.Z:F3}:{c.physical}"));
        }
        var a = Run(5);
        Assert.Equal(a, Run(5));
        // Without this, a run that ignored its seed would pass the equality above.
        Assert.NotEqual(a, Run(6));
    }
}
