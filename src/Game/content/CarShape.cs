using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>
/// The measurements of one body style, in metres, in the car's own space: z = 0 halfway between the
/// axles, +Z forward, y = 0 on the ground at rest. Heights are of the body's top line at that place.
/// </summary>
internal sealed record CarShape
{
    public CarBodyStyle Style { get; init; }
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

    public Color Paint { get; init; } = Color.white;
    public float Gloss { get; init; } = 0.7f;
    public WheelStyle DefaultWheel { get; init; }
    public Color DefaultRimColor { get; init; } = new(0.78f, 0.79f, 0.8f);
    public SpoilerStyle? DefaultSpoiler { get; init; }

    public float FrontAxleZ => Wheelbase * 0.5f;
    public float RearAxleZ => -Wheelbase * 0.5f;
    public float FrontZ => FrontAxleZ + FrontOverhang;
    public float RearZ => RearAxleZ - RearOverhang;
    public float Length => FrontZ - RearZ;
    public float ArchRadius => WheelRadius + 0.05f;

    /// <summary>Half the distance between the left and right wheel centres: tyres flush with the body side.</summary>
    public float TrackHalf => Width * 0.5f - WheelWidth * 0.5f - 0.025f;

    public static CarShape For(CarBodyStyle style) => style switch
    {
        CarBodyStyle.Hatchback => new CarShape
        {
            Style = style,
            Wheelbase = 2.45f,
            FrontOverhang = 0.72f,
            RearOverhang = 0.55f,
            Width = 1.7f,
            WheelRadius = 0.29f,
            WheelWidth = 0.19f,
            Clearance = 0.16f,
            NoseY = 0.6f,
            HoodFrontY = 0.72f,
            BeltY = 0.92f,
            DeckY = 0.92f,
            TailY = 0.88f,
            RoofY = 1.47f,
            WindscreenZ = 0.72f,
            RoofFrontZ = 0.05f,
            RoofRearZ = -1.25f,
            RearGlassZ = -1.62f,
            SideGlassEndZ = -1.15f,
            BPillarZ = -0.45f,
            TopRadius = 0.12f,
            EndTaper = 0.1f,
            EyeY = 1.18f,
            SeatZ = -0.2f,
            RearSeatZ = -1.05f,
            RoofSpoilerMount = true,
            Paint = new Color(0.93f, 0.78f, 0.18f),
            Gloss = 0.45f,
            DefaultWheel = WheelStyle.Steelie,
            DefaultRimColor = new Color(0.7f, 0.71f, 0.72f),
            DefaultSpoiler = SpoilerStyle.Lip,
        },
        CarBodyStyle.Sedan => new CarShape
        {
            Style = style,
            Wheelbase = 2.7f,
            FrontOverhang = 0.92f,
            RearOverhang = 1.05f,
            Width = 1.8f,
            WheelRadius = 0.31f,
            WheelWidth = 0.2f,
            Clearance = 0.15f,
            NoseY = 0.64f,
            HoodFrontY = 0.78f,
            BeltY = 0.98f,
            DeckY = 1.0f,
            TailY = 0.95f,
            RoofY = 1.45f,
            WindscreenZ = 0.85f,
            RoofFrontZ = 0.18f,
            RoofRearZ = -0.85f,
            RearGlassZ = -1.38f,
            SideGlassEndZ = -0.95f,
            BPillarZ = -0.3f,
            EyeY = 1.18f,
            SeatZ = -0.05f,
            RearSeatZ = -0.9f,
            Paint = new Color(0.85f, 0.87f, 0.9f),
            Gloss = 0.6f,
            DefaultWheel = WheelStyle.FiveSpoke,
        },
        CarBodyStyle.Coupe => new CarShape
        {
            Style = style,
            Wheelbase = 2.65f,
            FrontOverhang = 0.95f,
            RearOverhang = 0.92f,
            Width = 1.82f,
            WheelRadius = 0.32f,
            WheelWidth = 0.22f,
            Clearance = 0.13f,
            NoseY = 0.58f,
            HoodFrontY = 0.7f,
            BeltY = 0.9f,
            DeckY = 0.93f,
            TailY = 0.9f,
            RoofY = 1.33f,
            WindscreenZ = 0.72f,
            RoofFrontZ = -0.05f,
            RoofRearZ = -0.7f,
            RearGlassZ = -1.5f,
            SideGlassEndZ = -0.95f,
            TopRadius = 0.16f,
            EndTaper = 0.14f,
            Tumblehome = 0.15f,
            EyeY = 1.06f,
            SeatZ = -0.2f,
            RearSeatZ = -1.0f,
            Paint = new Color(0.12f, 0.36f, 0.78f),
            Gloss = 0.75f,
            DefaultWheel = WheelStyle.SplitSpoke,
            DefaultSpoiler = SpoilerStyle.Ducktail,
        },
        CarBodyStyle.Suv => new CarShape
        {
            Style = style,
            Wheelbase = 2.8f,
            FrontOverhang = 0.88f,
            RearOverhang = 0.9f,
            Width = 1.9f,
            WheelRadius = 0.38f,
            WheelWidth = 0.25f,
            Clearance = 0.25f,
            NoseY = 0.92f,
            HoodFrontY = 1.04f,
            BeltY = 1.2f,
            DeckY = 1.2f,
            TailY = 1.16f,
            RoofY = 1.86f,
            WindscreenZ = 1.05f,
            RoofFrontZ = 0.5f,
            RoofRearZ = -2.05f,
            RearGlassZ = -2.22f,
            SideGlassEndZ = -1.95f,
            BPillarZ = -0.35f,
            TopRadius = 0.12f,
            EndTaper = 0.08f,
            Tumblehome = 0.1f,
            EyeY = 1.55f,
            SeatZ = 0.05f,
            RearSeatZ = -0.85f,
            RoofSpoilerMount = true,
            Paint = new Color(0.2f, 0.32f, 0.22f),
            Gloss = 0.5f,
            DefaultWheel = WheelStyle.DeepDish,
            DefaultSpoiler = SpoilerStyle.Lip,
        },
        CarBodyStyle.Pickup => new CarShape
        {
            Style = style,
            Wheelbase = 3.1f,
            FrontOverhang = 0.9f,
            RearOverhang = 1.15f,
            Width = 1.9f,
            WheelRadius = 0.38f,
            WheelWidth = 0.25f,
            Clearance = 0.27f,
            NoseY = 0.98f,
            HoodFrontY = 1.1f,
            BeltY = 1.22f,
            DeckY = 1.22f,
            TailY = 1.2f,
            RoofY = 1.9f,
            WindscreenZ = 1.15f,
            RoofFrontZ = 0.62f,
            RoofRearZ = -0.42f,
            RearGlassZ = -0.5f,
            SideGlassEndZ = -0.42f,
            TopRadius = 0.1f,
            EndTaper = 0.06f,
            Tumblehome = 0.1f,
            EyeY = 1.6f,
            SeatZ = 0.1f,
            BedFrontZ = -0.56f,
            BedFloorY = 0.82f,
            Paint = new Color(0.7f, 0.16f, 0.12f),
            Gloss = 0.35f,
            DefaultWheel = WheelStyle.Steelie,
            DefaultRimColor = new Color(0.2f, 0.2f, 0.21f),
        },
        CarBodyStyle.SportsCar => new CarShape
        {
            Style = style,
            Wheelbase = 2.55f,
            FrontOverhang = 1.0f,
            RearOverhang = 0.9f,
            Width = 1.96f,
            WheelRadius = 0.34f,
            WheelWidth = 0.27f,
            Clearance = 0.11f,
            NoseY = 0.46f,
            HoodFrontY = 0.6f,
            BeltY = 0.86f,
            DeckY = 0.9f,
            TailY = 0.86f,
            RoofY = 1.16f,
            WindscreenZ = 0.55f,
            RoofFrontZ = -0.15f,
            RoofRearZ = -0.6f,
            RearGlassZ = -1.55f,
            RearGlassEndZ = -1.0f,
            SideGlassEndZ = -0.8f,
            TopRadius = 0.2f,
            EndTaper = 0.16f,
            GlassInset = 0.12f,
            Tumblehome = 0.2f,
            EyeY = 0.98f,
            SeatZ = -0.3f,
            TwinExhaust = true,
            Paint = new Color(0.95f, 0.35f, 0.05f),
            Gloss = 0.9f,
            DefaultWheel = WheelStyle.Turbine,
            DefaultRimColor = new Color(0.15f, 0.15f, 0.16f),
            DefaultSpoiler = SpoilerStyle.TwinDeck,
        },
        _ => new CarShape
        {
            Style = CarBodyStyle.OffRoad,
            Wheelbase = 2.5f,
            FrontOverhang = 0.68f,
            RearOverhang = 0.72f,
            Width = 1.92f,
            WheelRadius = 0.46f,
            WheelWidth = 0.33f,
            Clearance = 0.4f,
            NoseY = 1.18f,
            HoodFrontY = 1.26f,
            BeltY = 1.36f,
            DeckY = 1.36f,
            TailY = 1.34f,
            RoofY = 2.08f,
            WindscreenZ = 0.78f,
            RoofFrontZ = 0.55f,
            RoofRearZ = -1.6f,
            RearGlassZ = -1.7f,
            SideGlassEndZ = -1.45f,
            BPillarZ = -0.3f,
            TopRadius = 0.06f,
            BottomRadius = 0.04f,
            EndTaper = 0.03f,
            GlassInset = 0.06f,
            Tumblehome = 0.06f,
            EyeY = 1.78f,
            SeatZ = 0.05f,
            RearSeatZ = -0.8f,
            RoofSpoilerMount = true,
            OffRoadKit = true,
            Paint = new Color(0.82f, 0.72f, 0.5f),
            Gloss = 0.3f,
            DefaultWheel = WheelStyle.DeepDish,
            DefaultRimColor = new Color(0.12f, 0.12f, 0.12f),
        },
    };
}
