using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>An intersection: where a street along X meets one along Z.</summary>
public sealed class RoadNode
{
    public required int id { get; init; }

    /// <summary>Grid index of the north-south street (along X) and of the east-west street (along Z).</summary>
    public required int gridX { get; init; }

    public required int gridZ { get; init; }

    /// <summary>Centre of the intersection, on the road surface.</summary>
    public required Vector3 position { get; init; }

    /// <summary>The paved square of the crossing: the widths of the two streets that meet here.</summary>
    public required Vector2 size { get; init; }

    /// <summary>Ids of the segments that end here (two to four).</summary>
    public List<int> segments { get; } = [];

    public Engine.Rect area => new(position.X - size.X / 2f, position.Z - size.Y / 2f, size.X, size.Y);
}
