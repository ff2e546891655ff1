/*
 * Loads the real city scene and checks the guide that leads the player to a goal: its route, its
 * arrow and when it hides. City loads the scene and hands out the guide, the spawner and the road
 * layout; Place then puts a new player car at a chosen pose and steps so that the guide plans from
 * there. The tests compare the guide's goal, route, arrow angle and label with values worked out
 * from the map markers and the layout. Others start and cancel races, or press legend rows, and
 * watch the guide follow.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content.city;
using Khiaban.Game.missions;
using Khiaban.Game.scenes;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Minimap;

namespace Khiaban.Game.Tests.missions;

/// <summary>The way to a goal in the real city: its road route, the HUD arrow along it, and when it hides.</summary>
[Collection("Engine")]
public sealed class GoalGuideTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private (GoalGuide Guide, GameSpawner Spawner, CityLayout Layout) City()
    {
        _host.LoadScene(CityScene.Name);
        // The scene needs some frames before its objects can be found and the guide has its
        // layout; the lookups below rely on both.
        _host.StepSeconds(0.5f);
        var guide = EngineObject.FindObjectOfType<GoalGuide>()!;
        return (guide, EngineObject.FindObjectOfType<GameSpawner>()!, guide.Layout!);
    }

    /// <summary>
    /// The spawner takes a transform, so the pose is a throwaway object. Callers pass a point a
    /// little above the road, and the two frames let the guide see the new car.
    /// </summary>
    private void Place(GameSpawner spawner, Vector3 at, float heading)
    {
        var pose = new GameObject("Pose");
        pose.transform.position = at;
        pose.transform.rotation = Euler.ToQuaternion(0f, heading, 0f);
        spawner.SpawCar(false, pose.transform);
        _host.Step(2);
    }

    [Fact]
    public void The_route_runs_on_roads_from_the_car_to_the_nearest_race_start_from_several_places()
    {
        var (guide, spawner, layout) = City();
        var starts = guide.Map!.markers.Where(static m => m.kind == MinimapMarkerKind.RaceStart).Select(static m => m.position).ToList();
        // With fewer starts, picking the nearest would hardly be a choice.
        Assert.True(starts.Count >= 3);
        // From intersections across the city, facing along a lane out of each.
        foreach (var node in new[] { 0, layout.nodes.Count / 3, layout.nodes.Count * 2 / 3, layout.nodes.Count - 1 })
        {
            var lane = layout.LanesFrom(node).First();
            Place(spawner, lane.PointAt(0.3f) + new Vector3(0f, 0.6f, 0f), lane.heading);
            // Read after the frames in Place, as the car may have settled a little from where it
            // was spawned.
            var car = spawner.CurrentCar!.transform.position;
            var route = guide.route;
            // Measured on the ground plane, so a difference in height cannot change which start is
            // nearest.
            var nearest = starts.MinBy(s => Vector2.Distance(new(s.X, s.Z), new(car.X, car.Z)));
            Assert.True(guide.shown, $"no guide from intersection {node}");
            Assert.Equal(nearest, guide.goal);
            Assert.InRange(Vector3.Distance(car, route[0]), 0f, 0.5f);
            Assert.Equal(nearest, route[^1]);
            for (var i = 1; i < route.Count; i++)
            {
                Assert.True(layout.OnRoad(new Vector2(route[i].X, route[i].Z)), $"route point {i} {route[i]} from intersection {node} is off the road");
                // No shortcut across a block: neighbouring points are a lane step or an intersection apart.
                Assert.InRange(Vector3.Distance(route[i - 1], route[i]), 0f, 45f);
            }
            // A route cannot be shorter than the straight line. The 1 m of slack covers the first
            // point, which may lie up to half a metre from the car.
            Assert.InRange(GoalRoute.Length(route), Vector3.Distance(car, nearest) - 1f, float.PositiveInfinity);
            Assert.Contains(Persian(GoalRoute.Length(route)), guide.Distance!.text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The label shows metres rounded to tens: 1234 becomes 123.4, then 123, then 1230.
    /// </summary>
    private static string Persian(float metres) => Khiaban.Game.ui.NumberText.Of((long)MathF.Round(metres / 10f) * 10);

    [Theory]
    // Car heading, degrees: the arrow turns by the opposite amount, so the arrow plus the heading is the bearing of the next route point.
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void The_arrow_points_at_the_next_route_point_whatever_way_the_car_faces(float turn)
    {
        var (guide, spawner, layout) = City();
        var lane = layout.LanesFrom(0).First();
        Place(spawner, lane.PointAt(0.3f) + new Vector3(0f, 0.6f, 0f), lane.heading);
        var car = spawner.CurrentCar!.transform;
        var next = GoalRoute.NextPoint(guide.route, car.position);
        // Points closer than the look-ahead distance are passed over, so the arrow does not swing
        // about a point right beside the car.
        Assert.InRange(Vector2.Distance(new(next.X, next.Z), new(car.position.X, car.position.Z)), GoalRoute.LookAhead, float.PositiveInfinity);
        // Turned in place: no new plan, the same next point.
        car.rotation = Euler.ToQuaternion(0f, lane.heading + turn, 0f);
        _host.Step();
        // Atan2 with X first gives degrees clockwise from +Z: facing +X is 90.
        var heading = MathF.Atan2(car.forward.X, car.forward.Z) * Mathf.Rad2Deg;
        var bearing = MathF.Atan2(next.X - car.position.X, next.Z - car.position.Z) * Mathf.Rad2Deg;
        // DeltaAngle wraps the difference, so 350 and -10 count as equal. With the car at 90 and
        // the next point at bearing 0, the arrow must read -90.
        Assert.Equal(0f, Mathf.DeltaAngle(bearing, heading + guide.arrowAngle), 1f);
        // The arrow is one of a set of ready-drawn sprites, so the picture shown must be the one
        // the atlas picks for this angle.
        Assert.Equal(ArrowAtlas.IndexOf(guide.arrowAngle), Array.IndexOf(Sprites(guide), guide.Arrow!.sprite));
    }

    /// <summary>
    /// Straight behind is -180, not 180; with this plain comparison the other sign would fail.
    /// </summary>
    [Theory]
    // Nose north; goal north, east, south, west: straight on, right, behind, left.
    [InlineData(0f, 20f, 0f)]
    [InlineData(20f, 0f, 90f)]
    [InlineData(0f, -20f, -180f)]
    [InlineData(-20f, 0f, -90f)]
    public void Turns_are_clockwise_from_the_nose(float x, float z, float degrees) =>
        Assert.Equal(degrees, GoalRoute.TurnTowards(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 0f, z)), 0.01f);

    /// <summary>
    /// Reads a private field by its name: if _arrows is renamed, this still compiles but fails when
    /// the test runs.
    /// </summary>
    private static Sprite[] Sprites(GoalGuide guide) =>
        (Sprite[])typeof(GoalGuide).GetField("_arrows", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(guide)!;

    [Fact]
    public void It_hides_during_a_race_and_a_time_race_and_at_the_goal_then_leads_on_to_the_next_start()
    {
        var (guide, spawner, _) = City();
        Assert.True(guide.shown);
        Assert.True(guide.DotArea!.gameObject.activeSelf);
        Assert.Contains(guide.DotArea.GetComponentsInChildren<Image>(), static d => d.enabled);

        var starter = EngineObject.FindObjectOfType<RaceStarter>()!;
        // A running race has its own course, so both guide and map dots must go, and come back
        // once it is cancelled.
        starter.StartRace();
        _host.Step(3);
        Assert.False(guide.shown);
        Assert.False(guide.DotArea.gameObject.activeSelf);
        starter.CancelRace();
        _host.Step(3);
        Assert.True(guide.shown);

        var timeRace = EngineObject.FindObjectOfType<TimeRace>()!;
        timeRace.OpenLevel();
        _host.Step(3);
        Assert.False(guide.shown);
        timeRace.CancelRace();
        _host.Step(3);
        Assert.True(guide.shown);

        // Kept now, because the guide's goal changes once this one has been reached.
        var goal = guide.goal!.Value;
        var pose = new GameObject("At Goal");
        pose.transform.position = goal + new Vector3(0f, 0.6f, 0f);
        spawner.SpawCar(false, pose.transform);
        _host.Step(3);
        Assert.False(guide.shown);
        // Driven off a little: led to another start, not back to this one.
        pose.transform.position = goal + new Vector3(0f, 0.6f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 14f), pose.transform.rotation);
        // The pose was never turned, so the car is set down 14 m along +Z from the goal. Close as
        // it is, the start just visited must not be chosen again.
        spawner.SpawCar(false, pose.transform);
        _host.Step(3);
        Assert.True(guide.shown);
        Assert.NotEqual(goal, guide.goal);
    }

    [Fact]
    public void A_legend_row_picks_what_to_be_led_to()
    {
        var (guide, _, _) = City();
        var legend = EngineObject.FindObjectsOfType<RectTransform>().First(static r => r.name == "Minimap Legend");
        // Invokes the button's own event, so no pointer or screen position is involved. Key 3
        // stands for fuel stations and Key 0 for race starts.
        legend.transform.Find("Key 3")!.GetComponent<Button>()!.onClick.Invoke();
        _host.Step(2);
        Assert.Equal(MinimapMarkerKind.FuelStation, guide.kind);
        // Single also demands that the city has exactly one fuel station marker; a second one
        // would make this throw.
        Assert.Equal(guide.Map!.markers.Single(static m => m.kind == MinimapMarkerKind.FuelStation).position, guide.goal);
        Assert.StartsWith("پمپ بنزین", guide.Distance!.text, StringComparison.Ordinal);
        legend.transform.Find("Key 0")!.GetComponent<Button>()!.onClick.Invoke();
        _host.Step(2);
        Assert.Equal(MinimapMarkerKind.RaceStart, guide.kind);
    }
}
