using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>How a car leaves the factory: its paint, the paint's gloss from 0 (matt) to 1, its own wheels and spoiler.</summary>
public readonly record struct CarLook(Color Paint, float Gloss, WheelStyle Wheel, Color? RimColor = null, SpoilerStyle? Spoiler = null)
{
    public Color Rim => RimColor ?? new Color(0.78f, 0.79f, 0.8f);
}
