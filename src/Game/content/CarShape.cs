using System.Numerics;

namespace Khiaban.Game.content;

/// <summary>
/// The measurements of one body style, in metres, in the car's own space: z = 0 halfway between the
/// axles, +Z forward, y = 0 on the ground at rest. Heights are of the body's top line at that place.
/// </summary>
public sealed record CarShape
{
    public float Wheelbase { get; init; }
    public float FrontOverhang { get; init; }
    public float RearOverhang { get; init; }
    public float Width { get; init; }
    public float WheelRadius { get; init; }
    public float WheelWidth { get; init; }
    public float Clearance { get; init; }
    public float NoseY { get; init; }
    public float HoodFrontY { get; init; }
    public float BeltY { get; init; }
    public float DeckY { get; init; }
    public float TailY { get; init; }
    public float RoofY { get; init; }

    /// <summary>Windscreen base, roof front, roof rear, rear glass base (z).</summary>
    public float WindscreenZ { get; init; }
    public float RoofFrontZ { get; init; }
    public float RoofRearZ { get; init; }
    public float RearGlassZ { get; init; }

    /// <summary>Where the rear glass stops and painted deck begins (a mid-engined car's cover); defaults to the glass base.</summary>
    public float? RearGlassEndZ { get; init; }

    /// <summary>Rear end of the side glass; behind it the greenhouse side is painted (the C pillar).</summary>
    public float SideGlassEndZ { get; init; }

    /// <summary>The pillar between front and rear doors; null for two-door cars.</summary>
    public float? BPillarZ { get; init; }

    public float TopRadius { get; init; } = 0.14f;
    public float BottomRadius { get; init; } = 0.06f;
    public float EndTaper { get; init; } = 0.1f;
    public float GlassInset { get; init; } = 0.08f;
    public float Tumblehome { get; init; } = 0.12f;

    /// <summary>Driver's eye height and the front seats' z.</summary>
    public float EyeY { get; init; }
    public float SeatZ { get; init; }
    public float? RearSeatZ { get; init; }

    /// <summary>A pickup's bed: from the cab's back to the tail, floor height.</summary>
    public float? BedFrontZ { get; init; }
    public float BedFloorY { get; init; }

    public bool RoofSpoilerMount { get; init; }
    public bool TwinExhaust { get; init; }
    public bool OffRoadKit { get; init; }

    /// <summary>Each headlamp's width and height.</summary>
    public Vector2 HeadlampSize { get; init; } = new(0.34f, 0.1f);

    public CarGrille Grille { get; init; } = CarGrille.Saloon;

    /// <summary>Tail lamps standing up the tailgate's corners rather than lying wide under the deck.</summary>
    public bool TallTailLamps { get; init; }

    /// <summary>A light bar across the tail between the lamps.</summary>
    public bool TailLightBar { get; init; }

    public float FrontAxleZ => Wheelbase * 0.5f;
    public float RearAxleZ => -Wheelbase * 0.5f;
    public float FrontZ => FrontAxleZ + FrontOverhang;
    public float RearZ => RearAxleZ - RearOverhang;
    public float Length => FrontZ - RearZ;
    public float ArchRadius => WheelRadius + 0.05f;

    /// <summary>Half the distance between the left and right wheel centres: tyres flush with the body side.</summary>
    public float TrackHalf => Width * 0.5f - WheelWidth * 0.5f - 0.025f;
}
