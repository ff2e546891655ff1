using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>A wedge to jump from: it climbs from nothing to <see cref="height"/> over <see cref="length"/> along <see cref="yaw"/>.</summary>
public sealed class CityRamp
{
    /// <summary>Centre of the footprint on the ground.</summary>
    public required Vector3 position { get; init; }

    /// <summary>Degrees about +Y: the way a car drives up it.</summary>
    public required float yaw { get; init; }

    public required float width { get; init; }

    public required float length { get; init; }

    public required float height { get; init; }

    public Quaternion rotation => Euler.ToQuaternion(0f, yaw, 0f);
}
