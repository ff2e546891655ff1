using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>The land between streets: its kerb line, and what fills it.</summary>
public sealed class CityBlock
{
    public required int id { get; init; }

    public required CityBlockKind kind { get; set; }

    /// <summary>Kerb to kerb (sidewalks included); x is world X, y is world Z.</summary>
    public required Rect area { get; init; }

    /// <summary>Inside the sidewalks: where buildings, lawns and plazas go.</summary>
    public required Rect inner { get; init; }

    /// <summary>True when two grid blocks were joined by closing the street between them.</summary>
    public bool merged { get; init; }
}
