using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// Makes a city from a seed: the same seed and options always give the same layout. Streets form
/// a grid with uneven block sizes, a ring road around it and a few avenues; some street stretches
/// are closed to join two blocks into a large park; the blocks hold buildings (taller toward the
/// centre), parks, open squares with ramps, and one fuel station on an avenue.
/// </summary>
public static class CityGenerator
{
    public const float StreetShoulder = 1f;
    public const float MedianWidth = 2f;
    public const float FloorHeight = 3.2f;

    private static readonly Color[] WallColors =
    [
        new(0.86f, 0.78f, 0.64f), // sand brick
        new(0.80f, 0.70f, 0.55f),
        new(0.92f, 0.89f, 0.82f), // cream plaster
        new(0.76f, 0.52f, 0.40f), // terracotta
        new(0.68f, 0.68f, 0.66f), // concrete
        new(0.58f, 0.62f, 0.66f),
        new(0.88f, 0.84f, 0.74f),
        new(0.70f, 0.60f, 0.50f),
        new(0.62f, 0.74f, 0.76f), // faded turquoise
        new(0.94f, 0.93f, 0.90f), // white stone
    ];

    private static readonly Color[] RoofColors =
    [
        new(0.36f, 0.35f, 0.34f),
        new(0.45f, 0.42f, 0.38f),
        new(0.52f, 0.50f, 0.48f),
        new(0.40f, 0.30f, 0.26f),
    ];

    public static CityLayout Generate(int seed, CityOptions? options = null)
    {
        var problems = new List<string>();
        var o = (options ?? new CityOptions()).Checked(problems);
        foreach (var p in problems)
        {
            Debug.LogError($"CityGenerator: {p}; a usable value was taken instead.");
        }
        var rng = new CityRandom(seed);
        var nx = o.blocksX + 1;
        var nz = o.blocksZ + 1;
        var kindX = LineKinds(nx, o.avenuesPerAxis, rng);
        var kindZ = LineKinds(nz, o.avenuesPerAxis, rng);
        var widthX = kindX.Select(k => RoadWidth(k, o.laneWidth)).ToArray();
        var widthZ = kindZ.Select(k => RoadWidth(k, o.laneWidth)).ToArray();
        var x = LinePositions(o.blocksX, widthX, o, rng);
        var z = LinePositions(o.blocksZ, widthZ, o, rng);

        var outer = Rect.MinMaxRect(
            x[0] - widthX[0] / 2f - o.sidewalkWidth, z[0] - widthZ[0] / 2f - o.sidewalkWidth,
            x[^1] + widthX[^1] / 2f + o.sidewalkWidth, z[^1] + widthZ[^1] / 2f + o.sidewalkWidth);
        var layout = new CityLayout
        {
            seed = seed,
            options = o,
            bounds = Rect.MinMaxRect(outer.xMin - o.borderMargin, outer.yMin - o.borderMargin, outer.xMax + o.borderMargin, outer.yMax + o.borderMargin),
        };

        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                layout.nodes.Add(new RoadNode { id = j * nx + i, gridX = i, gridZ = j, position = new Vector3(x[i], 0f, z[j]), size = new Vector2(widthX[i], widthZ[j]) });
            }
        }

        // Closed stretches: (line along Z at i between j and j+1) or (line along X at j between i and i+1).
        var closed = ChooseClosedStretches(o, kindX, kindZ, rng);
        var segmentAt = new Dictionary<(bool AlongZ, int I, int J), int>();
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j + 1 < nz; j++)
            {
                if (!closed.Contains((true, i, j)))
                {
                    var start = new Vector3(x[i], 0f, z[j] + widthZ[j] / 2f);
                    var end = new Vector3(x[i], 0f, z[j + 1] - widthZ[j + 1] / 2f);
                    segmentAt[(true, i, j)] = AddSegment(layout, j * nx + i, (j + 1) * nx + i, kindX[i], true, start, end, o);
                }
            }
        }
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i + 1 < nx; i++)
            {
                if (!closed.Contains((false, i, j)))
                {
                    var start = new Vector3(x[i] + widthX[i] / 2f, 0f, z[j]);
                    var end = new Vector3(x[i + 1] - widthX[i + 1] / 2f, 0f, z[j]);
                    segmentAt[(false, i, j)] = AddSegment(layout, j * nx + i, j * nx + i + 1, kindZ[j], false, start, end, o);
                }
            }
        }

        var gridBlocks = MakeBlocks(layout, o, x, z, widthX, widthZ, closed);
        AssignKinds(layout, gridBlocks, kindX, kindZ, rng, o);
        foreach (var block in layout.blocks)
        {
            switch (block.kind)
            {
                case CityBlockKind.Park:
                    FillPark(layout, block, rng);
                    break;
                case CityBlockKind.Square:
                    FillSquare(layout, block, rng);
                    break;
                case CityBlockKind.FuelStation:
                    FillFuelStation(layout, block, gridBlocks, segmentAt, kindX, kindZ, rng);
                    break;
                default:
                    FillBuildings(layout, block, null, rng);
                    break;
            }
        }
        PlaceStreetLamps(layout, o);
        PlaceStartPlaces(layout, o);
        return layout;
    }

    public static float RoadWidth(RoadKind kind, float laneWidth) => kind == RoadKind.Street
        ? 2f * laneWidth + 2f * StreetShoulder
        : 4f * laneWidth + MedianWidth + 2f * StreetShoulder;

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
        for (var guard = 0; closed.Count < o.mergedParks && candidates.Count > 0 && guard < 200; guard++)
        {
            var c = rng.Pick(candidates);
            var (n1, n2) = c.AlongZ ? ((c.I, c.J), (c.I, c.J + 1)) : ((c.I, c.J), (c.I + 1, c.J));
            var (b1, b2) = c.AlongZ ? ((c.I - 1, c.J), (c.I, c.J)) : ((c.I, c.J - 1), (c.I, c.J));
            // Neighbouring closures could leave an intersection with a single street, or none.
            if (usedNodes.Contains(n1) || usedNodes.Contains(n2) || usedBlocks.Contains(b1) || usedBlocks.Contains(b2))
            {
                continue;
            }
            closed.Add(c);
            usedNodes.Add(n1);
            usedNodes.Add(n2);
            usedBlocks.Add(b1);
            usedBlocks.Add(b2);
        }
        return closed;
    }

    private static int AddSegment(CityLayout layout, int a, int b, RoadKind kind, bool alongZ, Vector3 start, Vector3 end, CityOptions o)
    {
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
        var right = new Vector3(d.Z, 0f, -d.X);
        foreach (var forward in new[] { true, false })
        {
            var side = forward ? right : -right;
            for (var k = 0; k < lanesPerDirection; k++)
            {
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

    private static Dictionary<(int, int), CityBlock> MakeBlocks(CityLayout layout, CityOptions o, float[] x, float[] z, float[] widthX, float[] widthZ, HashSet<(bool AlongZ, int I, int J)> closed)
    {
        Rect Area(int bi, int bj) => Rect.MinMaxRect(x[bi] + widthX[bi] / 2f, z[bj] + widthZ[bj] / 2f, x[bi + 1] - widthX[bi + 1] / 2f, z[bj + 1] - widthZ[bj + 1] / 2f);

        var byGrid = new Dictionary<(int, int), CityBlock>();
        var mergedInto = new Dictionary<(int, int), (int, int)>();
        foreach (var c in closed)
        {
            if (c.AlongZ)
            {
                mergedInto[(c.I, c.J)] = (c.I - 1, c.J);
            }
            else
            {
                mergedInto[(c.I, c.J)] = (c.I, c.J - 1);
            }
        }
        for (var bj = 0; bj < o.blocksZ; bj++)
        {
            for (var bi = 0; bi < o.blocksX; bi++)
            {
                if (mergedInto.ContainsKey((bi, bj)))
                {
                    continue;
                }
                var area = Area(bi, bj);
                var merged = false;
                foreach (var (other, into) in mergedInto)
                {
                    if (into == (bi, bj))
                    {
                        var b = Area(other.Item1, other.Item2);
                        area = Rect.MinMaxRect(MathF.Min(area.xMin, b.xMin), MathF.Min(area.yMin, b.yMin), MathF.Max(area.xMax, b.xMax), MathF.Max(area.yMax, b.yMax));
                        merged = true;
                    }
                }
                var block = new CityBlock
                {
                    id = layout.blocks.Count,
                    kind = merged ? CityBlockKind.Park : CityBlockKind.Buildings,
                    area = area,
                    inner = Shrink(area, o.sidewalkWidth),
                    merged = merged,
                };
                layout.blocks.Add(block);
                byGrid[(bi, bj)] = block;
            }
        }
        foreach (var (other, into) in mergedInto)
        {
            byGrid[other] = byGrid[into];
        }
        return byGrid;
    }

    private static void AssignKinds(CityLayout layout, Dictionary<(int, int), CityBlock> grid, RoadKind[] kindX, RoadKind[] kindZ, CityRandom rng, CityOptions o)
    {
        var free = layout.blocks.Where(static b => b.kind == CityBlockKind.Buildings).ToList();
        // The main square is the block nearest the centre; other squares are drawn.
        var squares = 0;
        if (o.squares > 0 && free.Count > 0)
        {
            var central = free.OrderBy(static b => b.area.center.LengthSquared()).First();
            central.kind = CityBlockKind.Square;
            free.Remove(central);
            squares++;
        }
        for (var guard = 0; squares < o.squares && free.Count > 0 && guard < 100; guard++)
        {
            var b = rng.Pick(free);
            b.kind = CityBlockKind.Square;
            free.Remove(b);
            squares++;
        }
        // The fuel station sits on an avenue, where every driver passes.
        var onAvenue = new List<CityBlock>();
        foreach (var ((bi, bj), block) in grid)
        {
            if (block.kind == CityBlockKind.Buildings && !block.merged
                && (kindX[bi] == RoadKind.Avenue || kindX[bi + 1] == RoadKind.Avenue || kindZ[bj] == RoadKind.Avenue || kindZ[bj + 1] == RoadKind.Avenue))
            {
                onAvenue.Add(block);
            }
        }
        onAvenue.Sort(static (a, b) => a.id.CompareTo(b.id));
        var station = onAvenue.Count > 0 ? rng.Pick(onAvenue) : free.FirstOrDefault();
        if (station is not null)
        {
            station.kind = CityBlockKind.FuelStation;
            free.Remove(station);
        }
        var parks = (int)MathF.Round(free.Count * o.parkShare);
        for (var k = 0; k < parks && free.Count > 0; k++)
        {
            var b = rng.Pick(free);
            b.kind = CityBlockKind.Park;
            free.Remove(b);
        }
    }

    private static void FillBuildings(CityLayout layout, CityBlock block, Rect? keepOut, CityRandom rng)
    {
        var r = block.inner;
        var half = MathF.Max(1f, MathF.Max(layout.bounds.width, layout.bounds.height) / 2f);
        var depth = MathF.Min(rng.Range(16f, 26f), MathF.Min(r.width, r.height) / 2f);
        var strips = new List<(Rect Area, int Street)>
        {
            // Street side: 0 south, 1 north, 2 west, 3 east.
            (Rect.MinMaxRect(r.xMin, r.yMin, r.xMax, r.yMin + depth), 0),
            (Rect.MinMaxRect(r.xMin, r.yMax - depth, r.xMax, r.yMax), 1),
        };
        if (r.height - 2f * depth > 8f)
        {
            strips.Add((Rect.MinMaxRect(r.xMin, r.yMin + depth, r.xMin + depth, r.yMax - depth), 2));
            strips.Add((Rect.MinMaxRect(r.xMax - depth, r.yMin + depth, r.xMax, r.yMax - depth), 3));
        }
        foreach (var (strip, street) in strips)
        {
            var alongX = street <= 1;
            var length = alongX ? strip.width : strip.height;
            var position = 0f;
            while (length - position > 6f)
            {
                var size = rng.Range(13f, 30f);
                if (length - position - size < 10f)
                {
                    size = length - position;
                }
                var a = position + (position > 0f && rng.Chance(0.5f) ? rng.Range(0.5f, 2.5f) : 0f);
                var b = position + size - (rng.Chance(0.4f) ? rng.Range(0.5f, 2f) : 0f);
                position += size;
                if (b - a < 6f)
                {
                    continue;
                }
                var setback = rng.Chance(0.6f) ? 0.3f : rng.Range(0.5f, 2.5f);
                var back = rng.Range(0f, 5f);
                Rect lot = street switch
                {
                    0 => Rect.MinMaxRect(strip.xMin + a, strip.yMin + setback, strip.xMin + b, strip.yMax - back),
                    1 => Rect.MinMaxRect(strip.xMin + a, strip.yMin + back, strip.xMin + b, strip.yMax - setback),
                    2 => Rect.MinMaxRect(strip.xMin + setback, strip.yMin + a, strip.xMax - back, strip.yMin + b),
                    _ => Rect.MinMaxRect(strip.xMin + back, strip.yMin + a, strip.xMax - setback, strip.yMin + b),
                };
                if (lot.width < 5f || lot.height < 5f || (keepOut is { } k && lot.Overlaps(k)))
                {
                    continue;
                }
                var centre = 1f - Math.Clamp(lot.center.Length() / half, 0f, 1f);
                var floors = (int)MathF.Round((2.5f + 11f * centre * centre) * rng.Range(0.55f, 1.5f));
                if (centre > 0.45f && rng.Chance(0.08f))
                {
                    floors *= 2;
                }
                AddBuilding(layout, block, lot, floors, rng);
            }
        }
        // The courtyard left inside the ring: lower buildings behind, or a garden.
        var yard = Rect.MinMaxRect(r.xMin + depth + 4f, r.yMin + depth + 4f, r.xMax - depth - 4f, r.yMax - depth - 4f);
        if (yard.width < 14f || yard.height < 14f || (keepOut is { } ko && yard.Overlaps(ko)))
        {
            return;
        }
        if (rng.Chance(0.35f))
        {
            for (var k = 0; k < (int)(yard.width * yard.height / 260f); k++)
            {
                AddTree(layout, new Vector2(rng.Range(yard.xMin + 2f, yard.xMax - 2f), rng.Range(yard.yMin + 2f, yard.yMax - 2f)), rng, CityTreeKind.Round);
            }
            return;
        }
        var parts = Math.Clamp((int)(MathF.Max(yard.width, yard.height) / 30f), 1, 3);
        for (var k = 0; k < parts; k++)
        {
            var lot = yard.width >= yard.height
                ? Rect.MinMaxRect(yard.xMin + yard.width * k / parts + (k > 0 ? 2f : 0f), yard.yMin, yard.xMin + yard.width * (k + 1) / parts - (k < parts - 1 ? 2f : 0f), yard.yMax)
                : Rect.MinMaxRect(yard.xMin, yard.yMin + yard.height * k / parts + (k > 0 ? 2f : 0f), yard.xMax, yard.yMin + yard.height * (k + 1) / parts - (k < parts - 1 ? 2f : 0f));
            AddBuilding(layout, block, lot, rng.Range(2, 6), rng);
        }
    }

    private static void AddBuilding(CityLayout layout, CityBlock block, Rect lot, int floors, CityRandom rng)
    {
        floors = Math.Clamp(floors, 2, 34);
        layout.buildings.Add(new CityBuilding
        {
            block = block.id,
            footprint = lot,
            height = floors * FloorHeight + 0.8f,
            wallColor = Tint(rng.Pick(WallColors), rng),
            roofColor = rng.Pick(RoofColors),
            facadeOffset = MathF.Floor(rng.Range(0f, 8f)) / 8f,
            roofUnit = rng.Chance(0.45f) ? rng.Range(0.2f, 0.35f) : 0f,
        });
    }

    private static void FillPark(CityLayout layout, CityBlock block, CityRandom rng)
    {
        var r = block.inner;
        var c = r.center;
        // Two paths cross the lawn through its middle.
        bool OnPath(Vector2 p, float margin) => MathF.Abs(p.X - c.X) < 1.5f + margin || MathF.Abs(p.Y - c.Y) < 1.5f + margin;
        if (block.merged)
        {
            layout.props.Add(new CityProp { kind = CityPropKind.Fountain, position = new Vector3(c.X, 0f, c.Y), yaw = 0f });
        }
        var count = (int)(r.width * r.height / 140f);
        var placed = new List<Vector2>();
        for (var attempt = 0; attempt < count * 6 && placed.Count < count; attempt++)
        {
            var p = new Vector2(rng.Range(r.xMin + 2f, r.xMax - 2f), rng.Range(r.yMin + 2f, r.yMax - 2f));
            if (OnPath(p, 2f) || (block.merged && Vector2.Distance(p, c) < 12f) || placed.Any(q => Vector2.DistanceSquared(p, q) < 36f))
            {
                continue;
            }
            placed.Add(p);
            AddTree(layout, p, rng, rng.Chance(0.25f) ? CityTreeKind.Conifer : rng.Chance(0.2f) ? CityTreeKind.Poplar : CityTreeKind.Round);
        }
        for (var s = -1; s <= 1; s += 2)
        {
            for (var d = 10f; d < r.width / 2f - 4f; d += 16f)
            {
                layout.props.Add(new CityProp { kind = CityPropKind.Bench, position = new Vector3(c.X + s * d, 0f, c.Y + 2.6f), yaw = 180f });
            }
            for (var d = 10f; d < r.height / 2f - 4f; d += 16f)
            {
                layout.props.Add(new CityProp { kind = CityPropKind.Bench, position = new Vector3(c.X - 2.6f, 0f, c.Y + s * d), yaw = 90f });
            }
        }
    }

    private static void FillSquare(CityLayout layout, CityBlock block, CityRandom rng)
    {
        var r = block.area;
        var c = r.center;
        layout.props.Add(new CityProp { kind = CityPropKind.Fountain, position = new Vector3(c.X, 0f, c.Y), yaw = 0f });
        for (var k = 0; k < 8; k++)
        {
            var yaw = k * 45f;
            var dir = new Vector2(MathF.Sin(yaw * Mathf.Deg2Rad), MathF.Cos(yaw * Mathf.Deg2Rad));
            var p = c + dir * 10f;
            layout.props.Add(new CityProp { kind = CityPropKind.Bench, position = new Vector3(p.X, 0f, p.Y), yaw = yaw + 180f });
        }
        // Ramps face along the longer side, one from each end, so a run across the square takes both.
        var alongX = r.width >= r.height;
        var reach = (alongX ? r.width : r.height) / 2f - 16f;
        var height = rng.Range(1.0f, 1.6f);
        for (var s = -1; s <= 1; s += 2)
        {
            var p = alongX ? new Vector2(c.X + s * reach * 0.6f, c.Y + 8f * s) : new Vector2(c.X + 8f * s, c.Y + s * reach * 0.6f);
            var yaw = alongX ? (s < 0 ? 90f : 270f) : (s < 0 ? 0f : 180f);
            layout.ramps.Add(new CityRamp { position = new Vector3(p.X, 0f, p.Y), yaw = yaw, width = 4.5f, length = 9f, height = height });
        }
        // Trees stand in the corners and leave the sides open to drive in.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            for (var k = 0; k < 3; k++)
            {
                var inset = 6f + k * 7f;
                AddTree(layout, new Vector2(c.X + sx * (r.width / 2f - inset), c.Y + sz * (r.height / 2f - 6f)), rng, CityTreeKind.Round);
                if (k > 0)
                {
                    AddTree(layout, new Vector2(c.X + sx * (r.width / 2f - 6f), c.Y + sz * (r.height / 2f - inset)), rng, CityTreeKind.Round);
                }
            }
        }
    }

    private static void FillFuelStation(CityLayout layout, CityBlock block, Dictionary<(int, int), CityBlock> grid, Dictionary<(bool AlongZ, int I, int J), int> segmentAt, RoadKind[] kindX, RoadKind[] kindZ, CityRandom rng)
    {
        var (bi, bj) = grid.First(p => p.Value == block).Key;
        // The side on an avenue: 0 south, 1 north, 2 west, 3 east, each with the segment along it.
        var sides = new List<(int Side, (bool, int, int) Key)>();
        if (kindZ[bj] == RoadKind.Avenue)
        {
            sides.Add((0, (false, bi, bj)));
        }
        if (kindZ[bj + 1] == RoadKind.Avenue)
        {
            sides.Add((1, (false, bi, bj + 1)));
        }
        if (kindX[bi] == RoadKind.Avenue)
        {
            sides.Add((2, (true, bi, bj)));
        }
        if (kindX[bi + 1] == RoadKind.Avenue)
        {
            sides.Add((3, (true, bi + 1, bj)));
        }
        if (sides.Count == 0)
        {
            sides.Add((0, (false, bi, bj)));
        }
        var (side, key) = rng.Pick(sides);
        var a = block.area;
        var c = a.center;
        const float depth = 40f;
        const float width = 56f;
        var forecourt = side switch
        {
            0 => Rect.MinMaxRect(c.X - width / 2f, a.yMin, c.X + width / 2f, a.yMin + depth),
            1 => Rect.MinMaxRect(c.X - width / 2f, a.yMax - depth, c.X + width / 2f, a.yMax),
            2 => Rect.MinMaxRect(a.xMin, c.Y - width / 2f, a.xMin + depth, c.Y + width / 2f),
            _ => Rect.MinMaxRect(a.xMax - depth, c.Y - width / 2f, a.xMax, c.Y + width / 2f),
        };
        var outward = side switch
        {
            0 => new Vector2(0f, -1f),
            1 => new Vector2(0f, 1f),
            2 => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var across = new Vector2(MathF.Abs(outward.Y), MathF.Abs(outward.X));
        var fc = forecourt.center;
        var canopyCentre = fc + outward * 4f;
        var canopySize = across * 26f + new Vector2(MathF.Abs(outward.X), MathF.Abs(outward.Y)) * 13f;
        var canopy = new Rect(canopyCentre.X - canopySize.X / 2f, canopyCentre.Y - canopySize.Y / 2f, canopySize.X, canopySize.Y);
        var pumps = new List<Vector3>();
        for (var island = -1; island <= 1; island += 2)
        {
            for (var k = -1; k <= 1; k += 2)
            {
                var p = canopyCentre + across * (island * 6.5f) + outward * (k * 2.2f);
                pumps.Add(new Vector3(p.X, 0f, p.Y));
            }
        }
        var shopCentre = fc - outward * 14f;
        var shopSize = across * 18f + new Vector2(MathF.Abs(outward.X), MathF.Abs(outward.Y)) * 9f;
        var shop = new Rect(shopCentre.X - shopSize.X / 2f, shopCentre.Y - shopSize.Y / 2f, shopSize.X, shopSize.Y);
        var edge = fc + outward * (depth / 2f);
        layout.fuelStation = new CityFuelStation
        {
            block = block.id,
            forecourt = forecourt,
            canopy = canopy,
            canopyHeight = 5.6f,
            shop = shop,
            pumps = pumps,
            areaCenter = new Vector3(canopyCentre.X, 2f, canopyCentre.Y),
            areaSize = new Vector3(canopySize.X, 4f, canopySize.Y),
            entrance = new Vector3(edge.X, 0f, edge.Y),
            entranceSegment = segmentAt.TryGetValue(key, out var s) ? s : layout.segments.OrderBy(seg => Vector2.Distance(seg.area.center, edge)).First().id,
        };
        FillBuildings(layout, block, Grow(forecourt, 3f), rng);
    }

    private static void PlaceStreetLamps(CityLayout layout, CityOptions o)
    {
        var forecourt = layout.fuelStation?.forecourt;
        foreach (var segment in layout.segments)
        {
            var d = Vector3.Normalize(segment.end - segment.start);
            var right = new Vector3(d.Z, 0f, -d.X);
            var length = segment.length;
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
                    var p = segment.start + d * along + right * (side * (segment.width / 2f + 0.7f));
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

    private static void PlaceStartPlaces(CityLayout layout, CityOptions o)
    {
        // Near the centre, on inner streets, one per heading first so that starts differ.
        var candidates = layout.segments
            .Where(static s => s.kind != RoadKind.Ring && s.length > 40f)
            .OrderBy(static s => Vector3.Lerp(s.start, s.end, 0.5f).LengthSquared())
            .ToList();
        var headings = new HashSet<int>();
        var usedSegments = new HashSet<int>();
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
                    if (lane.index != segment.lanesPerDirection - 1 || usedSegments.Contains(segment.id) || (pass == 0 && headings.Contains(heading)))
                    {
                        continue;
                    }
                    var p = lane.PointAt(0.4f);
                    layout.startPlaces.Add(new CityStartPlace { position = p + new Vector3(0f, 0.5f, 0f), heading = lane.heading, lane = lane.id });
                    headings.Add(heading);
                    usedSegments.Add(segment.id);
                    break;
                }
            }
        }
    }

    private static void AddTree(CityLayout layout, Vector2 p, CityRandom rng, CityTreeKind kind)
    {
        var height = kind switch
        {
            CityTreeKind.Conifer => rng.Range(7f, 11f),
            CityTreeKind.Poplar => rng.Range(9f, 14f),
            _ => rng.Range(5.5f, 9f),
        };
        var radius = kind switch
        {
            CityTreeKind.Conifer => rng.Range(1.8f, 2.6f),
            CityTreeKind.Poplar => rng.Range(1.2f, 1.7f),
            _ => rng.Range(2.2f, 3.4f),
        };
        layout.trees.Add(new CityTree { position = new Vector3(p.X, 0f, p.Y), kind = kind, height = height, crownRadius = radius, shade = rng.Value() });
    }

    private static Color Tint(Color c, CityRandom rng)
    {
        var f = rng.Range(0.9f, 1.06f);
        return new Color(Math.Min(1f, c.r * f), Math.Min(1f, c.g * f), Math.Min(1f, c.b * f));
    }

    internal static Rect Shrink(Rect r, float by) => Rect.MinMaxRect(r.xMin + by, r.yMin + by, r.xMax - by, r.yMax - by);

    internal static Rect Grow(Rect r, float by) => Shrink(r, -by);
}
