using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>Street furniture: a lamp (its arm reaching along <see cref="yaw"/>), a bench, a fountain.</summary>
public sealed class CityProp
{
    public required CityPropKind kind { get; init; }

    /// <summary>Foot of the prop on the ground or sidewalk.</summary>
    public required Vector3 position { get; init; }

    /// <summary>Degrees about +Y: 0 faces north (+Z), 90 east (+X).</summary>
    public required float yaw { get; init; }
}
