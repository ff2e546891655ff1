/*
 * Turns the cells between street lines into city blocks, gives each block a use, and fills it with
 * buildings, trees, props, ramps or the fuel station. MakeBlocks reads the closed stretches,
 * AssignKinds reads the blocks it stored, and FillBlocks acts on the kinds chosen, so the three
 * must run in that order. The Fill methods append to the layout's lists, through AddBuilding and
 * AddTree where those apply. They share the context's random stream, so adding, removing or
 * reordering a draw changes what the same seed produces from there on.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

public static partial class CityGenerator
{
    /// <summary>
    /// AddBuilding picks one of these and Tint varies its brightness. Changing the number or order
    /// of entries recolours the buildings of existing seeds.
    /// </summary>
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

    /// <summary>
    /// Makes one block per grid cell, except that two cells on either side of a closed stretch
    /// become a single park block. Cell (bi, bj) lies between lines bi and bi + 1 in X and between
    /// bj and bj + 1 in Z.
    /// </summary>
    private static void MakeBlocks(CityGenerationContext ctx)
    {
        var layout = ctx.layout;
        var o = ctx.options;
        var (x, z, widthX, widthZ) = (ctx.x, ctx.z, ctx.widthX, ctx.widthZ);
        // Street positions are centre lines, so half of each bordering width is taken off to get
        // the ground between the road edges.
        Rect Area(int bi, int bj) => Rect.MinMaxRect(x[bi] + widthX[bi] / 2f, z[bj] + widthZ[bj] / 2f, x[bi + 1] - widthX[bi + 1] / 2f, z[bj + 1] - widthZ[bj + 1] / 2f);

        var byGrid = new Dictionary<(int, int), CityBlock>();
        // Key: the cell that disappears; value: the cell that takes it over. ChooseClosedStretches
        // uses a cell in one closure at most, so there are no chains to follow.
        var mergedInto = new Dictionary<(int, int), (int, int)>();
        foreach (var c in ctx.closed)
        {
            if (c.AlongZ)
            {
                // Closing the stretch (true, 2, 1) joins cell (2, 1) into its western neighbour
                // (1, 1).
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
                        // The union also takes in the closed street between the cells: X ranges 0
                        // to 60 and 70 to 130 give 0 to 130.
                        area = Rect.MinMaxRect(MathF.Min(area.xMin, b.xMin), MathF.Min(area.yMin, b.yMin), MathF.Max(area.xMax, b.xMax), MathF.Max(area.yMax, b.yMax));
                        merged = true;
                    }
                }
                // The id is the block's index in layout.blocks, so the block has to be appended
                // before the next one is made.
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
        // Both cells of a merged park must find the same block. This waits until the grid is
        // walked, when the surviving cells all have theirs.
        foreach (var (other, into) in mergedInto)
        {
            byGrid[other] = byGrid[into];
        }
        ctx.gridBlocks = byGrid;
    }

    /// <summary>
    /// Picks squares first, then the fuel station, then parks, each from the building blocks still
    /// left. What is never picked stays a building block.
    /// </summary>
    private static void AssignKinds(CityGenerationContext ctx)
    {
        var (layout, o, rng) = (ctx.layout, ctx.options, ctx.rng);
        var (kindX, kindZ) = (ctx.kindX, ctx.kindZ);
        // Merged blocks are already parks and so are left out. Each block given a new kind below
        // must also leave this list, or it could be drawn twice.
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
        // Ends early when no free block is left, so a small city can have fewer squares than asked
        // for.
        for (var guard = 0; squares < o.squares && free.Count > 0 && guard < 100; guard++)
        {
            var b = rng.Pick(free);
            b.kind = CityBlockKind.Square;
            free.Remove(b);
            squares++;
        }
        // The fuel station sits on an avenue, where every driver passes.
        var onAvenue = new List<CityBlock>();
        // A block qualifies when any of its four bordering lines is an avenue.
        foreach (var ((bi, bj), block) in ctx.gridBlocks)
        {
            if (block.kind == CityBlockKind.Buildings && !block.merged
                && (kindX[bi] == RoadKind.Avenue || kindX[bi + 1] == RoadKind.Avenue || kindZ[bj] == RoadKind.Avenue || kindZ[bj + 1] == RoadKind.Avenue))
            {
                onAvenue.Add(block);
            }
        }
        // Sorting by id keeps the draw below independent of the dictionary's enumeration order.
        onAvenue.Sort(static (a, b) => a.id.CompareTo(b.id));
        // Without a block on an avenue, the first free one is taken; with no free block at all,
        // the city gets no station.
        var station = onAvenue.Count > 0 ? rng.Pick(onAvenue) : free.FirstOrDefault();
        if (station is not null)
        {
            station.kind = CityBlockKind.FuelStation;
            free.Remove(station);
        }
        // The share applies to what is left after squares and station: 20 free blocks at a share
        // of 0.1 give 2 parks. Merged parks come on top of these.
        var parks = (int)MathF.Round(free.Count * o.parkShare);
        for (var k = 0; k < parks && free.Count > 0; k++)
        {
            var b = rng.Pick(free);
            b.kind = CityBlockKind.Park;
            free.Remove(b);
        }
    }

    /// <summary>
    /// Walks the blocks in id order, which fixes the order of the random draws.
    /// </summary>
    private static void FillBlocks(CityGenerationContext ctx)
    {
        foreach (var block in ctx.layout.blocks)
        {
            switch (block.kind)
            {
                case CityBlockKind.Park:
                    FillPark(ctx, block);
                    break;
                case CityBlockKind.Square:
                    FillSquare(ctx, block);
                    break;
                case CityBlockKind.FuelStation:
                    FillFuelStation(ctx, block);
                    break;
                default:
                    FillBuildings(ctx, block, null);
                    break;
            }
        }
    }

    /// <summary>
    /// Lines the block's edge with a ring of building lots facing the streets, then uses the
    /// courtyard if it is large enough. Lots and yard that overlap keepOut are dropped; null means
    /// nothing is kept free.
    /// </summary>
    private static void FillBuildings(CityGenerationContext ctx, CityBlock block, Rect? keepOut)
    {
        var (layout, rng) = (ctx.layout, ctx.rng);
        var r = block.inner;
        // Distance from the centre at which building height stops falling; at least 1 so that the
        // division below is valid.
        var half = MathF.Max(1f, MathF.Max(layout.bounds.width, layout.bounds.height) / 2f);
        // Capped at half the shorter side, so that opposite strips cannot overlap in a narrow
        // block.
        var depth = MathF.Min(rng.Range(16f, 26f), MathF.Min(r.width, r.height) / 2f);
        var strips = new List<(Rect Area, int Street)>
        {
            // Street side: 0 south, 1 north, 2 west, 3 east.
            (Rect.MinMaxRect(r.xMin, r.yMin, r.xMax, r.yMin + depth), 0),
            (Rect.MinMaxRect(r.xMin, r.yMax - depth, r.xMax, r.yMax), 1),
        };
        // South and north strips run the full width and own the corners; west and east only fill
        // the gap between them, when more than 8 remains.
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
                // A remainder under 10 is too short for its own lot and joins this one: with 35
                // left, a draw of 28 would leave 7, so the lot takes all 35. This also trims a
                // draw longer than the strip.
                if (length - position - size < 10f)
                {
                    size = length - position;
                }
                // Some lots get a gap beside their neighbour. The first lot's near edge stays at
                // the strip's start.
                var a = position + (position > 0f && rng.Chance(0.5f) ? rng.Range(0.5f, 2.5f) : 0f);
                var b = position + size - (rng.Chance(0.4f) ? rng.Range(0.5f, 2f) : 0f);
                position += size;
                // The position has already moved on, so skipping leaves a hole in the row and
                // cannot stall the loop.
                if (b - a < 6f)
                {
                    continue;
                }
                var setback = rng.Chance(0.6f) ? 0.3f : rng.Range(0.5f, 2.5f);
                var back = rng.Range(0f, 5f);
                // a and b run along the street. The setback is taken from the street side and back
                // from the courtyard side, which swap ends between opposite strips.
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
                // 1 at the world origin, where the grid is centred, falling to 0 at half the
                // longer side of the bounds.
                var centre = 1f - Math.Clamp(lot.center.Length() / half, 0f, 1f);
                // Squaring keeps the tall buildings close in: the base is 13.5 floors at the
                // centre, giving about 7 to 20, and 2.5 at the rim, giving about 1 to 4.
                // AddBuilding then applies the limits.
                var floors = (int)MathF.Round((2.5f + 11f * centre * centre) * rng.Range(0.55f, 1.5f));
                // A few towers stand out, only within 55% of that distance from the centre.
                if (centre > 0.45f && rng.Chance(0.08f))
                {
                    floors *= 2;
                }
                AddBuilding(ctx, block, lot, floors);
            }
        }
        // The courtyard left inside the ring: lower buildings behind, or a garden.
        var yard = Rect.MinMaxRect(r.xMin + depth + 4f, r.yMin + depth + 4f, r.xMax - depth - 4f, r.yMax - depth - 4f);
        // The yard keeps 4 clear of the ring. Its size can come out negative when the strips meet
        // in the middle, and that is caught here too.
        if (yard.width < 14f || yard.height < 14f || (keepOut is { } ko && yard.Overlaps(ko)))
        {
            return;
        }
        if (rng.Chance(0.35f))
        {
            // One tree per 260 of area, with no spacing check: a yard of 40 by 26 gets 4.
            for (var k = 0; k < (int)(yard.width * yard.height / 260f); k++)
            {
                AddTree(ctx, new Vector2(rng.Range(yard.xMin + 2f, yard.xMax - 2f), rng.Range(yard.yMin + 2f, yard.yMax - 2f)), CityTreeKind.Round);
            }
            return;
        }
        // One building per 30 of the longer side, from 1 to 3.
        var parts = Math.Clamp((int)(MathF.Max(yard.width, yard.height) / 30f), 1, 3);
        for (var k = 0; k < parts; k++)
        {
            // Splits along the longer side and trims 2 from each shared edge, leaving 4 between
            // neighbours. A yard 70 wide gives two lots of 33.
            var lot = yard.width >= yard.height
                ? Rect.MinMaxRect(yard.xMin + yard.width * k / parts + (k > 0 ? 2f : 0f), yard.yMin, yard.xMin + yard.width * (k + 1) / parts - (k < parts - 1 ? 2f : 0f), yard.yMax)
                : Rect.MinMaxRect(yard.xMin, yard.yMin + yard.height * k / parts + (k > 0 ? 2f : 0f), yard.xMax, yard.yMin + yard.height * (k + 1) / parts - (k < parts - 1 ? 2f : 0f));
            AddBuilding(ctx, block, lot, rng.Range(2, 6));
        }
    }

    /// <summary>
    /// Adds one building and is where the floor limits are enforced; callers may pass any number.
    /// </summary>
    private static void AddBuilding(CityGenerationContext ctx, CityBlock block, Rect lot, int floors)
    {
        var rng = ctx.rng;
        // Heights therefore run from 2 × 3.2 + 0.8 = 7.2 to 34 × 3.2 + 0.8 = 109.6.
        floors = Math.Clamp(floors, 2, 34);
        // The initialisers draw random values in the order written, so moving them changes the
        // city. The facade offset is snapped to eighths: a draw of 5.7 gives 0.625.
        ctx.layout.buildings.Add(new CityBuilding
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

    /// <summary>
    /// Scatters trees on the lawn clear of two crossing paths, then sets benches along the paths.
    /// Only a merged park gets a fountain.
    /// </summary>
    private static void FillPark(CityGenerationContext ctx, CityBlock block)
    {
        var (layout, rng) = (ctx.layout, ctx.rng);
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
        // Random spots are often rejected, so tries are capped at six per wanted tree; a crowded
        // park ends up with fewer.
        for (var attempt = 0; attempt < count * 6 && placed.Count < count; attempt++)
        {
            var p = new Vector2(rng.Range(r.xMin + 2f, r.xMax - 2f), rng.Range(r.yMin + 2f, r.yMax - 2f));
            // Trees keep 3.5 from a path's middle line, 12 from the fountain and 6 from each other
            // (36 is 6 squared).
            if (OnPath(p, 2f) || (block.merged && Vector2.Distance(p, c) < 12f) || placed.Any(q => Vector2.DistanceSquared(p, q) < 36f))
            {
                continue;
            }
            placed.Add(p);
            // The second chance applies only when the first fails, so about 25% are conifers, 15%
            // poplars and 60% round.
            AddTree(ctx, p, rng.Chance(0.25f) ? CityTreeKind.Conifer : rng.Chance(0.2f) ? CityTreeKind.Poplar : CityTreeKind.Round);
        }
        // Benches start 10 from the crossing and repeat every 16, stopping 4 short of the edge.
        // With a width of 70, each arm gets them at 10 and 26.
        for (var s = -1; s <= 1; s += 2)
        {
            for (var d = 10f; d < r.width / 2f - 4f; d += 16f)
            {
                // Just off the path, turned to face it: yaw 0 looks along +Z and 90 along +X.
                layout.props.Add(new CityProp { kind = CityPropKind.Bench, position = new Vector3(c.X + s * d, 0f, c.Y + 2.6f), yaw = 180f });
            }
            for (var d = 10f; d < r.height / 2f - 4f; d += 16f)
            {
                layout.props.Add(new CityProp { kind = CityPropKind.Bench, position = new Vector3(c.X - 2.6f, 0f, c.Y + s * d), yaw = 90f });
            }
        }
    }

    private static void FillSquare(CityGenerationContext ctx, CityBlock block)
    {
        var (layout, rng) = (ctx.layout, ctx.rng);
        // Unlike parks, the square uses the whole area up to the road edge, without a sidewalk
        // strip.
        var r = block.area;
        var c = r.center;
        layout.props.Add(new CityProp { kind = CityPropKind.Fountain, position = new Vector3(c.X, 0f, c.Y), yaw = 0f });
        // Eight benches in a circle of radius 10, each turned by 180 degrees to look at the
        // fountain.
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
            // The ramps sit on opposite sides of the middle line, 8 off it, which keeps them clear
            // of the fountain. A side of 100 gives a reach of 34 and ramps 20.4 from the centre.
            var p = alongX ? new Vector2(c.X + s * reach * 0.6f, c.Y + 8f * s) : new Vector2(c.X + 8f * s, c.Y + s * reach * 0.6f);
            // Each ramp points toward the middle of the square.
            var yaw = alongX ? (s < 0 ? 90f : 270f) : (s < 0 ? 0f : 180f);
            layout.ramps.Add(new CityRamp { position = new Vector3(p.X, 0f, p.Y), yaw = yaw, width = 4.5f, length = 9f, height = height });
        }
        // Trees stand in the corners and leave the sides open to drive in.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            // Each corner gets an L of five trees at insets 6, 13 and 20. The second arm skips k =
            // 0 because the first has already planted the corner tree.
            for (var k = 0; k < 3; k++)
            {
                var inset = 6f + k * 7f;
                AddTree(ctx, new Vector2(c.X + sx * (r.width / 2f - inset), c.Y + sz * (r.height / 2f - 6f)), CityTreeKind.Round);
                if (k > 0)
                {
                    AddTree(ctx, new Vector2(c.X + sx * (r.width / 2f - 6f), c.Y + sz * (r.height / 2f - inset)), CityTreeKind.Round);
                }
            }
        }
    }

    /// <summary>
    /// Lays the station out against one street side of the block, then lets FillBuildings use the
    /// rest. Needs segmentAt from AddRoads.
    /// </summary>
    private static void FillFuelStation(CityGenerationContext ctx, CityBlock block)
    {
        var (layout, rng) = (ctx.layout, ctx.rng);
        var (kindX, kindZ) = (ctx.kindX, ctx.kindZ);
        // Station blocks are never merged, so the block has exactly one cell, and that cell gives
        // its four bordering lines.
        var (bi, bj) = ctx.gridBlocks.First(p => p.Value == block).Key;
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
        // The block may have been chosen without an avenue; the south side serves then.
        if (sides.Count == 0)
        {
            sides.Add((0, (false, bi, bj)));
        }
        var (side, key) = rng.Pick(sides);
        var a = block.area;
        var c = a.center;
        const float depth = 40f;
        const float width = 56f;
        // 56 along the street and 40 deep, measured from the road edge so that no sidewalk lies
        // between.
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
        // Unit vector along the street. Absolute values keep the sizes built from it positive
        // whichever way outward points.
        var across = new Vector2(MathF.Abs(outward.Y), MathF.Abs(outward.X));
        var fc = forecourt.center;
        var canopyCentre = fc + outward * 4f;
        var canopySize = across * 26f + new Vector2(MathF.Abs(outward.X), MathF.Abs(outward.Y)) * 13f;
        var canopy = new Rect(canopyCentre.X - canopySize.X / 2f, canopyCentre.Y - canopySize.Y / 2f, canopySize.X, canopySize.Y);
        var pumps = new List<Vector3>();
        // Two islands 13 apart along the street, each with two pumps 4.4 apart.
        for (var island = -1; island <= 1; island += 2)
        {
            for (var k = -1; k <= 1; k += 2)
            {
                var p = canopyCentre + across * (island * 6.5f) + outward * (k * 2.2f);
                pumps.Add(new Vector3(p.X, 0f, p.Y));
            }
        }
        // The shop goes to the back: its far wall is 14 + 4.5 = 18.5 from the middle, inside the
        // forecourt's half depth of 20.
        var shopCentre = fc - outward * 14f;
        var shopSize = across * 18f + new Vector2(MathF.Abs(outward.X), MathF.Abs(outward.Y)) * 9f;
        var shop = new Rect(shopCentre.X - shopSize.X / 2f, shopCentre.Y - shopSize.Y / 2f, shopSize.X, shopSize.Y);
        var edge = fc + outward * (depth / 2f);
        // The trigger volume matches the canopy's outline and reaches from the ground to 4. If the
        // chosen side has no recorded segment, the one whose centre is nearest the entrance is
        // used.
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
            entranceSegment = ctx.segmentAt.TryGetValue(key, out var s) ? s : layout.segments.OrderBy(seg => Vector2.Distance(seg.area.center, edge)).First().id,
        };
        // The margin of 3 keeps walls off the edge of the forecourt.
        FillBuildings(ctx, block, Grow(forecourt, 3f));
    }

    /// <summary>
    /// Draws height, then crown radius, then shade, with ranges set by the kind, and plants the
    /// tree at ground level.
    /// </summary>
    private static void AddTree(CityGenerationContext ctx, Vector2 p, CityTreeKind kind)
    {
        var rng = ctx.rng;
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
        ctx.layout.trees.Add(new CityTree { position = new Vector3(p.X, 0f, p.Y), kind = kind, height = height, crownRadius = radius, shade = rng.Value() });
    }

    /// <summary>
    /// One factor for all three channels changes brightness but not hue. The cap at 1 is not
    /// reached by the present wall colours, as 0.94 × 1.06 is about 0.996.
    /// </summary>
    private static Color Tint(Color c, CityRandom rng)
    {
        var f = rng.Range(0.9f, 1.06f);
        return new Color(Math.Min(1f, c.r * f), Math.Min(1f, c.g * f), Math.Min(1f, c.b * f));
    }
}
