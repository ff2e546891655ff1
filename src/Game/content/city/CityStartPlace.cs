using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>Where a car can be put down: on a lane, facing along it.</summary>
public sealed class CityStartPlace
{
    public required Vector3 position { get; init; }

    /// <summary>Degrees about +Y: 0 north (+Z), 90 east (+X).</summary>
    public required float heading { get; init; }

    public required int lane { get; init; }

    public Quaternion rotation => Euler.ToQuaternion(0f, heading, 0f);
}
