using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>A stretch of street between two intersections, with its lanes in both directions.</summary>
public sealed class RoadSegment
{
    public required int id { get; init; }

    public required int nodeA { get; init; }

    public required int nodeB { get; init; }

    public required RoadKind kind { get; init; }

    /// <summary>True when the segment runs along Z (north-south), false along X.</summary>
    public required bool alongZ { get; init; }

    public required int lanesPerDirection { get; init; }

    /// <summary>Width of the carriageway, kerb to kerb.</summary>
    public required float width { get; init; }

    /// <summary>Speed limit in km/h.</summary>
    public required float speedLimit { get; init; }

    /// <summary>Centre line from the edge of intersection A to the edge of intersection B.</summary>
    public required Vector3 start { get; init; }

    public required Vector3 end { get; init; }

    /// <summary>Lane ids: first those from A to B, then those from B to A.</summary>
    public List<int> lanes { get; } = [];

    public float length => Vector3.Distance(start, end);

    /// <summary>The carriageway between the two intersections, on the ground (x is world X, y is world Z).</summary>
    public Rect area
    {
        get
        {
            var min = Vector3.Min(start, end);
            var max = Vector3.Max(start, end);
            return alongZ
                ? Rect.MinMaxRect(min.X - width / 2f, min.Z, max.X + width / 2f, max.Z)
                : Rect.MinMaxRect(min.X, min.Z - width / 2f, max.X, max.Z + width / 2f);
        }
    }

    public int Other(int node) => node == nodeA ? nodeB : nodeA;
}
