/*
 * Reads a built CityLayout and returns its race routes as CityRaceTrack data, leaving the layout
 * unchanged. RaceTracks and TimeRaceLevels both go through Plan, which tries candidate rectangles
 * of the street grid until enough have worked. Build joins three sides of a rectangle with
 * FindRoute, gives up with null where the streets do not allow a route, and derives the grid,
 * waypoints, length, brake zones and checkpoints from one list of intersections. No state is kept
 * between calls, so the same layout and count give the same routes.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// Lays race routes on a city's street graph: each runs round a rectangle of blocks, from a start grid
/// on its first street, through its corners, to a finish where it enters its last corner. Races and
/// time races take different rectangles, so their routes cross the city in different places.
/// </summary>
public static class CityRaces
{
    /// <summary>The average speed a time race asks for, m/s (about 50 km/h), and the seconds it allows besides.</summary>
    public const float TimeRaceSpeed = 13.9f;

    /// <summary>
    /// Added after the division by TimeRaceSpeed in CityRaceTrack.timeLimit: 1000 m gives 71.9 +
    /// 15, rounded up to 87 s.
    /// </summary>
    public const float TimeRaceSpare = 15f;

    /// <summary>Turns sharper than this get a brake zone before them, degrees.</summary>
    public const float SharpTurn = 50f;

    /// <summary>
    /// In km/h, unlike TimeRaceSpeed, which is in m/s.
    /// </summary>
    public const float BrakeZoneSpeed = 45f;
    public const float BrakeZoneLength = 30f;

    /// <summary>Path length between checkpoints of a time race, metres.</summary>
    public const float CheckpointSpacing = 90f;

    /// <summary>Rows of the start grid, metres along the first street from where it leaves the first corner.</summary>
    private static readonly float[] GridRows = [44f, 35f, 26f];

    /// <summary>Sideways place of each slot (player first), in half-lane steps from the middle of the route's side of the road.</summary>
    private static readonly (int Row, float Side)[] Slots = [(0, -1f), (0, 1f), (1, -1f), (1, 1f), (2, -1f)];

    public static List<CityRaceTrack> RaceTracks(CityLayout layout, int count = 4) => Plan(layout, count, timeRace: false);

    public static List<CityRaceTrack> TimeRaceLevels(CityLayout layout, int count = 4) => Plan(layout, count, timeRace: true);

    /// <summary>
    /// Returns fewer than count tracks, with an error logged, when the candidates run out; there
    /// are five at most for either kind of race.
    /// </summary>
    private static List<CityRaceTrack> Plan(CityLayout layout, int count, bool timeRace)
    {
        var tracks = new List<CityRaceTrack>();
        // Max throws on an empty sequence, so a city without nodes counts as 0 wide, and
        // Rectangles then yields nothing.
        var nx = layout.nodes.Count == 0 ? 0 : layout.nodes.Max(static n => n.gridX) + 1;
        var nz = layout.nodes.Count == 0 ? 0 : layout.nodes.Max(static n => n.gridZ) + 1;
        foreach (var (i0, j0, i1, j1, clockwise) in Rectangles(nx, nz, timeRace))
        {
            if (tracks.Count >= count)
            {
                break;
            }
            // Numbered from 0 by successes, so a rectangle that Build refuses leaves no gap in the
            // names.
            var name = (timeRace ? "Time Race " : "Race Track ") + tracks.Count;
            if (Build(layout, name, nx, (i0, j0), (i1, j0), (i1, j1), (i0, j1), clockwise) is { } track)
            {
                tracks.Add(track);
            }
        }
        if (tracks.Count < count)
        {
            Debug.LogError($"CityRaces: the city has room for {tracks.Count} {(timeRace ? "time races" : "race tracks")} of the {count} asked for.");
        }
        return tracks;
    }

    // Rectangles of two to four blocks a side in each quarter of the grid, then smaller ones, so any city of 3 by 3 blocks or more has some.
    private static IEnumerable<(int, int, int, int, bool)> Rectangles(int nx, int nz, bool timeRace)
    {
        if (nx < 3 || nz < 3)
        {
            yield break;
        }
        // Bounds are node indices, not blocks. With nx = nz = 10, mx and mz are 4, and the first
        // race rectangle runs from (1, 1) to (4, 4), three blocks a side. Order matters: Plan
        // takes the first that work, so the last entries are spares.
        int mx = (nx - 1) / 2, mz = (nz - 1) / 2;
        (int, int, int, int)[] quarters = timeRace
            ? [(mx - 2, 1, mx + 1, mz), (1, mz - 1, mx, mz + 2), (mx, mz, nx - 2, nz - 2), (1, 1, mx - 1, mz - 1), (mx + 1, 1, nx - 2, mz - 1)]
            : [(1, 1, mx, mz), (mx + 1, mz + 1, nx - 2, nz - 2), (mx + 1, 1, nx - 2, mz), (1, mz + 1, mx, nz - 2), (0, 0, nx - 1, nz - 1)];
        foreach (var (a, b, c, d) in quarters)
        {
            // In small grids a bound can leave the grid (mx - 2 is -1 when nx is 4) or cross its
            // opposite; clamping cures the first, and the size test below drops the second.
            var i0 = Math.Clamp(a, 0, nx - 1);
            var j0 = Math.Clamp(b, 0, nz - 1);
            var i1 = Math.Clamp(c, 0, nx - 1);
            var j1 = Math.Clamp(d, 0, nz - 1);
            if (i1 - i0 >= 1 && j1 - j0 >= 1)
            {
                yield return (i0, j0, i1, j1, !timeRace);
            }
        }
    }

    private static CityRaceTrack? Build(CityLayout layout, string name, int nx, (int I, int J) a, (int I, int J) b, (int I, int J) c, (int I, int J) d, bool clockwise)
    {
        // Relies on node ids running row by row along X, so that (2, 1) in a grid 10 wide is node
        // 12.
        int Node((int I, int J) p) => p.J * nx + p.I;
        var corners = clockwise ? new[] { a, d, c, b } : [a, b, c, d];
        var nodes = new List<int> { Node(corners[0]) };
        for (var k = 1; k < corners.Length; k++)
        {
            var leg = layout.FindRoute(nodes[^1], Node(corners[k]));
            if (leg.Count < 2)
            {
                return null;
            }
            // A leg begins with the node the previous leg ended on, so that one is skipped.
            nodes.AddRange(leg.Skip(1));
        }
        // An index into nodes, not a node id; it must be taken before the run-on node is appended.
        var finishNode = nodes.Count - 1;
        if (RunOn(layout, nodes) is not { } past)
        {
            return null;
        }
        nodes.Add(past);
        // FindRoute plans each leg on its own, so two legs can meet in a U-turn at a corner; such
        // a route is refused.
        for (var k = 1; k + 1 < nodes.Count; k++)
        {
            if (nodes[k - 1] == nodes[k + 1])
            {
                return null;
            }
        }
        var first = LaneBetween(layout, nodes[0], nodes[1]);
        var last = LaneBetween(layout, nodes[finishNode - 1], nodes[finishNode]);
        // The front row stands 44 m along the lane and needs 10 m more before the corner, so the
        // first lane must be at least 54 m long.
        if (first is null || last is null || first.length < GridRows[0] + 10f)
        {
            return null;
        }
        var segment = layout.segments[first.segment];
        var laneWidth = layout.options.laneWidth;
        // Sideways distance from the chosen lane back to the middle of this side of the road. With
        // two 3.5 m lanes the lane has index 1, giving 1.75 m; the slots then stand 1.75 m to
        // either side, on the lane centres. A single lane is its own middle, with slots 1.3 m off
        // it.
        var middle = segment.lanesPerDirection == 1 ? 0f : (first.index - 0.5f) * laneWidth;
        var right = new Vector3(first.direction.Z, 0f, -first.direction.X);
        var grid = Slots.Select(s => new CityStartPlace
        {
            position = first.PointAt(GridRows[s.Row] / first.length) - right * middle + right * (s.Side * laneWidth * (segment.lanesPerDirection == 1 ? 0.37f : 0.5f)),
            heading = first.heading,
            lane = first.id,
        }).ToList();

        var waypoints = layout.RouteWaypoints(nodes);
        var finish = new CityStartPlace { position = last.end, heading = last.heading, lane = last.id };
        var length = PathLength(waypoints, grid[0].position, finish.position);
        return new CityRaceTrack
        {
            name = name,
            nodes = nodes,
            playerStart = grid[0],
            racerStarts = grid.Skip(1).ToList(),
            waypoints = waypoints,
            brakeZones = BrakeZones(layout, nodes, finishNode),
            finish = finish,
            finishWidth = layout.segments[last.segment].width,
            checkpoints = Checkpoints(waypoints, grid[0].position, finish, length),
            length = length,
        };
    }

    // Past the finish the route goes on as straight as it can, so the racers cross the line at speed.
    private static int? RunOn(CityLayout layout, List<int> nodes)
    {
        var end = layout.nodes[nodes[^1]];
        var from = layout.nodes[nodes[^2]];
        var heading = Vector3.Normalize(end.position - from.position);
        int? best = null;
        // Below the lowest possible cosine, -1, so even a sharp exit is taken when it is the only
        // one; null means a dead end.
        var bestDot = -2f;
        foreach (var s in end.segments)
        {
            var next = layout.segments[s].Other(end.id);
            if (next == from.id)
            {
                continue;
            }
            var dot = Vector3.Dot(Vector3.Normalize(layout.nodes[next].position - end.position), heading);
            if (dot > bestDot)
            {
                (best, bestDot) = (next, dot);
            }
        }
        return best;
    }

    /// <summary>
    /// Picks the highest lane index, as RouteWaypoints does, so the grid and finish lie on the lane
    /// the waypoints follow.
    /// </summary>
    private static RoadLane? LaneBetween(CityLayout layout, int from, int to) =>
        layout.LanesFrom(from).Where(l => l.toNode == to).OrderByDescending(static l => l.index).FirstOrDefault();

    private static List<CityRaceBrakeZone> BrakeZones(CityLayout layout, List<int> nodes, int finishNode)
    {
        var zones = new List<CityRaceBrakeZone>();
        // Stops short of finishNode, so the turn after the finish line gets no zone.
        for (var k = 1; k < finishNode; k++)
        {
            var here = layout.nodes[nodes[k]];
            var inbound = Vector3.Normalize(here.position - layout.nodes[nodes[k - 1]].position);
            var outbound = Vector3.Normalize(layout.nodes[nodes[k + 1]].position - here.position);
            // Rounding can push the dot product just past 1, where Acos gives NaN, hence the
            // clamp. A right-angled corner has dot 0 and turns 90 degrees.
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(inbound, outbound), -1f, 1f)) * Mathf.Rad2Deg;
            if (turn < SharpTurn || LaneBetween(layout, nodes[k - 1], nodes[k]) is not { } lane)
            {
                continue;
            }
            var width = layout.segments[lane.segment].width;
            // 13 m back from the lane's end, so the 30 m zone reaches from 28 m before it to 2 m
            // past it.
            var centre = lane.end - lane.direction * (BrakeZoneLength / 2f - 2f);
            var onRoad = layout.segments[lane.segment];
            // Shifts the centre sideways from the lane to the segment's own line, since the zone
            // spans the whole road width.
            centre = new Vector3(onRoad.alongZ ? (onRoad.start.X) : centre.X, 0f, onRoad.alongZ ? centre.Z : onRoad.start.Z);
            zones.Add(new CityRaceBrakeZone(centre, lane.heading, BrakeZoneLength, width, BrakeZoneSpeed));
        }
        return zones;
    }

    /// <summary>
    /// Sums the steps between the waypoints nearest to both ends, so the run-on past the finish is
    /// not counted.
    /// </summary>
    private static float PathLength(IReadOnlyList<Vector3> points, Vector3 from, Vector3 to)
    {
        var start = Nearest(points, from);
        var end = Nearest(points, to);
        var length = Vector3.Distance(from, points[start]);
        for (var i = start; i < end; i++)
        {
            length += Vector3.Distance(points[i], points[i + 1]);
        }
        return length;
    }

    /// <summary>
    /// Returns 0 for an empty list, so callers must pass at least one point; on a tie the earlier
    /// point wins.
    /// </summary>
    private static int Nearest(IReadOnlyList<Vector3> points, Vector3 p)
    {
        var best = 0;
        for (var i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i], p) < Vector3.DistanceSquared(points[best], p))
            {
                best = i;
            }
        }
        return best;
    }

    private static List<CityStartPlace> Checkpoints(IReadOnlyList<Vector3> points, Vector3 start, CityStartPlace finish, float length)
    {
        var rings = new List<CityStartPlace>();
        var count = Math.Max(1, (int)MathF.Round(length / CheckpointSpacing));
        // Stretches or shrinks the spacing to fit whole steps: 400 m rounds to 4 checkpoints 100 m
        // apart, three placed here and the fourth at the finish.
        var spacing = length / count;
        var i = Nearest(points, start);
        var end = Nearest(points, finish.position);
        var travelled = 0f;
        var next = spacing;
        var from = start;
        for (; i <= end && rings.Count < count - 1; i++)
        {
            var to = points[i];
            var step = Vector3.Distance(from, to);
            // One step can hold several rings, hence a loop. With 90 m travelled, a 20 m step and
            // the next ring due at 100 m, it lands halfway. Steps of almost no length are passed
            // over, as they have no direction to normalise.
            while (step > 1e-3f && travelled + step >= next && rings.Count < count - 1)
            {
                var at = Vector3.Lerp(from, to, (next - travelled) / step);
                var dir = Vector3.Normalize(to - from);
                rings.Add(new CityStartPlace { position = at, heading = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, lane = finish.lane });
                next += spacing;
            }
            travelled += step;
            from = to;
        }
        rings.Add(finish);
        return rings;
    }
}
