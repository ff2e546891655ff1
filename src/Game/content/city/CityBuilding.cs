using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>A building: a box on its footprint, with a wall and a roof colour.</summary>
public sealed class CityBuilding
{
    public required int block { get; init; }

    /// <summary>Ground footprint; x is world X, y is world Z.</summary>
    public required Rect footprint { get; init; }

    public required float height { get; init; }

    public required Color wallColor { get; init; }

    public required Color roofColor { get; init; }

    /// <summary>Shifts the window pattern so that neighbours do not repeat it.</summary>
    public required float facadeOffset { get; init; }

    /// <summary>A small stair house or tank on the roof, as a fraction of the footprint; zero for none.</summary>
    public float roofUnit { get; init; }
}
