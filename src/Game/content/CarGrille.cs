namespace Khiaban.Game.content;

/// <summary>
/// The grille's size and place: width as a share of the body's half width, height in metres, and its
/// centre either below the headlamps or, for a low intake in the bumper, above the ground clearance.
/// </summary>
public readonly record struct CarGrille(float WidthShare, float Height, float BelowLamps, float? AboveClearance = null)
{
    public static readonly CarGrille Saloon = new(0.75f, 0.12f, 0.03f);

    /// <summary>A tall, full-width grille for a high bonnet.</summary>
    public static readonly CarGrille Truck = new(1.05f, 0.26f, 0.06f);

    public static readonly CarGrille LowIntake = new(0.9f, 0.12f, 0f, AboveClearance: 0.3f);
}
