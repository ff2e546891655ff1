using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// An ordered path for AI drivers: <see cref="waypoints"/> in order, or, when that list is empty,
/// the children that carry a <see cref="Waypoint"/>, in child order. A loop joins the last point
/// back to the first.
/// </summary>
public sealed class WaypointContainer : Behaviour
{
    public List<Waypoint> waypoints = [];

    public bool loop = true;

    private readonly List<Vector3> _points = [];
    private int _builtFrame = -1;

    public int count
    {
        get
        {
            Refresh();
            return _points.Count;
        }
    }

    public Vector3 GetPoint(int index)
    {
        Refresh();
        if (_points.Count == 0)
        {
            return transform.position;
        }
        index %= _points.Count;
        return _points[index < 0 ? index + _points.Count : index];
    }

    /// <summary>Whether point <paramref name="index"/> has a point after it.</summary>
    public bool HasNext(int index) => loop || index < count - 1;

    /// <summary>The waypoint nearest a position: where a car put down on the path starts.</summary>
    public int NearestIndex(Vector3 position)
    {
        Refresh();
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < _points.Count; i++)
        {
            var d = Vector3.DistanceSquared(_points[i], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Distance from a position to the path, on the ground plane.</summary>
    public float DistanceToPath(Vector3 position)
    {
        Refresh();
        var best = float.PositiveInfinity;
        var segments = loop ? _points.Count : _points.Count - 1;
        var p = new Vector2(position.X, position.Z);
        for (var i = 0; i < segments; i++)
        {
            var a = Flat(_points[i]);
            var b = Flat(_points[(i + 1) % _points.Count]);
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // Points are read once a frame, so moving a waypoint in the editor of a scene moves the path.
    private void Refresh()
    {
        if (_builtFrame == Time.frameCount && _points.Count > 0)
        {
            return;
        }
        _builtFrame = Time.frameCount;
        _points.Clear();
        if (waypoints.Count > 0)
        {
            foreach (var w in waypoints)
            {
                if (w)
                {
                    _points.Add(w.transform.position);
                }
            }
            return;
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.GetComponent<Waypoint>() is not null)
            {
                _points.Add(child.position);
            }
        }
    }
}
