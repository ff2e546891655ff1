using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>Where coins lie: in rows of three down the middle of a lane, on every few street segments, away from the intersections.</summary>
public static class CityCoins
{
    /// <summary>One segment in this many gets a row.</summary>
    public const int SegmentStep = 3;

    public const float RowSpacing = 6f;

    public static List<Vector3> Place(CityLayout layout)
    {
        var coins = new List<Vector3>();
        for (var s = 0; s < layout.segments.Count; s += SegmentStep)
        {
            var segment = layout.segments[s];
            if (segment.length < 40f || segment.lanes.Count == 0)
            {
                continue;
            }
            // Alternate the direction so both ways of a street pay.
            var lane = layout.lanes[segment.lanes[(s / SegmentStep) % 2 == 0 ? 0 : segment.lanes.Count - 1]];
            for (var k = -1; k <= 1; k++)
            {
                coins.Add(lane.PointAt(0.5f + k * RowSpacing / lane.length) + new Vector3(0f, 1f, 0f));
            }
        }
        return coins;
    }
}
