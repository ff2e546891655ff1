using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>
/// One lane of a segment, driven one way from <see cref="fromNode"/> to <see cref="toNode"/>. Its
/// centre line runs from <see cref="start"/> (where it leaves the first intersection) to
/// <see cref="end"/> (where it enters the next); traffic keeps right, so it lies to the right of
/// the street's centre line as seen along <see cref="direction"/>.
/// </summary>
public sealed class RoadLane
{
    public required int id { get; init; }

    public required int segment { get; init; }

    /// <summary>0 is the lane next to the centre line; higher ones lie toward the kerb.</summary>
    public required int index { get; init; }

    public required int fromNode { get; init; }

    public required int toNode { get; init; }

    public required Vector3 start { get; init; }

    public required Vector3 end { get; init; }

    public required float width { get; init; }

    /// <summary>Speed limit in km/h.</summary>
    public required float speedLimit { get; init; }

    public Vector3 direction => Vector3.Normalize(end - start);

    public float length => Vector3.Distance(start, end);

    /// <summary>Heading in degrees about +Y: 0 north (+Z), 90 east (+X).</summary>
    public float heading => MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);

    /// <summary>The point at <paramref name="t"/> (0 start, 1 end) along the centre line.</summary>
    public Vector3 PointAt(float t) => Vector3.Lerp(start, end, t);

    /// <summary>Distance on the ground plane from <paramref name="point"/> to the centre line, and where along it (0..1) the nearest point is.</summary>
    public float DistanceTo(Vector3 point, out float t)
    {
        var a = new Vector2(start.X, start.Z);
        var ab = new Vector2(end.X, end.Z) - a;
        var p = new Vector2(point.X, point.Z);
        var len2 = ab.LengthSquared();
        t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
