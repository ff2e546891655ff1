/*
 * Stores an axis-aligned box as a centre and half-size, and derives size, min and max from those
 * two on each read. Growing the box goes the other way: both Encapsulate overloads work out new
 * corners and hand them to SetMinMax, which turns them back into centre and extents. Containment
 * and overlap tests compare corners axis by axis.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 center { get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 extents { get; set; }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents must be set first, as the centre is derived from them: corners 2 and 6 on an
        // axis give extent 2, then centre 4.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));
    }

    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>
    /// Boxes that only touch count as intersecting, because the comparisons include equality.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        var aLo = min;
        var aHi = max;
        var bLo = other.min;
        var bHi = other.max;
        return aLo.X <= bHi.X && aHi.X >= bLo.X && aLo.Y <= bHi.Y && aHi.Y >= bLo.Y && aLo.Z <= bHi.Z && aHi.Z >= bLo.Z;
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
