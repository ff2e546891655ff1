using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;

namespace Khiaban.Game.missions;

/// <summary>
/// The way by road from a car to a goal, on the same road graph the AI drivers route on: the rest of
/// the lane the car is on, the intersections between, then the goal's own lane up to the goal.
/// </summary>
public static class GoalRoute
{
    /// <summary>Metres ahead of the car the arrow aims at, so it shows the coming turn rather than the kerb beside it.</summary>
    public const float LookAhead = 15f;

    /// <summary>The route as points on the ground, the car's position first and the goal last.</summary>
    public static List<Vector3> Plan(CityLayout layout, Vector3 from, Vector3 forward, Vector3 goal)
    {
        var route = new List<Vector3> { from };
        var lane = layout.NearestLane(goal);
        if (lane is null)
        {
            route.Add(goal);
            return route;
        }
        lane.DistanceTo(goal, out var goalT);
        // Already on the goal's lane, short of the goal: straight on.
        if (lane.DistanceTo(from, out var carT) < lane.width && carT < goalT && Vector3.Dot(lane.direction, forward) > 0.3f)
        {
            AddAlong(route, lane, carT, goalT);
            route.Add(goal);
            return route;
        }
        var (ahead, node) = layout.LaneAhead(from, forward);
        route.AddRange(ahead);
        if (node >= 0 && node != lane.fromNode)
        {
            var nodes = layout.FindRoute(node, lane.fromNode);
            if (nodes.Count == 0)
            {
                Debug.LogWarning($"GoalRoute: no road from intersection {node} to {lane.fromNode}; the route goes straight to the goal.");
            }
            route.AddRange(layout.RouteWaypoints(nodes));
        }
        AddAlong(route, lane, 0f, goalT);
        route.Add(goal);
        return route;
    }

    /// <summary>Metres along the route.</summary>
    public static float Length(IReadOnlyList<Vector3> route)
    {
        var length = 0f;
        for (var i = 1; i < route.Count; i++)
        {
            length += Ground(route[i] - route[i - 1]).Length();
        }
        return length;
    }

    /// <summary>The first route point at least <see cref="LookAhead"/> metres from the car, else the goal.</summary>
    public static Vector3 NextPoint(IReadOnlyList<Vector3> route, Vector3 car)
    {
        for (var i = 1; i < route.Count; i++)
        {
            if (Ground(route[i] - car).Length() >= LookAhead)
            {
                return route[i];
            }
        }
        return route.Count > 0 ? route[^1] : car;
    }

    /// <summary>Degrees clockwise from the car's nose to the direction of <paramref name="target"/>, in -180..180.</summary>
    public static float TurnTowards(Vector3 car, Vector3 forward, Vector3 target)
    {
        var to = target - car;
        var bearing = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        var heading = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        return Mathf.Repeat(bearing - heading + 180f, 360f) - 180f;
    }

    /// <summary>Points spaced <paramref name="spacing"/> metres along the route, from <paramref name="skip"/> metres in, at most <paramref name="max"/>.</summary>
    public static List<Vector3> Dots(IReadOnlyList<Vector3> route, float spacing, float skip, int max)
    {
        var dots = new List<Vector3>();
        var next = skip;
        var walked = 0f;
        for (var i = 1; i < route.Count && dots.Count < max; i++)
        {
            var a = route[i - 1];
            var piece = Ground(route[i] - a).Length();
            while (next <= walked + piece && dots.Count < max)
            {
                dots.Add(Vector3.Lerp(a, route[i], piece > 0f ? (next - walked) / piece : 0f));
                next += spacing;
            }
            walked += piece;
        }
        return dots;
    }

    private static void AddAlong(List<Vector3> route, RoadLane lane, float fromT, float toT)
    {
        for (var along = fromT * lane.length + 8f; along < toT * lane.length; along += 20f)
        {
            route.Add(lane.PointAt(along / lane.length));
        }
    }

    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);
}
