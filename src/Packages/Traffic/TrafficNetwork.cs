using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// The roads traffic drives on: one-way lanes as polylines, joined end to start at junctions. A
/// junction's turns are lanes of their own (short curves across the crossing), so a car is always on
/// exactly one lane and the gap to the car ahead is measured along the road.
/// </summary>
public sealed class TrafficNetwork
{
    private readonly List<TrafficLane> _lanes = [];

    public IReadOnlyList<TrafficLane> lanes => _lanes;

    /// <summary>
    /// Adds a lane through <paramref name="points"/> (at least two, in driving order) and returns its id,
    /// or -1 when the points make no lane. Lanes given the same <paramref name="junction"/> (0 or more)
    /// cross one another: traffic lets one car at a time into them.
    /// </summary>
    public int AddLane(IReadOnlyList<Vector3> points, float speedLimit, int junction = -1)
    {
        if (points is null || points.Count < 2)
        {
            Debug.LogError($"TrafficNetwork.AddLane: a lane needs at least two points, got {points?.Count ?? 0}; it is left out.");
            return -1;
        }
        if (points.Any(static p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)))
        {
            Debug.LogError("TrafficNetwork.AddLane: a lane point is not a finite position; the lane is left out.");
            return -1;
        }
        if (!float.IsFinite(speedLimit) || speedLimit <= 0f)
        {
            Debug.LogError($"TrafficNetwork.AddLane: speed limit {speedLimit} km/h is not a speed; the lane is left out.");
            return -1;
        }
        var lane = new TrafficLane(_lanes.Count, [.. points], speedLimit, Math.Max(-1, junction));
        if (lane.length < 0.1f)
        {
            Debug.LogError("TrafficNetwork.AddLane: the lane's points all lie in one place; it is left out.");
            return -1;
        }
        _lanes.Add(lane);
        return lane.id;
    }

    /// <summary>Lets a car at the end of lane <paramref name="from"/> go on to lane <paramref name="to"/>.</summary>
    public bool Connect(int from, int to)
    {
        if ((uint)from >= (uint)_lanes.Count || (uint)to >= (uint)_lanes.Count)
        {
            Debug.LogError($"TrafficNetwork.Connect: lane {from} or {to} is not in the network ({_lanes.Count} lanes).");
            return false;
        }
        if (!_lanes[from].next.Contains(to))
        {
            _lanes[from].next.Add(to);
        }
        return true;
    }

    /// <summary>Of a car's lane and the one it goes on to, the one nearer <paramref name="point"/>, and how far along it.</summary>
    public int NearestLaneFrom(int lane, int next, Vector3 point, out float along)
    {
        var d = _lanes[lane].DistanceTo(point, out along);
        if (next >= 0 && _lanes[next].DistanceTo(point, out var a) < d)
        {
            along = a;
            return next;
        }
        return lane;
    }

    /// <summary>The lane nearest <paramref name="point"/> on the ground, or -1 in an empty network.</summary>
    public int NearestLane(Vector3 point, out float distance, out float along)
    {
        var best = -1;
        distance = float.PositiveInfinity;
        along = 0f;
        foreach (var lane in _lanes)
        {
            var d = lane.DistanceTo(point, out var a);
            if (d < distance)
            {
                distance = d;
                along = a;
                best = lane.id;
            }
        }
        return best;
    }
}
