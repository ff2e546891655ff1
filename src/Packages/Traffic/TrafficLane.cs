using System.Numerics;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// One way of a street as traffic sees it: a centre line driven from its first point to its last,
/// a speed limit, and the lanes a car may go on to at its end (filled by <see cref="TrafficNetwork.Connect"/>).
/// </summary>
public sealed class TrafficLane
{
    private readonly Vector3[] _points;
    private readonly float[] _along;

    internal TrafficLane(int id, Vector3[] points, float speedLimit, int junction = -1)
    {
        this.id = id;
        this.junction = junction;
        _points = points;
        this.speedLimit = speedLimit;
        _along = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }
    }

    public int id { get; }

    /// <summary>km/h.</summary>
    public float speedLimit { get; }

    /// <summary>The crossing this lane runs across (its turns cut each other's paths), or -1 for a lane of open road.</summary>
    public int junction { get; }

    public IReadOnlyList<Vector3> points => _points;

    public float length => _along[^1];

    /// <summary>Ids of the lanes that continue from this one's end.</summary>
    public List<int> next { get; } = [];

    /// <summary>The point <paramref name="distance"/> metres from the start, clamped to the lane.</summary>
    public Vector3 PointAt(float distance)
    {
        var i = Segment(distance);
        var span = _along[i + 1] - _along[i];
        var t = span > 1e-6f ? Math.Clamp((distance - _along[i]) / span, 0f, 1f) : 0f;
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var i = Segment(distance);
        var d = _points[i + 1] - _points[i];
        return d.LengthSquared() > 1e-9f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Ground distance from <paramref name="point"/> to the centre line, and how far along the lane its nearest point is.</summary>
    public float DistanceTo(Vector3 point, out float along)
    {
        var best = float.PositiveInfinity;
        along = 0f;
        var p = new Vector2(point.X, point.Z);
        for (var i = 0; i + 1 < _points.Length; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector2.Distance(p, a + ab * t);
            if (d < best)
            {
                best = d;
                along = _along[i] + t * (_along[i + 1] - _along[i]);
            }
        }
        return best;
    }

    private int Segment(float distance)
    {
        var i = 0;
        while (i < _points.Length - 2 && distance > _along[i + 1])
        {
            i++;
        }
        return i;
    }
}
