/*
 * Places street lamps along the road segments and picks the spots where a player can start. Both
 * methods read the finished roads and append to the layout without drawing random numbers. Lamps
 * also need the fuel station, so they must come after the blocks are filled.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

public static partial class CityGenerator
{
    private static void PlaceStreetLamps(CityGenerationContext ctx)
    {
        var (layout, o) = (ctx.layout, ctx.options);
        // Null when the city has no station, in which case no lamp is held back.
        var forecourt = layout.fuelStation?.forecourt;
        foreach (var segment in layout.segments)
        {
            var d = Vector3.Normalize(segment.end - segment.start);
            var right = new Vector3(d.Z, 0f, -d.X);
            var length = segment.length;
            // Keeps 10 free at each end. A length of 100 with a spacing of 30 gives 3 lamps, 40
            // apart, at 10, 50 and 90; the staggered side gets 30 and 70, as 110 is past the end.
            var count = Math.Max(1, (int)((length - 20f) / o.streetLampSpacing) + 1);
            var step = count > 1 ? (length - 20f) / (count - 1) : 0f;
            for (var side = -1; side <= 1; side += 2)
            {
                // Side streets are lit from one side only, taking turns from one stretch to the next.
                if (segment.kind == RoadKind.Street && side == ((segment.id % 2) * 2 - 1))
                {
                    continue;
                }
                for (var k = 0; k < count; k++)
                {
                    // The two sides are staggered so that the light falls evenly.
                    var along = count > 1 ? 10f + k * step + (side > 0 ? step * 0.5f : 0f) : length / 2f;
                    if (along > length - 8f)
                    {
                        continue;
                    }
                    // Stands 0.7 beyond the road edge, on the sidewalk.
                    var p = segment.start + d * along + right * (side * (segment.width / 2f + 0.7f));
                    // The forecourt touches the road edge, so lamps there would block the way in.
                    if (forecourt is { } f && Grow(f, 1f).Contains(new Vector2(p.X, p.Z)))
                    {
                        continue;
                    }
                    var toRoad = -right * side;
                    layout.props.Add(new CityProp { kind = CityPropKind.StreetLamp, position = p, yaw = MathF.Atan2(toRoad.X, toRoad.Z) * Mathf.Rad2Deg });
                }
            }
        }
    }

    private static void PlaceStartPlaces(CityGenerationContext ctx)
    {
        var (layout, o) = (ctx.layout, ctx.options);
        // Near the centre, on inner streets, one per heading first so that starts differ.
        var candidates = layout.segments
            .Where(static s => s.kind != RoadKind.Ring && s.length > 40f)
            .OrderBy(static s => Vector3.Lerp(s.start, s.end, 0.5f).LengthSquared())
            .ToList();
        var headings = new HashSet<int>();
        var usedSegments = new HashSet<int>();
        // The first pass takes each heading once; the second fills up with repeats. Too few
        // candidates give fewer places than asked for.
        for (var pass = 0; pass < 2 && layout.startPlaces.Count < o.startPlaces; pass++)
        {
            foreach (var segment in candidates)
            {
                if (layout.startPlaces.Count >= o.startPlaces)
                {
                    break;
                }
                foreach (var laneId in segment.lanes)
                {
                    var lane = layout.lanes[laneId];
                    var heading = (int)MathF.Round((lane.heading + 360f) % 360f);
                    // Only the outermost lane of a direction qualifies, and a segment is used
                    // once. Headings are brought into 0 to 360 first, so -90 and 270 count as the
                    // same.
                    if (lane.index != segment.lanesPerDirection - 1 || usedSegments.Contains(segment.id) || (pass == 0 && headings.Contains(heading)))
                    {
                        continue;
                    }
                    var p = lane.PointAt(0.4f);
                    // Raised by 0.5 above the lane's surface point.
                    layout.startPlaces.Add(new CityStartPlace { position = p + new Vector3(0f, 0.5f, 0f), heading = lane.heading, lane = lane.id });
                    headings.Add(heading);
                    usedSegments.Add(segment.id);
                    break;
                }
            }
        }
    }
}
