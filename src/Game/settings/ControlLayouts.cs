using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>
/// The on-screen driving layouts the city's controls come in, in the order of
/// <see cref="ControlSetter.ControlTypes"/>; the choice is <c>CGData.Data.ContorlrType</c>.
/// </summary>
public static class ControlLayouts
{
    /// <summary>Arrow buttons for steering on the left, pedals on the right.</summary>
    public const int Arrows = 0;

    /// <summary>A steering wheel to turn on the left, pedals on the right.</summary>
    public const int SteeringWheel = 1;

    /// <summary>Everything on the right for one hand: steer arrows above the pedals.</summary>
    public const int OneHand = 2;

    public static IReadOnlyList<string> names { get; } = ["دکمه‌ها", "فرمان", "یک‌دستی"];

    public static int count => names.Count;

    /// <summary>The chosen layout, kept within the layouts there are.</summary>
    public static int current => Math.Clamp(CGData.Data.ContorlrType, 0, count - 1);
}
