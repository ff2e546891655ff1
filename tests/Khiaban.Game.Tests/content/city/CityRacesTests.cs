/*
 * Checks the race and time-race routes laid over generated cities. The theory generates a city
 * from a seed, takes one kind of track list and tests every track for its start slots, waypoints,
 * brake zones, checkpoints and finish. The fact generates one city twice and compares the
 * resulting routes. Both rest on the seed alone deciding the city, and neither starts an engine
 * host.
 */
using System.Numerics;
using Khiaban.Game.content.city;

namespace Khiaban.Game.Tests.content.city;

public sealed class CityRacesTests
{
    public static TheoryData<int, bool> Cities => new() { { 1404, false }, { 1404, true }, { 7, false }, { 7, true }, { 99, false } };

    /// <summary>
    /// The road test works in plan view, so height is dropped and world Z becomes the second
    /// coordinate.
    /// </summary>
    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    [Theory]
    [MemberData(nameof(Cities))]
    public void Every_route_runs_on_the_streets_with_a_grid_of_five_brake_zones_before_its_turns_and_checkpoints_to_the_finish(int seed, bool timeRace)
    {
        var layout = CityGenerator.Generate(seed);
        var tracks = timeRace ? CityRaces.TimeRaceLevels(layout) : CityRaces.RaceTracks(layout);
        Assert.Equal(4, tracks.Count);
        // As many distinct first nodes as tracks means that no two tracks start at the same node.
        Assert.Equal(tracks.Count, tracks.Select(static t => t.nodes[0]).Distinct().Count());
        foreach (var track in tracks)
        {
            // The player goes in front, so slot 0 in an overlap message is the player and 1 to 4
            // are the racers.
            var grid = track.racerStarts.Prepend(track.playerStart).ToList();
            Assert.Equal(5, grid.Count);
            Assert.All(grid, s => Assert.True(layout.OnRoad(Ground(s.position)), $"{track.name}: a start slot at {s.position} is off the road"));
            for (var i = 0; i < grid.Count; i++)
            {
                // Starting at i + 1 compares each pair once and no slot with itself: ten pairs for
                // five slots.
                for (var k = i + 1; k < grid.Count; k++)
                {
                    Assert.True(Vector3.Distance(grid[i].position, grid[k].position) > 2.4f, $"{track.name}: slots {i} and {k} overlap");
                }
            }
            Assert.All(track.waypoints, p => Assert.True(layout.OnRoad(Ground(p)), $"{track.name}: waypoint {p} is off the road"));
            Assert.True(layout.OnRoad(Ground(track.finish.position)));
            Assert.InRange(track.length, 400f, 2500f);
            Assert.InRange(track.brakeZones.Count, 2, 12);
            Assert.All(track.brakeZones, z => Assert.True(layout.OnRoad(Ground(z.position)), $"{track.name}: brake zone at {z.position} is off the road"));
            Assert.True(track.checkpoints.Count >= 4, $"{track.name} has {track.checkpoints.Count} checkpoints");
            Assert.Equal(track.finish.position, track.checkpoints[^1].position);
            // The finish lies well past the start, and the route goes on beyond it.
            Assert.True(Vector3.Distance(track.playerStart.position, track.finish.position) > 60f);
            Assert.True(Vector3.Distance(track.waypoints[^1], track.finish.position) > 20f);
        }
    }

    [Fact]
    public void The_same_city_gives_the_same_routes()
    {
        var a = CityRaces.RaceTracks(CityGenerator.Generate(1404));
        var b = CityRaces.RaceTracks(CityGenerator.Generate(1404));
        // xUnit compares nested collections by content, so the two runs may hold separate node
        // lists as long as the nodes and their order agree.
        Assert.Equal(a.Select(static t => t.nodes), b.Select(static t => t.nodes));
        Assert.Equal(a.Select(static t => t.playerStart.position), b.Select(static t => t.playerStart.position));
    }
}
