/*
 * Builds a whole city layout from a seed, starting with the street grid. Generate checks the
 * options, LayLines fixes the kind, width and position of each street line, and AddRoads turns the
 * lines into nodes, segments and lanes, leaving out the stretches ChooseClosedStretches picks. The
 * context then carries the lines, closures and segment lookup to the steps that make and fill
 * blocks. Ids of nodes, segments and lanes are their list indexes, so these lists must only be
 * appended to.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// Makes a city from a seed: the same seed and options always give the same layout. Streets form
/// a grid with uneven block sizes, a ring road around it and a few avenues; some street stretches
/// are closed to join two blocks into a large park; the blocks hold buildings (taller toward the
/// centre), parks, open squares with ramps, and one fuel station on an avenue.
/// </summary>
/// <remarks>
/// The steps run in order on one <see cref="CityGenerationContext"/> and draw from its random stream
/// in turn, so their order is part of the seed's city: the street grid here, the blocks and what
/// fills them in <c>CityGenerator.Blocks.cs</c>, lamps and start places in <c>CityGenerator.Streets.cs</c>.
/// </remarks>
public static partial class CityGenerator
{
    public const float StreetShoulder = 1f;
    public const float MedianWidth = 2f;
    public const float FloorHeight = 3.2f;

    /// <summary>
    /// Bad options do not stop generation: each problem is logged and the corrected options are
    /// used. Null means the defaults.
    /// </summary>
    public static CityLayout Generate(int seed, CityOptions? options = null)
    {
        var problems = new List<string>();
        var o = (options ?? new CityOptions()).Checked(problems);
        foreach (var p in problems)
        {
            Debug.LogError($"CityGenerator: {p}; a usable value was taken instead.");
        }
        var ctx = LayLines(seed, o);
        // Fills closed and segmentAt, which MakeBlocks and the fuel station read.
        AddRoads(ctx);
        MakeBlocks(ctx);
        AssignKinds(ctx);
        FillBlocks(ctx);
        // Has to follow FillBlocks, which sets the fuel station that lamps keep clear of.
        PlaceStreetLamps(ctx);
        PlaceStartPlaces(ctx);
        return ctx.layout;
    }

    /// <summary>
    /// One lane each way for a street, two each way plus a median for the rest. A lane width of 3.5
    /// gives 9 and 18.
    /// </summary>
    public static float RoadWidth(RoadKind kind, float laneWidth) => kind == RoadKind.Street
        ? 2f * laneWidth + 2f * StreetShoulder
        : 4f * laneWidth + MedianWidth + 2f * StreetShoulder;

    // The street lines of the grid, and the layout's bounds round them.
    private static CityGenerationContext LayLines(int seed, CityOptions o)
    {
        // The kinds of both axes are drawn before any position, since a line's width depends on
        // its kind.
        var rng = new CityRandom(seed);
        var kindX = LineKinds(o.blocksX + 1, o.avenuesPerAxis, rng);
        var kindZ = LineKinds(o.blocksZ + 1, o.avenuesPerAxis, rng);
        var widthX = kindX.Select(k => RoadWidth(k, o.laneWidth)).ToArray();
        var widthZ = kindZ.Select(k => RoadWidth(k, o.laneWidth)).ToArray();
        var x = LinePositions(o.blocksX, widthX, o, rng);
        var z = LinePositions(o.blocksZ, widthZ, o, rng);

        // From the outer edges of the ring road plus a sidewalk; the border margin is added
        // outside that.
        var outer = Rect.MinMaxRect(
            x[0] - widthX[0] / 2f - o.sidewalkWidth, z[0] - widthZ[0] / 2f - o.sidewalkWidth,
            x[^1] + widthX[^1] / 2f + o.sidewalkWidth, z[^1] + widthZ[^1] / 2f + o.sidewalkWidth);
        var layout = new CityLayout
        {
            seed = seed,
            options = o,
            bounds = Rect.MinMaxRect(outer.xMin - o.borderMargin, outer.yMin - o.borderMargin, outer.xMax + o.borderMargin, outer.yMax + o.borderMargin),
        };
        return new CityGenerationContext(layout, o, rng) { kindX = kindX, kindZ = kindZ, widthX = widthX, widthZ = widthZ, x = x, z = z };
    }

    // A node at every crossing of two lines, and a segment on every stretch between two that is not closed.
    private static void AddRoads(CityGenerationContext ctx)
    {
        var layout = ctx.layout;
        var (nx, nz) = (ctx.nx, ctx.nz);
        var (x, z, widthX, widthZ) = (ctx.x, ctx.z, ctx.widthX, ctx.widthZ);
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                // The id equals the node's list index because rows are the outer loop; AddSegment
                // looks nodes up by it. The size is the area where the two roads cross.
                layout.nodes.Add(new RoadNode { id = j * nx + i, gridX = i, gridZ = j, position = new Vector3(x[i], 0f, z[j]), size = new Vector2(widthX[i], widthZ[j]) });
            }
        }

        // Must be known before the segments are made, and reuses the stream after the line draws.
        ctx.closed = ChooseClosedStretches(ctx.options, ctx.kindX, ctx.kindZ, ctx.rng);
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j + 1 < nz; j++)
            {
                if (!ctx.closed.Contains((true, i, j)))
                {
                    // Segments stop at the edge of the crossing road, so that they do not run into
                    // the node's area.
                    var start = new Vector3(x[i], 0f, z[j] + widthZ[j] / 2f);
                    var end = new Vector3(x[i], 0f, z[j + 1] - widthZ[j + 1] / 2f);
                    ctx.segmentAt[(true, i, j)] = AddSegment(ctx, j * nx + i, (j + 1) * nx + i, ctx.kindX[i], true, start, end);
                }
            }
        }
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i + 1 < nx; i++)
            {
                if (!ctx.closed.Contains((false, i, j)))
                {
                    var start = new Vector3(x[i] + widthX[i] / 2f, 0f, z[j]);
                    var end = new Vector3(x[i + 1] - widthX[i + 1] / 2f, 0f, z[j]);
                    ctx.segmentAt[(false, i, j)] = AddSegment(ctx, j * nx + i, j * nx + i + 1, ctx.kindZ[j], false, start, end);
                }
            }
        }
    }

    /// <summary>
    /// Both outer lines are the ring road. Needs at least two lines; entries not set here keep the
    /// enum's zero value.
    /// </summary>
    private static RoadKind[] LineKinds(int lines, int avenues, CityRandom rng)
    {
        var kinds = new RoadKind[lines];
        kinds[0] = RoadKind.Ring;
        kinds[^1] = RoadKind.Ring;
        var interior = Enumerable.Range(1, lines - 2).ToList();
        if (avenues > 0 && interior.Count > 0)
        {
            // The middle street is always an avenue; others are drawn, never next to another avenue.
            var middle = lines / 2;
            kinds[middle] = RoadKind.Avenue;
            var placed = 1;
            // The ring counts as a neighbour too, so lines beside it are refused. Of 9 lines, 4 is
            // the middle and only 2 and 6 can follow; with 7 there is no room for a second. The 50
            // tries end the search when nothing fits.
            for (var guard = 0; placed < avenues && guard < 50; guard++)
            {
                var i = rng.Pick(interior);
                if (kinds[i] == RoadKind.Street && kinds[i - 1] == RoadKind.Street && kinds[i + 1] == RoadKind.Street)
                {
                    kinds[i] = RoadKind.Avenue;
                    placed++;
                }
            }
        }
        return kinds;
    }

    /// <summary>
    /// Returns line centres, spaced so that each block has its drawn size between road edges, then
    /// shifted so the first and last lie equally far from zero. Widths of 10 with blocks of 80 and
    /// 60 give 0, 90, 160 and then -80, 10, 80.
    /// </summary>
    private static float[] LinePositions(int blocks, float[] widths, CityOptions o, CityRandom rng)
    {
        var p = new float[blocks + 1];
        for (var i = 0; i < blocks; i++)
        {
            var size = MathF.Round(rng.Range(o.minBlockSize, o.maxBlockSize));
            p[i + 1] = p[i] + widths[i] / 2f + size + widths[i + 1] / 2f;
        }
        var shift = p[^1] / 2f;
        for (var i = 0; i <= blocks; i++)
        {
            p[i] -= shift;
        }
        return p;
    }

    /// <summary>
    /// Picks up to mergedParks stretches to close. Only plain streets between two inner crossings
    /// are candidates, so avenues and the ring stay whole.
    /// </summary>
    private static HashSet<(bool AlongZ, int I, int J)> ChooseClosedStretches(CityOptions o, RoadKind[] kindX, RoadKind[] kindZ, CityRandom rng)
    {
        var closed = new HashSet<(bool, int, int)>();
        var usedNodes = new HashSet<(int, int)>();
        var usedBlocks = new HashSet<(int, int)>();
        var candidates = new List<(bool AlongZ, int I, int J)>();
        for (var i = 1; i < kindX.Length - 1; i++)
        {
            for (var j = 1; j + 1 < kindZ.Length - 1; j++)
            {
                if (kindX[i] == RoadKind.Street)
                {
                    candidates.Add((true, i, j));
                }
            }
        }
        for (var j = 1; j < kindZ.Length - 1; j++)
        {
            for (var i = 1; i + 1 < kindX.Length - 1; i++)
            {
                if (kindZ[j] == RoadKind.Street)
                {
                    candidates.Add((false, i, j));
                }
            }
        }
        // Candidates are not removed once used, so repeats are simply refused; after 200 tries the
        // city settles for fewer.
        for (var guard = 0; closed.Count < o.mergedParks && candidates.Count > 0 && guard < 200; guard++)
        {
            var c = rng.Pick(candidates);
            var (n1, n2) = c.AlongZ ? ((c.I, c.J), (c.I, c.J + 1)) : ((c.I, c.J), (c.I + 1, c.J));
            // The blocks on either side of the stretch: closing (false, 2, 3) joins (2, 2) and (2,
            // 3).
            var (b1, b2) = c.AlongZ ? ((c.I - 1, c.J), (c.I, c.J)) : ((c.I, c.J - 1), (c.I, c.J));
            // Neighbouring closures could leave an intersection with a single street, or none.
            if (usedNodes.Contains(n1) || usedNodes.Contains(n2) || usedBlocks.Contains(b1) || usedBlocks.Contains(b2))
            {
                continue;
            }
            // With each crossing used once, it keeps three of its four streets, and with each
            // block used once, a park joins exactly two.
            closed.Add(c);
            usedNodes.Add(n1);
            usedNodes.Add(n2);
            usedBlocks.Add(b1);
            usedBlocks.Add(b2);
        }
        return closed;
    }

    /// <summary>
    /// Adds the segment, links it to both nodes and creates its lanes. The nodes must already
    /// exist. Returns the new segment's id.
    /// </summary>
    private static int AddSegment(CityGenerationContext ctx, int a, int b, RoadKind kind, bool alongZ, Vector3 start, Vector3 end)
    {
        var layout = ctx.layout;
        var o = ctx.options;
        var lanesPerDirection = kind == RoadKind.Street ? 1 : 2;
        var speed = kind switch
        {
            RoadKind.Street => 50f,
            RoadKind.Avenue => 70f,
            _ => 60f,
        };
        var segment = new RoadSegment
        {
            id = layout.segments.Count,
            nodeA = a,
            nodeB = b,
            kind = kind,
            alongZ = alongZ,
            lanesPerDirection = lanesPerDirection,
            width = RoadWidth(kind, o.laneWidth),
            speedLimit = speed,
            start = start,
            end = end,
        };
        layout.segments.Add(segment);
        layout.nodes[a].segments.Add(segment.id);
        layout.nodes[b].segments.Add(segment.id);
        var median = kind == RoadKind.Street ? 0f : MedianWidth;
        var d = Vector3.Normalize(end - start);
        // The right-hand side when travelling along d: +X for a road toward +Z. Traffic keeps to
        // this side.
        var right = new Vector3(d.Z, 0f, -d.X);
        // Lanes from a to b are stored first, then those back, so the first and last lane of a
        // segment run opposite ways.
        foreach (var forward in new[] { true, false })
        {
            var side = forward ? right : -right;
            for (var k = 0; k < lanesPerDirection; k++)
            {
                // Lane 0 lies next to the middle. With lanes of 3.5 and a median of 2, the centres
                // are 2.75 and 6.25 out, and the shoulder fills the rest up to 9.
                var offset = side * (median / 2f + (k + 0.5f) * o.laneWidth);
                var lane = new RoadLane
                {
                    id = layout.lanes.Count,
                    segment = segment.id,
                    index = k,
                    fromNode = forward ? a : b,
                    toNode = forward ? b : a,
                    start = (forward ? start : end) + offset,
                    end = (forward ? end : start) + offset,
                    width = o.laneWidth,
                    speedLimit = speed,
                };
                layout.lanes.Add(lane);
                segment.lanes.Add(lane.id);
            }
        }
        return segment.id;
    }

    /// <summary>
    /// Moves all four sides inward. A by of more than half a side gives a negative size, which
    /// callers must rule out.
    /// </summary>
    internal static Rect Shrink(Rect r, float by) => Rect.MinMaxRect(r.xMin + by, r.yMin + by, r.xMax - by, r.yMax - by);

    internal static Rect Grow(Rect r, float by) => Shrink(r, -by);
}
