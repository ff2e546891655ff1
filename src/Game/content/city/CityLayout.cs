using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// A generated city as data: the road graph (intersections, segments, lanes), the blocks and what
/// fills them, street furniture, ramps, start places, the fuel station and the bounds. Traffic, AI
/// routes, recovery volumes and the minimap read it; <see cref="CityBuilder"/> turns it into objects.
/// Ground coordinates in rectangles are x = world X (east), y = world Z (north).
/// </summary>
public sealed class CityLayout
{
    public required int seed { get; init; }

    public required CityOptions options { get; init; }

    /// <summary>The playable ground inside the border walls.</summary>
    public required Rect bounds { get; init; }

    public List<RoadNode> nodes { get; } = [];

    public List<RoadSegment> segments { get; } = [];

    public List<RoadLane> lanes { get; } = [];

    public List<CityBlock> blocks { get; } = [];

    public List<CityBuilding> buildings { get; } = [];

    public List<CityTree> trees { get; } = [];

    public List<CityProp> props { get; } = [];

    public List<CityRamp> ramps { get; } = [];

    public List<CityStartPlace> startPlaces { get; } = [];

    public CityFuelStation? fuelStation { get; set; }

    /// <summary>Where recovery volumes go: the centre of every intersection.</summary>
    public IEnumerable<Vector3> intersectionCenters => nodes.Select(static n => n.position);

    /// <summary>Lanes leaving a node.</summary>
    public IEnumerable<RoadLane> LanesFrom(int node) =>
        nodes[node].segments.SelectMany(s => segments[s].lanes).Select(l => lanes[l]).Where(l => l.fromNode == node);

    /// <summary>Lanes a car at the end of <paramref name="lane"/> may turn into: every lane leaving its node except straight back.</summary>
    public IEnumerable<RoadLane> NextLanes(RoadLane lane) => LanesFrom(lane.toNode).Where(l => l.segment != lane.segment || nodes[lane.toNode].segments.Count == 1);

    /// <summary>The lane whose centre line passes nearest to <paramref name="point"/>, or null in a city without lanes.</summary>
    public RoadLane? NearestLane(Vector3 point)
    {
        RoadLane? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var lane in lanes)
        {
            var d = lane.DistanceTo(point, out _);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = lane;
            }
        }
        return best;
    }

    /// <summary>The intersection nearest the point; -1 in a city without any.</summary>
    public int NearestNode(Vector3 point)
    {
        var best = -1;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (best < 0 || Vector3.DistanceSquared(nodes[i].position, point) < Vector3.DistanceSquared(nodes[best].position, point))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Where a car at <paramref name="position"/> facing <paramref name="forward"/> joins the road: points
    /// along the rest of the lane it is on (the nearest one that runs its way), joined a little ahead of
    /// it rather than beside it, and the intersection that lane ends at. Without such a lane, no points
    /// and the nearest intersection.
    /// </summary>
    public (List<Vector3> Points, int FromNode) LaneAhead(Vector3 position, Vector3 forward)
    {
        var lane = lanes.Where(l => Vector3.Dot(l.direction, forward) > 0.3f).MinBy(l => l.DistanceTo(position, out _)) ?? NearestLane(position);
        var points = new List<Vector3>();
        if (lane is null)
        {
            return (points, NearestNode(position));
        }
        lane.DistanceTo(position, out var t);
        for (var along = t * lane.length + 8f; along < lane.length; along += 20f)
        {
            points.Add(lane.PointAt(along / lane.length));
        }
        return (points, lane.toNode);
    }

    /// <summary>True when the ground point lies on a carriageway or in an intersection.</summary>
    public bool OnRoad(Vector2 ground) =>
        segments.Any(s => s.area.Contains(ground)) || nodes.Any(n => n.area.Contains(ground));

    /// <summary>
    /// The shortest way by road from one intersection to another, as the intersections passed
    /// (both ends included); empty when there is none or an id is unknown.
    /// </summary>
    public List<int> FindRoute(int fromNode, int toNode)
    {
        if ((uint)fromNode >= (uint)nodes.Count || (uint)toNode >= (uint)nodes.Count)
        {
            Debug.LogError($"CityLayout.FindRoute: node {fromNode} or {toNode} is not in this city ({nodes.Count} intersections).");
            return [];
        }
        var distance = new float[nodes.Count];
        var previous = new int[nodes.Count];
        Array.Fill(distance, float.PositiveInfinity);
        Array.Fill(previous, -1);
        distance[fromNode] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(fromNode, 0f);
        while (queue.TryDequeue(out var node, out var d))
        {
            if (d > distance[node])
            {
                continue;
            }
            if (node == toNode)
            {
                break;
            }
            foreach (var s in nodes[node].segments)
            {
                var segment = segments[s];
                var next = segment.Other(node);
                var nd = d + Vector3.Distance(nodes[node].position, nodes[next].position);
                if (nd < distance[next])
                {
                    distance[next] = nd;
                    previous[next] = node;
                    queue.Enqueue(next, nd);
                }
            }
        }
        if (float.IsPositiveInfinity(distance[toNode]))
        {
            return [];
        }
        var route = new List<int>();
        for (var n = toNode; n >= 0; n = previous[n])
        {
            route.Add(n);
        }
        route.Reverse();
        return route;
    }

    /// <summary>Points along the lanes of a route (see <see cref="FindRoute"/>), one every <paramref name="spacing"/> metres, for an AI driver or a race.</summary>
    public List<Vector3> RouteWaypoints(IReadOnlyList<int> route, float spacing = 20f)
    {
        var points = new List<Vector3>();
        spacing = MathF.Max(1f, spacing);
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var lane = LanesFrom(route[i]).Where(l => l.toNode == route[i + 1]).OrderByDescending(static l => l.index).FirstOrDefault();
            if (lane is null)
            {
                Debug.LogError($"CityLayout.RouteWaypoints: no lane leads from intersection {route[i]} to {route[i + 1]}.");
                return points;
            }
            var steps = Math.Max(1, (int)(lane.length / spacing));
            for (var k = 0; k <= steps; k++)
            {
                points.Add(lane.PointAt((float)k / steps));
            }
        }
        return points;
    }
}
