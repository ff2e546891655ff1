using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.Minimap;

/// <summary>A marked point on the map. Kinds that matter for finding the way stay on the rim when they are out of range.</summary>
public sealed class MinimapMarker
{
    internal MinimapMarker(Vector3 position, MinimapMarkerKind kind, string? label, Color color)
    {
        this.position = position;
        this.kind = kind;
        this.label = label;
        this.color = color;
    }

    public Vector3 position { get; set; }

    public MinimapMarkerKind kind { get; }

    public string? label { get; }

    public Color color { get; }

    /// <summary>Shown at the edge of the minimap, towards the point, while it is beyond the shown range.</summary>
    public bool keepOnRim => kind is MinimapMarkerKind.FuelStation or MinimapMarkerKind.RaceStart or MinimapMarkerKind.Garage;

    public static Color ColorOf(MinimapMarkerKind kind) => kind switch
    {
        MinimapMarkerKind.RaceStart => new Color(0.95f, 0.25f, 0.3f),
        MinimapMarkerKind.FuelStation => new Color(1f, 0.75f, 0.1f),
        MinimapMarkerKind.Checkpoint => new Color(0.3f, 0.85f, 1f),
        MinimapMarkerKind.Garage => new Color(0.4f, 0.9f, 0.4f),
        _ => Color.white,
    };
}
