using System.Numerics;
using Khiaban.Packages.Traffic;

namespace Khiaban.Game.content.city;

/// <summary>Feeds a city's road graph to the traffic package: every street lane, and a curved lane across each intersection for every turn it allows.</summary>
public static class CityTraffic
{
    // Points on each turn's curve across an intersection.
    private const int TurnSteps = 6;

    public static TrafficNetwork BuildNetwork(CityLayout layout)
    {
        var network = new TrafficNetwork();
        var ids = new int[layout.lanes.Count];
        for (var i = 0; i < layout.lanes.Count; i++)
        {
            var lane = layout.lanes[i];
            ids[i] = network.AddLane([lane.start, lane.end], lane.speedLimit);
        }
        foreach (var lane in layout.lanes)
        {
            if (ids[lane.id] < 0)
            {
                continue;
            }
            foreach (var next in layout.NextLanes(lane))
            {
                if (ids[next.id] < 0)
                {
                    continue;
                }
                // Every turn across an intersection is of that intersection: one car crosses at a time.
                var turn = network.AddLane(Turn(lane, next), MathF.Min(lane.speedLimit, next.speedLimit) * 0.35f, lane.toNode);
                if (turn >= 0)
                {
                    network.Connect(ids[lane.id], turn);
                    network.Connect(turn, ids[next.id]);
                }
            }
        }
        return network;
    }

    // A quadratic curve from the end of one lane to the start of the next, bent round the point where their lines meet.
    private static Vector3[] Turn(RoadLane from, RoadLane to)
    {
        var a = from.end;
        var b = to.start;
        var control = (a + b) * 0.5f;
        var d1 = from.direction;
        var d2 = to.direction;
        var cross = d1.X * d2.Z - d1.Z * d2.X;
        if (MathF.Abs(cross) > 0.1f)
        {
            var ab = b - a;
            var t = (ab.X * d2.Z - ab.Z * d2.X) / cross;
            control = a + d1 * t;
        }
        var points = new Vector3[TurnSteps + 1];
        for (var k = 0; k <= TurnSteps; k++)
        {
            var t = (float)k / TurnSteps;
            points[k] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
        }
        return points;
    }
}
