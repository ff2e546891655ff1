namespace Khiaban.Game.content;

/// <summary>The body shapes the car builder knows, one per row of <see cref="CarDefinitions.All"/> and in its order.</summary>
public enum CarBodyStyle
{
    Hatchback,
    Sedan,
    Coupe,
    Suv,
    Pickup,
    SportsCar,
    OffRoad,
}
