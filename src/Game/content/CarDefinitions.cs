/*
 * Holds the table of car rows that the rest of the content code reads, built once when the class
 * is first used. All is the full list; Showroom is filtered from it by whether a row has a
 * Factory, and For looks a row up by its body style. CarCatalogue turns the Showroom rows into
 * entries through CreateRecord, and finds a display name there by the Factory's name. Row order
 * therefore carries through to the order of those entries.
 */
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.content;

/// <summary>
/// Every car the game knows, one row each, in showroom order (cheapest first; the first is within a
/// new player's 8000 coins); the cars the showroom does not sell come last. A new car is a new
/// <see cref="CarBodyStyle"/> and its row here.
/// </summary>
public static class CarDefinitions
{
    /// <summary>
    /// Must stay above Showroom: static initialisers run from top to bottom and Showroom filters
    /// this list, so with the two swapped it would read null and the type would fail to initialise.
    /// A property that a row leaves out keeps the default of its type: SlidingShare is set just for
    /// the sports car and the off-roader, and DamperScale just for the SUV, the pickup and the
    /// off-roader, so changing those defaults alters the other rows.
    /// </summary>
    public static readonly IReadOnlyList<CarDefinition> All =
    [
        new(CarBodyStyle.Hatchback, "چکاوک", Mass: 1050f,
            Look: new(new(0.93f, 0.78f, 0.18f), Gloss: 0.45f, WheelStyle.Steelie, RimColor: new(0.7f, 0.71f, 0.72f), Spoiler: SpoilerStyle.Lip),
            Shape: new()
            {
                WindscreenZ = 0.72f, RoofFrontZ = 0.05f, RoofRearZ = -1.25f, RearGlassZ = -1.62f, SideGlassEndZ = -1.15f, BPillarZ = -0.45f,
                Wheelbase = 2.45f, FrontOverhang = 0.72f, RearOverhang = 0.55f, Width = 1.7f, Clearance = 0.16f,
                WheelRadius = 0.29f, WheelWidth = 0.19f, TopRadius = 0.12f, EndTaper = 0.1f,
                NoseY = 0.6f, HoodFrontY = 0.72f, BeltY = 0.92f, DeckY = 0.92f, TailY = 0.88f, RoofY = 1.47f,
                EyeY = 1.18f, SeatZ = -0.2f, RearSeatZ = -1.05f,
                RoofSpoilerMount = true, TallTailLamps = true,
            },
            Factory: new("Chakavak", Price: 6000, Plate: "۱۱ ب ۲۳۴", GearBox: [140f, 150f, 160f, 170f],
                EngineTorqueRpm: [3800f, 4000f, 4300f, 4600f], EngineTorque: [150f, 170f, 190f, 210f], FrontSuspension: 0.18f, RearSuspension: 0.18f))
        {
            // Measured from the wheel centres, not the road: CentreOfMass adds Shape.WheelRadius,
            // so here it lies 0.29 + 0.21 = 0.50 m up. Changing the wheel radius moves it too; a
            // 0.31 wheel would put it at 0.52 m. CentreOfMassForward is added to the middle of the
            // body, so 0.3 puts it 30 cm ahead of that point.
            CentreOfMassHeight = 0.21f,
            Handling = new()
            {
                Drive = DriveAxle.Front, CentreOfMassForward = 0.3f, BrakeTorque = 1800f, RearBrakeShare = 0.4f,
                TyreGrip = 1.02f, CorneringGrip = 0.91f, PeakSlipAngle = 7f, Drag = 0.42f, SteerLock = 33f,
                FrontAntiRoll = 5000f, RearAntiRoll = 2000f, MaxEngineRpm = 5500f, SettledSag = 0.5f,
            },
        },
        new(CarBodyStyle.Sedan, "سپیدار", Mass: 1350f,
            Look: new(new(0.85f, 0.87f, 0.9f), Gloss: 0.6f, WheelStyle.FiveSpoke),
            Shape: new()
            {
                WindscreenZ = 0.85f, RoofFrontZ = 0.18f, RoofRearZ = -0.85f, RearGlassZ = -1.38f, SideGlassEndZ = -0.95f, BPillarZ = -0.3f,
                Wheelbase = 2.7f, FrontOverhang = 0.92f, RearOverhang = 1.05f, Width = 1.8f, Clearance = 0.15f,
                WheelRadius = 0.31f, WheelWidth = 0.2f,
                NoseY = 0.64f, HoodFrontY = 0.78f, BeltY = 0.98f, DeckY = 1.0f, TailY = 0.95f, RoofY = 1.45f,
                EyeY = 1.18f, SeatZ = -0.05f, RearSeatZ = -0.9f,
            },
            Factory: new("Sepidar", Price: 14000, Plate: "۲۴ ج ۵۶۷", GearBox: [160f, 172f, 184f, 196f, 208f],
                EngineTorqueRpm: [4000f, 4200f, 4500f, 4800f], EngineTorque: [210f, 235f, 260f, 285f], FrontSuspension: 0.2f, RearSuspension: 0.21f))
        {
            // Gives 0.31 + 0.2 = 0.51 m above the road, 1 cm higher than the hatchback although
            // this figure is smaller, since the wheels are larger. The Factory's EngineTorqueRpm
            // ends at 4800, which is 1700 below MaxEngineRpm; in each sold row the last entry
            // stays under that figure, so check both when editing either.
            CentreOfMassHeight = 0.2f,
            Handling = new()
            {
                Drive = DriveAxle.Front, CentreOfMassForward = 0.25f, BrakeTorque = 2300f, RearBrakeShare = 0.45f,
                TyreGrip = 1.05f, CorneringGrip = 0.94f, PeakSlipAngle = 7f, Drag = 0.39f, SteerLock = 34f,
                FrontAntiRoll = 7000f, RearAntiRoll = 3500f, MaxEngineRpm = 6500f, SettledSag = 0.5f,
            },
        },
        new(CarBodyStyle.Coupe, "پرستو", Mass: 1300f,
            Look: new(new(0.12f, 0.36f, 0.78f), Gloss: 0.75f, WheelStyle.SplitSpoke, Spoiler: SpoilerStyle.Ducktail),
            Shape: new()
            {
                WindscreenZ = 0.72f, RoofFrontZ = -0.05f, RoofRearZ = -0.7f, RearGlassZ = -1.5f, SideGlassEndZ = -0.95f,
                Wheelbase = 2.65f, FrontOverhang = 0.95f, RearOverhang = 0.92f, Width = 1.82f, Clearance = 0.13f,
                WheelRadius = 0.32f, WheelWidth = 0.22f, TopRadius = 0.16f, EndTaper = 0.14f, Tumblehome = 0.15f,
                NoseY = 0.58f, HoodFrontY = 0.7f, BeltY = 0.9f, DeckY = 0.93f, TailY = 0.9f, RoofY = 1.33f,
                EyeY = 1.06f, SeatZ = -0.2f, RearSeatZ = -1.0f,
            },
            Factory: new("Parastoo", Price: 26000, Plate: "۳۵ د ۶۷۸", GearBox: [190f, 205f, 220f, 235f],
                EngineTorqueRpm: [4500f, 4800f, 5100f, 5400f], EngineTorque: [280f, 310f, 340f, 370f], FrontSuspension: 0.15f, RearSuspension: 0.16f))
        {
            // Gives 0.32 + 0.15 = 0.47 m above the road. Each row keeps FrontAntiRoll above
            // RearAntiRoll, here 2000 to 1000, and TyreGrip above CorneringGrip, here 1.1 to 1.0;
            // compare these pairs across the table before changing one of them.
            CentreOfMassHeight = 0.15f,
            Handling = new()
            {
                Drive = DriveAxle.Rear, CentreOfMassForward = 0.1f, BrakeTorque = 2700f, RearBrakeShare = 0.5f,
                TyreGrip = 1.1f, CorneringGrip = 1.0f, PeakSlipAngle = 6.5f, Drag = 0.36f, SteerLock = 33f,
                FrontAntiRoll = 2000f, RearAntiRoll = 1000f, MaxEngineRpm = 7200f, SettledSag = 0.55f,
            },
        },
        new(CarBodyStyle.Suv, "کهسار", Mass: 1900f,
            Look: new(new(0.2f, 0.32f, 0.22f), Gloss: 0.5f, WheelStyle.DeepDish, Spoiler: SpoilerStyle.Lip),
            Shape: new()
            {
                WindscreenZ = 1.05f, RoofFrontZ = 0.5f, RoofRearZ = -2.05f, RearGlassZ = -2.22f, SideGlassEndZ = -1.95f, BPillarZ = -0.35f,
                Wheelbase = 2.8f, FrontOverhang = 0.88f, RearOverhang = 0.9f, Width = 1.9f, Clearance = 0.25f,
                WheelRadius = 0.38f, WheelWidth = 0.25f, TopRadius = 0.12f, EndTaper = 0.08f, Tumblehome = 0.1f,
                NoseY = 0.92f, HoodFrontY = 1.04f, BeltY = 1.2f, DeckY = 1.2f, TailY = 1.16f, RoofY = 1.86f,
                EyeY = 1.55f, SeatZ = 0.05f, RearSeatZ = -0.85f,
                RoofSpoilerMount = true, Grille = CarGrille.Truck, TallTailLamps = true,
            },
            Factory: new("Kohsar", Price: 38000, Plate: "۴۶ س ۷۸۹", GearBox: [170f, 180f, 190f, 200f, 210f],
                EngineTorqueRpm: [3200f, 3500f, 3800f, 4100f], EngineTorque: [380f, 420f, 460f, 500f], FrontSuspension: 0.3f, RearSuspension: 0.32f))
        {
            // Gives 0.38 + 0.22 = 0.60 m above the road. The off-road row repeats this one's
            // Drive, RearBrakeShare, MaxEngineRpm and DamperScale as values of its own, so a
            // change made here does not reach it.
            CentreOfMassHeight = 0.22f,
            Handling = new()
            {
                Drive = DriveAxle.All, CentreOfMassForward = 0.15f, BrakeTorque = 3300f, RearBrakeShare = 0.5f,
                TyreGrip = 1.08f, CorneringGrip = 0.87f, PeakSlipAngle = 8f, Drag = 0.58f, SteerLock = 34f,
                FrontAntiRoll = 14000f, RearAntiRoll = 8000f, MaxEngineRpm = 5600f, SettledSag = 0.5f, DamperScale = 1.3f,
            },
        },
        new(CarBodyStyle.Pickup, "بارکش", Mass: 1750f,
            Look: new(new(0.7f, 0.16f, 0.12f), Gloss: 0.35f, WheelStyle.Steelie, RimColor: new(0.2f, 0.2f, 0.21f)),
            Shape: new()
            {
                WindscreenZ = 1.15f, RoofFrontZ = 0.62f, RoofRearZ = -0.42f, RearGlassZ = -0.5f, SideGlassEndZ = -0.42f,
                Wheelbase = 3.1f, FrontOverhang = 0.9f, RearOverhang = 1.15f, Width = 1.9f, Clearance = 0.27f,
                WheelRadius = 0.38f, WheelWidth = 0.25f, TopRadius = 0.1f, EndTaper = 0.06f, Tumblehome = 0.1f,
                NoseY = 0.98f, HoodFrontY = 1.1f, BeltY = 1.22f, DeckY = 1.22f, TailY = 1.2f, RoofY = 1.9f,
                EyeY = 1.6f, SeatZ = 0.1f, BedFrontZ = -0.56f, BedFloorY = 0.82f,
                Grille = CarGrille.Truck, TallTailLamps = true,
            },
            Factory: new("Barkesh", Price: 52000, Plate: "۵۷ ص ۸۹۱", GearBox: [165f, 178f, 191f, 204f],
                EngineTorqueRpm: [3000f, 3300f, 3600f, 3900f], EngineTorque: [420f, 465f, 510f, 555f], FrontSuspension: 0.28f, RearSuspension: 0.34f))
        {
            // Gives 0.38 + 0.24 = 0.62 m, the highest of the cars sold, with the largest forward
            // offset in the table. That offset counts from halfway between Shape.FrontZ and
            // Shape.RearZ, so moving one end of the body moves the centre of mass by half as much:
            // a RearZ 0.2 m further back shifts it back 0.1 m.
            CentreOfMassHeight = 0.24f,
            Handling = new()
            {
                Drive = DriveAxle.Rear, CentreOfMassForward = 0.35f, BrakeTorque = 3200f, RearBrakeShare = 0.4f,
                TyreGrip = 1.07f, CorneringGrip = 0.86f, PeakSlipAngle = 8f, Drag = 0.72f, SteerLock = 34f,
                FrontAntiRoll = 12000f, RearAntiRoll = 5000f, MaxEngineRpm = 5200f, SettledSag = 0.5f, DamperScale = 1.3f,
            },
        },
        new(CarBodyStyle.SportsCar, "طوفان", Mass: 1400f,
            Look: new(new(0.95f, 0.35f, 0.05f), Gloss: 0.9f, WheelStyle.Turbine, RimColor: new(0.15f, 0.15f, 0.16f), Spoiler: SpoilerStyle.TwinDeck),
            Shape: new()
            {
                WindscreenZ = 0.55f, RoofFrontZ = -0.15f, RoofRearZ = -0.6f, RearGlassZ = -1.55f, RearGlassEndZ = -1.0f, SideGlassEndZ = -0.8f,
                Wheelbase = 2.55f, FrontOverhang = 1.0f, RearOverhang = 0.9f, Width = 1.96f, Clearance = 0.11f,
                WheelRadius = 0.34f, WheelWidth = 0.27f, TopRadius = 0.2f, EndTaper = 0.16f, GlassInset = 0.12f, Tumblehome = 0.2f,
                NoseY = 0.46f, HoodFrontY = 0.6f, BeltY = 0.86f, DeckY = 0.9f, TailY = 0.86f, RoofY = 1.16f,
                EyeY = 0.98f, SeatZ = -0.3f,
                TwinExhaust = true, Grille = CarGrille.LowIntake, TailLightBar = true,
            },
            Factory: new("Toofan", Price: 90000, Plate: "۶۸ ط ۹۱۲", GearBox: [240f, 260f, 280f, 300f, 320f],
                EngineTorqueRpm: [5500f, 5900f, 6300f, 6700f], EngineTorque: [420f, 470f, 520f, 570f], FrontSuspension: 0.12f, RearSuspension: 0.13f)
            {
                FrontCamber = -1.5f, RearCamber = -1f, Exhausts = true,
            })
        {
            // Gives 0.34 + 0.12 = 0.46 m, the lowest in the table. The figure equals the default
            // in CarDefinition, but being written here it stays put if that default changes. The
            // negative CentreOfMassForward, the only one, puts the centre of mass 5 cm behind the
            // middle of the body.
            CentreOfMassHeight = 0.12f,
            Handling = new()
            {
                Drive = DriveAxle.Rear, CentreOfMassForward = -0.05f, BrakeTorque = 3400f, RearBrakeShare = 0.55f,
                TyreGrip = 1.2f, CorneringGrip = 1.12f, SlidingShare = 0.82f, PeakSlipAngle = 6f, Drag = 0.37f, SteerLock = 31f,
                FrontAntiRoll = 1000f, RearAntiRoll = 500f, MaxEngineRpm = 7800f, SettledSag = 0.6f,
            },
        },
        // Not sold: the city lends it to the player, on the SUV's running gear.
        new(CarBodyStyle.OffRoad, null, Mass: 2000f,
            Look: new(new(0.82f, 0.72f, 0.5f), Gloss: 0.3f, WheelStyle.DeepDish, RimColor: new(0.12f, 0.12f, 0.12f)),
            Shape: new()
            {
                WindscreenZ = 0.78f, RoofFrontZ = 0.55f, RoofRearZ = -1.6f, RearGlassZ = -1.7f, SideGlassEndZ = -1.45f, BPillarZ = -0.3f,
                Wheelbase = 2.5f, FrontOverhang = 0.68f, RearOverhang = 0.72f, Width = 1.92f, Clearance = 0.4f,
                WheelRadius = 0.46f, WheelWidth = 0.33f, TopRadius = 0.06f, BottomRadius = 0.04f, EndTaper = 0.03f, GlassInset = 0.06f, Tumblehome = 0.06f,
                NoseY = 1.18f, HoodFrontY = 1.26f, BeltY = 1.36f, DeckY = 1.36f, TailY = 1.34f, RoofY = 2.08f,
                EyeY = 1.78f, SeatZ = 0.05f, RearSeatZ = -0.8f,
                RoofSpoilerMount = true, OffRoadKit = true, HeadlampSize = new(0.2f, 0.2f), Grille = CarGrille.Truck, TallTailLamps = true,
            },
            Factory: null)
        {
            // Gives 0.46 + 0.24 = 0.70 m, the highest in the table. The null Factory makes
            // CreateRecord return null, and CarCatalogue.CreateCars relies on Showroom having
            // dropped such rows. With a Factory this car would come last in the showroom, and
            // while its DisplayName is null the player would see the Factory's name.
            CentreOfMassHeight = 0.24f,
            Handling = new()
            {
                Drive = DriveAxle.All, CentreOfMassForward = 0.1f, BrakeTorque = 4400f, RearBrakeShare = 0.5f,
                TyreGrip = 1.06f, CorneringGrip = 0.89f, SlidingShare = 0.85f, PeakSlipAngle = 9f, Drag = 0.8f, SteerLock = 35f,
                FrontAntiRoll = 9000f, RearAntiRoll = 5000f, MaxEngineRpm = 5600f, SettledSag = 0.55f, DamperScale = 1.3f,
            },
        },
    ];

    /// <summary>The cars the showroom sells, in its order.</summary>
    public static readonly IReadOnlyList<CarDefinition> Showroom = [.. All.Where(d => d.Factory is not null)];

    /// <summary>
    /// Returns the first match from the top, so a second row of the same style would never be
    /// found, and a style without a row makes First throw InvalidOperationException. It searches
    /// All, not Showroom, so it can return the off-roader, whose Factory and DisplayName are null;
    /// callers must allow for that.
    /// </summary>
    public static CarDefinition For(CarBodyStyle style) => All.First(d => d.Style == style);
}
