using System.Numerics;

namespace Khiaban.Game.content.city;

public sealed class CityTree
{
    /// <summary>Foot of the trunk.</summary>
    public required Vector3 position { get; init; }

    public required CityTreeKind kind { get; init; }

    public required float height { get; init; }

    public required float crownRadius { get; init; }

    /// <summary>0..1: darker to lighter green.</summary>
    public required float shade { get; init; }
}
