using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>The fuel station: a forecourt open to the street, a canopy over the pumps, a shop, and the volume where a car is at the pumps.</summary>
public sealed class CityFuelStation
{
    public required int block { get; init; }

    /// <summary>Paved at road level and open to the street it faces.</summary>
    public required Rect forecourt { get; init; }

    public required Rect canopy { get; init; }

    public required float canopyHeight { get; init; }

    public required Rect shop { get; init; }

    /// <summary>Feet of the pump islands' pumps.</summary>
    public required List<Vector3> pumps { get; init; }

    /// <summary>The trigger volume under the canopy: centre and full size.</summary>
    public required Vector3 areaCenter { get; init; }

    public required Vector3 areaSize { get; init; }

    /// <summary>The middle of the forecourt's street side, and the segment it opens onto.</summary>
    public required Vector3 entrance { get; init; }

    public required int entranceSegment { get; init; }

    public Vector3 position => areaCenter with { Y = 0f };
}
