namespace Khiaban.Packages.Minimap;

/// <summary>What a marked point is; each kind has its own colour on the map.</summary>
public enum MinimapMarkerKind
{
    Point,
    RaceStart,
    FuelStation,
    Checkpoint,
    Garage,
}
