/*
 * Generates cities from fixed seeds and checks the layout data itself, with no objects built from
 * it. The theories run once for each entry in Seeds, generate their own city and follow the
 * indices by which lanes, nodes, segments and blocks refer to one another. Fingerprint turns a
 * layout into text so that two can be compared, and Grown and Contains give the rectangle checks a
 * little slack. The host collects reported errors, which the tests on routes and options read
 * back.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Khiaban.Engine;
using Khiaban.Game.content.city;

namespace Khiaban.Game.Tests.content.city;

[Collection("Engine")]
public sealed class CityLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The negative seed is there so that the generator is also tried below zero.
    /// </summary>
    public static TheoryData<int> Seeds => [1, 7, 1404, -99];

    /// <summary>
    /// Writes the layout as text, one line per item in list order, so a change of order shows as
    /// well as a change of value. What is not written cannot tell two cities apart: the Y of
    /// positions, for one, is left out.
    /// </summary>
    private static string Fingerprint(CityLayout c)
    {
        var sb = new StringBuilder();
        // The round-trip format gives different text for floats that differ even in the last bit,
        // and the invariant culture keeps the decimal sign the same on every machine.
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(CultureInfo.InvariantCulture, $"{c.bounds} {c.nodes.Count} {c.segments.Count} {c.lanes.Count} {c.blocks.Count}\n");
        foreach (var l in c.lanes)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{l.fromNode}>{l.toNode} {F(l.start.X)},{F(l.start.Z)} {F(l.end.X)},{F(l.end.Z)} {F(l.speedLimit)}\n");
        }
        foreach (var b in c.blocks)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{b.kind} {b.area}\n");
        }
        foreach (var b in c.buildings)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{b.footprint} {F(b.height)} {b.wallColor}\n");
        }
        foreach (var t in c.trees)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{t.kind} {F(t.position.X)},{F(t.position.Z)} {F(t.height)}\n");
        }
        foreach (var p in c.props.Concat<object>(c.ramps).Concat(c.startPlaces))
        {
            // A new kind of item added to this sequence needs its own case: the fallback writes
            // nothing, so differences in it would go unnoticed.
            sb.Append(p switch
            {
                CityProp q => $"{q.kind} {F(q.position.X)},{F(q.position.Z)} {F(q.yaw)}\n",
                CityRamp r => $"ramp {F(r.position.X)},{F(r.position.Z)} {F(r.yaw)} {F(r.height)}\n",
                CityStartPlace s => $"start {s.lane} {F(s.position.X)},{F(s.position.Z)} {F(s.heading)}\n",
                _ => "",
            });
        }
        sb.Append(c.fuelStation?.forecourt.ToString() ?? "no station");
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_city_and_another_seed_another()
    {
        var a = Fingerprint(CityGenerator.Generate(1404));
        // Drawing from the game's shared random numbers in between must not matter.
        Engine.Random.InitState(5);
        _ = Engine.Random.value;
        var b = Fingerprint(CityGenerator.Generate(1404));
        var c = Fingerprint(CityGenerator.Generate(1405));

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Empty(_host.errors);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_city_has_what_the_game_needs_of_it(int seed)
    {
        var city = CityGenerator.Generate(seed);
        var span = city.bounds;
        Assert.InRange(span.width, 1000f, 1500f);
        Assert.InRange(span.height, 1000f, 1500f);
        Assert.Contains(city.segments, static s => s.kind == RoadKind.Avenue);
        Assert.Contains(city.blocks, static b => b.kind == CityBlockKind.Park && b.merged);
        Assert.Equal(2, city.blocks.Count(static b => b.kind == CityBlockKind.Square));
        Assert.Single(city.blocks, static b => b.kind == CityBlockKind.FuelStation);
        Assert.True(city.ramps.Count >= 2);
        Assert.True(city.buildings.Count > 500);
        Assert.True(city.trees.Count > 100);
        Assert.True(city.props.Count(static p => p.kind == CityPropKind.StreetLamp) > 500);
        Assert.Contains(city.nodes, static n => n.segments.Count == 3);
        // Rounded to whole units first, so tiny differences in height do not pass for variety.
        Assert.True(city.buildings.Select(static b => MathF.Round(b.height)).Distinct().Count() > 10, "heights vary");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Start_places_stand_on_a_lane_facing_along_it_inside_the_city(int seed)
    {
        var city = CityGenerator.Generate(seed);
        Assert.True(city.startPlaces.Count >= 3);
        Assert.True(city.startPlaces.Select(static s => MathF.Round(s.heading)).Distinct().Count() >= 3, "starts face different ways");
        foreach (var start in city.startPlaces)
        {
            var lane = city.lanes[start.lane];
            // Gives the distance from the lane and, in t, how far along it the place lies. The
            // range below keeps starts out of the first and last twentieth, away from the
            // intersections.
            Assert.True(lane.DistanceTo(start.position, out var t) < 0.05f);
            Assert.InRange(t, 0.05f, 0.95f);
            // Turns the forward axis, +Z, by the stored rotation to check that it agrees with the
            // lane's direction.
            var forward = Vector3.Transform(Vector3.UnitZ, start.rotation);
            Assert.True(Vector3.Dot(forward, lane.direction) > 0.999f);
            // The nearest lane must be the very one the start names, so a place that has drifted
            // toward the opposite lane fails.
            Assert.Same(lane, city.NearestLane(start.position));
            Assert.True(city.OnRoad(new Vector2(start.position.X, start.position.Z)));
            Assert.True(city.bounds.Contains(new Vector2(start.position.X, start.position.Z)));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Lanes_join_at_intersections_into_one_connected_network_with_right_hand_traffic(int seed)
    {
        var city = CityGenerator.Generate(seed);
        foreach (var lane in city.lanes)
        {
            var from = city.nodes[lane.fromNode];
            var to = city.nodes[lane.toNode];
            // Lanes start and end on the edges of their intersections.
            Assert.True(Grown(from.area, 0.01f).Contains(new Vector2(lane.start.X, lane.start.Z)));
            Assert.True(Grown(to.area, 0.01f).Contains(new Vector2(lane.end.X, lane.end.Z)));
            Assert.NotEmpty(city.NextLanes(lane));
            // Keep right: the centre line of the street lies on the driver's left.
            var segment = city.segments[lane.segment];
            var centre = (segment.start + segment.end) / 2f;
            var d = lane.direction;
            // A quarter turn to the right on the ground: driving along +Z, (0,0,1), gives (1,0,0),
            // so the lane has to lie on the +X side of the centre line.
            var right = new Vector3(d.Z, 0f, -d.X);
            Assert.True(Vector3.Dot(lane.PointAt(0.5f) - centre, right) > 0f);
        }
        // Every lane can be reached from every other one: walk lane to lane.
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<RoadLane>([city.lanes[0]]);
        while (queue.TryDequeue(out var lane))
        {
            foreach (var next in city.NextLanes(lane))
            {
                // Add returns false for a lane already seen, so each one is queued at most once
                // and the walk ends although streets form loops.
                if (seen.Add(next.id))
                {
                    queue.Enqueue(next);
                }
            }
        }
        Assert.Equal(city.lanes.Count, seen.Count);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Buildings_stand_on_their_blocks_clear_of_roads_and_of_each_other(int seed)
    {
        var city = CityGenerator.Generate(seed);
        // Nodes where no segment meets are left out: no street crosses there, so a building may
        // cover their area.
        var roads = city.segments.Select(static s => s.area).Concat(city.nodes.Where(static n => n.segments.Count > 0).Select(static n => n.area)).ToList();
        var buildings = city.buildings;
        for (var i = 0; i < buildings.Count; i++)
        {
            var f = buildings[i].footprint;
            Assert.True(Contains(city.blocks[buildings[i].block].inner, f), $"building {i} leaves its block");
            Assert.DoesNotContain(roads, r => r.Overlaps(f));
            // Starting at i + 1 tests each pair once and never a building against itself. For 500
            // buildings that is 124,750 pairs.
            for (var j = i + 1; j < buildings.Count; j++)
            {
                Assert.False(f.Overlaps(buildings[j].footprint), $"buildings {i} and {j} overlap");
            }
            if (city.fuelStation is { } station)
            {
                Assert.False(f.Overlaps(station.forecourt), $"building {i} stands on the fuel station's forecourt");
            }
        }
        foreach (var tree in city.trees)
        {
            Assert.DoesNotContain(roads, r => r.Contains(new Vector2(tree.position.X, tree.position.Z)));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_fuel_station_opens_onto_a_street_every_intersection_can_reach(int seed)
    {
        var city = CityGenerator.Generate(seed);
        var station = city.fuelStation!;
        var segment = city.segments[station.entranceSegment];
        var entrance = new Vector2(station.entrance.X, station.entrance.Z);
        // The forecourt's open side is the kerb line of that street.
        Assert.True(Grown(segment.area, 0.01f).Contains(entrance));
        Assert.True(Grown(station.forecourt, 0.01f).Contains(entrance));
        Assert.True(Contains(station.forecourt, station.canopy));
        Assert.All(station.pumps, p => Assert.True(station.canopy.Contains(new Vector2(p.X, p.Z))));
        Assert.True(station.areaSize.X > 4f && station.areaSize.Y > 2f && station.areaSize.Z > 4f);
        foreach (var node in city.nodes.Where(static n => n.segments.Count > 0))
        {
            // The goal is one end of the entrance street. When the start is that same node, the
            // route must still hold it, since its first and last entries are both read.
            var route = city.FindRoute(node.id, segment.nodeA);
            Assert.Equal(node.id, route[0]);
            Assert.Equal(segment.nodeA, route[^1]);
        }
    }

    [Fact]
    public void A_route_follows_streets_from_one_intersection_to_the_next()
    {
        var city = CityGenerator.Generate(7);
        // The largest sum of X and Z picks the intersection at the far corner, which makes the
        // route a long one.
        var far = city.nodes.Where(static n => n.segments.Count > 0).MaxBy(static n => n.position.X + n.position.Z)!;
        var route = city.FindRoute(0, far.id);
        Assert.True(route.Count >= 3);
        for (var i = 0; i + 1 < route.Count; i++)
        {
            // Each step must be a single street: some segment at this node has the next node as
            // its other end.
            Assert.Contains(city.nodes[route[i]].segments, s => city.segments[s].Other(route[i]) == route[i + 1]);
        }
        var points = city.RouteWaypoints(route, 20f);
        Assert.True(points.Count > route.Count);
        Assert.All(points, p => Assert.True(city.OnRoad(new Vector2(p.X, p.Z))));

        // The test uses node ids as list indices, so Count is the first one that does not exist.
        // It must give an empty route, not an exception.
        Assert.Empty(city.FindRoute(0, city.nodes.Count));
        // Exactly one error also shows that the valid route and its waypoints above reported none.
        Assert.Single(_host.errors);
    }

    [Fact]
    public void Unusable_options_are_reported_and_replaced()
    {
        var city = CityGenerator.Generate(3, new CityOptions { blocksX = 0, minBlockSize = float.NaN, maxBlockSize = 50f, laneWidth = -1f });

        foreach (var what in new[] { "blocksX 0", "minBlockSize NaN", "laneWidth -1" })
        {
            // The message has to name both the option and the refused value, for example
            // "laneWidth -1", so that a reader can find the bad setting.
            Assert.Contains(_host.errors, e => e.StartsWith("CityGenerator", StringComparison.Ordinal) && e.Contains(what, StringComparison.Ordinal));
        }
        // A row of n blocks has n + 1 intersections, hence 3 for two blocks.
        Assert.Equal(3, city.nodes.Count(static n => n.gridZ == 0)); // two blocks across, the fewest
        Assert.All(city.lanes, static l => Assert.Equal(3.5f, l.width));
        Assert.True(city.startPlaces.Count >= 1);
    }

    /// <summary>
    /// Moves all four sides outward by the given amount: 0 to 10 grown by 0.01 becomes -0.01 to
    /// 10.01. Points meant to lie exactly on an edge then pass despite rounding.
    /// </summary>
    private static Rect Grown(Rect r, float by) => Rect.MinMaxRect(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    /// <summary>
    /// Allows 0.001 on each side, so a rectangle that shares an edge with the outer one still
    /// counts as inside.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - 1e-3f && inner.yMin >= outer.yMin - 1e-3f && inner.xMax <= outer.xMax + 1e-3f && inner.yMax <= outer.yMax + 1e-3f;
}
