/*
 * Pairs an origin with a direction that the constructor and the setter both pass through
 * Normalized, so GetPoint can scale it directly by a distance. Equality and hashing use the origin
 * and that stored, normalized direction.
 */
using System.Globalization;
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>A half-line from <see cref="origin"/>; the direction is always of unit length.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalized(direction);
    }

    public Vector3 origin { get; set; }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalized(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    /// <summary>
    /// Compares components exactly, with no tolerance, which keeps equal rays consistent with
    /// GetHashCode.
    /// </summary>
    public readonly bool Equals(Ray other) => origin == other.origin && _direction == other._direction;

    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: ({origin.X:0.###}, {origin.Y:0.###}, {origin.Z:0.###}), Dir: ({_direction.X:0.###}, {_direction.Y:0.###}, {_direction.Z:0.###})");

    private static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        // (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). A zero, NaN or infinite length falls
        // back to +Z instead of dividing into NaN.
        return length > 1e-12f && float.IsFinite(length) ? v / length : Vector3.UnitZ;
    }
}
