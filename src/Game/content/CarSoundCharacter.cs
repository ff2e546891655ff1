namespace Khiaban.Game.content;

/// <summary>
/// How each body style's engine sounds: the scale of its exhaust and intake resonances (below 1 a
/// big, deep engine; above 1 a small, raspy one). Beside the car rows rather than in them, so
/// the sound is tuned without touching a car's definition.
/// </summary>
public static class CarSoundCharacter
{
    public static float For(CarBodyStyle style) => style switch
    {
        CarBodyStyle.Hatchback => 1.3f,
        CarBodyStyle.Sedan => 1f,
        CarBodyStyle.Coupe => 1.15f,
        CarBodyStyle.Suv => 0.8f,
        CarBodyStyle.Pickup => 0.7f,
        CarBodyStyle.SportsCar => 1.5f,
        CarBodyStyle.OffRoad => 0.65f,
        _ => 1f,
    };
}
