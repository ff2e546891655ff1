namespace Khiaban.Game.content;

/// <summary>The body shapes the car builder knows; the first six are the catalogue's cars in showroom order.</summary>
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
