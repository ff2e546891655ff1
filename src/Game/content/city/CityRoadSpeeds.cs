using System.Numerics;

namespace Khiaban.Game.content.city;

/// <summary>
/// How fast an AI racer may go on each kind of the city's roads: quicker than the traffic's limits,
/// but no racer takes a side street at motorway speed.
/// </summary>
public static class CityRoadSpeeds
{
    public const float StreetCap = 75f;
    public const float AvenueCap = 105f;
    public const float RingCap = 150f;

    // Roads this much farther than the nearest (metres) still count as here: an intersection touches all its roads.
    private const float Overlap = 3f;

    public static float Cap(RoadKind kind) => kind switch
    {
        RoadKind.Street => StreetCap,
        RoadKind.Avenue => AvenueCap,
        _ => RingCap,
    };

    /// <summary>
    /// The racer's cap at a point, km/h: that of the road nearest it; where roads meet or overlap,
    /// the bigger road's, so a racer on the ring does not slow for every side street it crosses.
    /// </summary>
    public static Func<Vector3, float> RacerLimits(CityLayout layout) => position =>
    {
        var best = StreetCap;
        var nearest = float.PositiveInfinity;
        foreach (var segment in layout.segments)
        {
            var area = segment.area;
            var dx = MathF.Max(0f, MathF.Max(area.xMin - position.X, position.X - area.xMax));
            var dz = MathF.Max(0f, MathF.Max(area.yMin - position.Z, position.Z - area.yMax));
            var distance = MathF.Sqrt(dx * dx + dz * dz);
            if (distance < nearest - Overlap || (distance < nearest + Overlap && Cap(segment.kind) > best))
            {
                best = distance < nearest - Overlap ? Cap(segment.kind) : MathF.Max(best, Cap(segment.kind));
                nearest = MathF.Min(nearest, distance);
            }
        }
        return best;
    };

}
