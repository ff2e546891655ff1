/*
 * Keeps coin prices as arrays indexed by catalogue position, plus flat constants for the other
 * items.
 */
namespace Khiaban.Game.content;

/// <summary>What the garage asks in coins, per part in the catalogue's order of parts.</summary>
public static class GaragePrices
{
    public static readonly int[] Textures = [0, 1200, 1800, 2500, 1500, 2000, 1600];
    /// <summary>
    /// Follows WheelStyle order, so index 5, Steelie, costs 1200; reordering one without the other
    /// misprices wheels.
    /// </summary>
    public static readonly int[] Wheels = [1500, 2200, 2600, 3000, 3400, 1200];
    /// <summary>
    /// Follows SpoilerStyle order: TwinDeck, index 4, costs 3000.
    /// </summary>
    public static readonly int[] Spoilers = [900, 1300, 1800, 2400, 3000];
    public const int HeadLight = 800;
    public const int Window = 600;
    public const int Plate = 500;
    public const int Tuning = 1500;
    public const int EngineLevel = 3000;
    public const int GearboxLevel = 2500;
    public const int Nitrous = 4000;
    public const int Turbo = 3500;
    public const int Exhausts = 1200;
    public const int Pneumatic = 5000;
}
