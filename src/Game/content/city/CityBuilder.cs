/*
 * Build writes a finished layout out in two forms: meshes to look at and plain boxes to collide
 * with. Its helper methods ask a PieceSink for one mesh builder per material, add shapes in city
 * coordinates and call Flush, which passes the piece's meshes to a StaticBatch. That batch is
 * built into the scene only after the pieces have been flushed into it. Colliders skip this path
 * and go straight onto holder objects as BoxColliders, and the ground has a renderer of its own. A
 * Rect's x and y stand for world X and Z here, and road level is Y = 0.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects under a "City" root: roads with their
/// markings, raised sidewalks, buildings, parks, squares, ramps, the fuel station, street lamps, a
/// ground reaching far past the edges, and at the border a hedge with trees and hills behind it.
/// The scenery is written in pieces (a block, a street) and merged in a static batch into a few
/// large meshes per grid cell; buildings, kerbs, trees, ramps, the ground and the border get
/// static colliders.
/// </summary>
public static partial class CityBuilder
{
    public const string RootName = "City";
    /// <summary>
    /// Side of the square ground, centred on the city: it reaches 3000 out from the centre each
    /// way, for the mesh and the collider alike.
    /// </summary>
    public const float GroundExtent = 6000f;
    /// <summary>
    /// Height of the border's collision boxes, which have no mesh.
    /// </summary>
    public const float WallHeight = 40f;

    // Static colliders are kept this far apart (and off the ground): touching ones overlap in the
    // physics broad phase, which then checks each such pair on every step.
    private const float SolidGap = 0.06f;

    private static readonly Color Kerb = new(0.62f, 0.61f, 0.58f);
    private static readonly Color Grass = new(0.36f, 0.52f, 0.22f);
    private static readonly Color Verge = new(0.4f, 0.5f, 0.26f);
    private static readonly Color Bark = new(0.36f, 0.26f, 0.18f);
    private static readonly Color Pole = new(0.3f, 0.32f, 0.33f);
    private static readonly Color Stone = new(0.78f, 0.75f, 0.68f);
    private static readonly Color Water = new(0.25f, 0.5f, 0.65f);

    /// <summary>Builds the city; returns the root object, which carries a <see cref="City"/> component.</summary>
    public static GameObject Build(CityLayout layout, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var root = new GameObject(RootName, parent!);
        var city = root.AddComponent<City>();
        city.layout = layout;
        var materials = new CityMaterials(layout.seed);
        // The helpers below share this one sink, so each must flush before it returns; geometry
        // left open would end up in the next helper's first piece, under that piece's name.
        var sink = new PieceSink(new StaticBatch(layout.options.batchCellSize), materials);
        var solids = new GameObject("Solids", root.transform);

        BuildRoads(layout, sink);
        foreach (var block in layout.blocks)
        {
            BuildBlock(layout, block, sink, solids.transform);
        }
        BuildTrees(layout, sink, solids.transform);
        BuildProps(layout, sink, solids.transform);
        BuildRamps(layout, sink, root.transform);
        // A layout may have no fuel station; the city's fuelStationArea is then left unset.
        if (layout.fuelStation is { } station)
        {
            city.fuelStationArea = BuildFuelStation(station, sink, solids.transform, root.transform);
        }

        // Has to follow the helpers above, since it builds what they have flushed into this batch.
        city.batches = [.. sink.batch.Build(root)];

        // The edge is a thin ring: cells larger than the city's keep its renderers few. Nothing
        // drives in it, so it throws no shadows and spares the sun's map drawing it.
        var edge = new PieceSink(new StaticBatch(EdgeCellSize), materials, castShadows: false);
        BuildEdge(layout, edge);
        city.batches = [.. city.batches, .. edge.batch.Build(root)];

        BuildGround(layout, materials, root.transform);
        BuildBorder(layout, root.transform);
        BuildHills(layout, materials, root.transform);

        var starts = new GameObject("Start Places", root.transform);
        for (var i = 0; i < layout.startPlaces.Count; i++)
        {
            // Start places are added in layout order, so the number in an object's name is its
            // index in layout.startPlaces.
            var place = layout.startPlaces[i];
            var go = new GameObject($"Start Place {i}", starts.transform);
            go.transform.SetPositionAndRotation(place.position, place.rotation);
            city.startPlaces.Add(go.transform);
        }

        var lights = new GameObject("Street Lights", root.transform).AddComponent<StreetLights>();
        // LampHead also places the glowing boxes drawn by BuildProps, so each light sits at its
        // visible lamp head. The glow material handed over is the same one those boxes are drawn
        // with.
        lights.Setup(layout.props.Where(static p => p.kind == CityPropKind.StreetLamp).Select(LampHead), materials.glow);
        city.streetLights = lights;
        return root;
    }

    // ----- roads -----

    private static void BuildRoads(CityLayout layout, PieceSink sink)
    {
        foreach (var node in layout.nodes)
        {
            // A node that no street meets gets no surface.
            if (node.segments.Count == 0)
            {
                continue;
            }
            var mb = sink.Get(sink.materials.road);
            // The road material holds its surfaces side by side as columns: u picks the column and
            // v runs along the road. Here v goes from 0 to 1 over the whole intersection, whatever
            // its size.
            var (u0, u1) = CityTextures.Column(CityTextures.AsphaltColumn);
            var r = node.area;
            CityMesh.Quad(mb, new Vector3(r.xMin, 0f, r.yMin), new Vector3(r.xMin, 0f, r.yMax), new Vector3(r.xMax, 0f, r.yMax), new Vector3(r.xMax, 0f, r.yMin), Vector3.UnitY,
                new Vector2(u0, 0f), new Vector2(u0, 1f), new Vector2(u1, 1f), new Vector2(u1, 0f), Color.white);
            sink.Flush($"Intersection {node.id}");
        }
        // Depth of the crossing at each end of a street. A segment must be longer than twice this,
        // 6.4, or the two crossings would overlap and the carriageway between them would run
        // backwards.
        const float zebra = 3.2f;
        foreach (var segment in layout.segments)
        {
            var mb = sink.Get(sink.materials.road);
            // Start and end must differ: normalizing a zero vector gives NaN, which would spread
            // to the points computed from it.
            var d = Vector3.Normalize(segment.end - segment.start);
            var length = segment.length;
            // Any kind other than Street is drawn with the avenue's markings.
            var column = segment.kind == RoadKind.Street ? CityTextures.StreetColumn : CityTextures.AvenueColumn;
            var a = segment.start + d * zebra;
            var b = segment.end - d * zebra;
            // Crossings at both ends, then the marked carriageway between them.
            CityMesh.Road(mb, segment.start, a, segment.width, CityTextures.ZebraColumn, 0f, 1f, 0f);
            CityMesh.Road(mb, b, segment.end, segment.width, CityTextures.ZebraColumn, 0f, 1f, 0f);
            // v grows with the real length, so the markings keep their size on long and short
            // streets. A segment of 106.4 leaves 100 between the crossings, and v ends at 100 /
            // RoadRepeat.
            CityMesh.Road(mb, a, b, segment.width, column, 0f, (length - 2f * zebra) / CityTextures.RoadRepeat, 0f);
            sink.Flush($"Street {segment.id}");
        }
        // The ring road's outer sidewalk.
        var ring = OuterRoadEdge(layout);
        var w = layout.options.sidewalkWidth;
        var kerb = layout.options.kerbHeight;
        // Grows the road's outer edge by the sidewalk width and keeps only the band between the
        // two rectangles. With bounds starting at 0, a margin of 20 and a sidewalk of 3, the road
        // ends at 23 and the band covers 20 to 23.
        foreach (var strip in Frame(CityGenerator.Grow(ring, w), ring))
        {
            Slab(sink, strip, kerb);
        }
        sink.Flush("Outer Sidewalk");
    }

    /// <summary>
    /// Works inwards from the layout's bounds: first the border margin, then the outer sidewalk,
    /// and what remains ends at the ring road's outer edge. BuildRoads and BuildGround both use it,
    /// so sidewalk and verge meet without a gap or overlap.
    /// </summary>
    private static Rect OuterRoadEdge(CityLayout layout)
    {
        var w = layout.options.sidewalkWidth;
        return CityGenerator.Shrink(layout.bounds, layout.options.borderMargin + w);
    }

    // ----- blocks -----

    private static void BuildBlock(CityLayout layout, CityBlock block, PieceSink sink, Transform solids)
    {
        var kerb = layout.options.kerbHeight;
        // One object carries the block's colliders and occluders; the visible parts go to the sink
        // instead.
        var holder = new GameObject($"Block {block.id}", solids);
        switch (block.kind)
        {
            case CityBlockKind.Square:
                {
                    // Level with the road, so that cars drive in from every side.
                    CityMesh.Ground(sink.Get(sink.materials.paving), block.area, 0f, CityTextures.PavingRepeat * 2f, new Color(0.95f, 0.9f, 0.82f));
                    var c = block.area.center;
                    var mb = sink.Get(sink.materials.paving);
                    // A decorative border, 32 across and 1.2 wide, in the middle of the square. It
                    // lies 0.02 above the paving, because two surfaces at the same height would
                    // flicker against each other.
                    var inner = new Rect(c.X - 16f, c.Y - 16f, 32f, 32f);
                    foreach (var strip in Frame(inner, CityGenerator.Shrink(inner, 1.2f)))
                    {
                        CityMesh.Ground(mb, strip, 0.02f, CityTextures.PavingRepeat, new Color(0.75f, 0.6f, 0.5f));
                    }
                    break;
                }
            case CityBlockKind.Park:
                {
                    foreach (var strip in Frame(block.area, block.inner))
                    {
                        Slab(sink, strip, kerb);
                    }
                    // A single box is enough for the park, as sidewalk, lawn and paths share the
                    // kerb's height. It stands SolidGap off the ground collider and ends level
                    // with the drawn surface, so the kerb must be higher than SolidGap.
                    AddBoxCollider(holder, Grow(block.area, -SolidGap), SolidGap, kerb);
                    var r = block.inner;
                    var c = r.center;
                    var grass = sink.Get(sink.materials.plain);
                    const float path = 1.5f;
                    // Four lawns, one per corner, leave a cross 3 wide (twice path) open between
                    // them for the paving.
                    foreach (var q in new[]
                    {
                        Rect.MinMaxRect(r.xMin, r.yMin, c.X - path, c.Y - path), Rect.MinMaxRect(c.X + path, r.yMin, r.xMax, c.Y - path),
                        Rect.MinMaxRect(r.xMin, c.Y + path, c.X - path, r.yMax), Rect.MinMaxRect(c.X + path, c.Y + path, r.xMax, r.yMax),
                    })
                    {
                        CityMesh.Ground(grass, q, kerb, 1f, Grass);
                    }
                    var paving = sink.Get(sink.materials.paving);
                    // The path along X runs the full width and the two along Z stop at its edges,
                    // so the centre is paved once and no surfaces coincide.
                    CityMesh.Ground(paving, Rect.MinMaxRect(r.xMin, c.Y - path, r.xMax, c.Y + path), kerb, CityTextures.PavingRepeat, new Color(0.9f, 0.85f, 0.75f));
                    CityMesh.Ground(paving, Rect.MinMaxRect(c.X - path, r.yMin, c.X + path, c.Y - path), kerb, CityTextures.PavingRepeat, new Color(0.9f, 0.85f, 0.75f));
                    CityMesh.Ground(paving, Rect.MinMaxRect(c.X - path, c.Y + path, c.X + path, r.yMax), kerb, CityTextures.PavingRepeat, new Color(0.9f, 0.85f, 0.75f));
                    break;
                }
            default:
                {
                    // Only the fuel station's block has a hole: its forecourt is cut out of the
                    // raised sidewalk so that it stays at road level. Any other block keeps its
                    // area as one piece.
                    var hole = block.kind == CityBlockKind.FuelStation && layout.fuelStation is { } s ? s.forecourt : (Rect?)null;
                    foreach (var piece in hole is { } h ? Subtract(block.area, h) : [block.area])
                    {
                        Slab(sink, piece, kerb);
                        // Each piece is shrunk by 0.06 on every side, so the boxes of two pieces
                        // that touch in the drawing stay 0.12 apart.
                        AddBoxCollider(holder, Grow(piece, -SolidGap), SolidGap, kerb);
                    }
                    break;
                }
        }
        foreach (var building in layout.buildings.Where(b => b.block == block.id))
        {
            BuildBuilding(sink, building, kerb);
            // Starts SolidGap above the kerb, because the sidewalk's own box ends exactly at kerb
            // height. The last argument is the top's Y, not the box's size.
            AddBoxCollider(holder, Grow(building.footprint, -SolidGap), kerb + SolidGap, building.height);
            // Its walls hide the streets behind it: what they cover is not drawn.
            var occluder = holder.AddComponent<BoxOccluder>();
            // The occluder is inset by SolidGap, which leaves the building's own walls outside the
            // box that hides things.
            var inside = Grow(building.footprint, -SolidGap);
            // building.height is measured from road level, not from the sidewalk. With a kerb of
            // 0.2 and a height of 12.2, the box is 12 high and centred at 6.2.
            occluder.center = new Vector3(inside.center.X, (kerb + building.height) / 2f, inside.center.Y);
            occluder.size = new Vector3(inside.width, building.height - kerb, inside.height);
        }
        // Sidewalk, surfaces and buildings of the block leave as one piece; the flush also empties
        // the sink for the next block.
        sink.Flush($"Block {block.id}");
    }

    /// <summary>
    /// Adds walls, cornice, roof and an optional roof box to the sink's open builders and leaves
    /// flushing to BuildBlock. It creates no colliders.
    /// </summary>
    private static void BuildBuilding(PieceSink sink, CityBuilding b, float kerb)
    {
        var f = b.footprint;
        // The stretch of wall that one repeat of the facade texture covers: FacadeCells windows
        // across and FacadeCells floors up. Windows therefore keep their size on buildings of any
        // width or height.
        var facadeSize = new Vector2(CityTextures.FacadeCells * CityTextures.WindowSpacing, CityTextures.FacadeCells * CityGenerator.FloorHeight);
        CityMesh.Walls(sink.Get(sink.materials.facade), f, kerb, b.height, facadeSize, b.facadeOffset, b.wallColor);
        var plain = sink.Get(sink.materials.plain);
        // A cornice band around the top, closed by the roof.
        var band = b.wallColor * 0.82f;
        // Sets the band opaque again, whatever the scaling above did to its alpha.
        band.a = 1f;
        // The band stands 0.15 out from the walls and rises 0.05 above them. The roof uses the
        // same outline and top height, so it closes the band without a gap.
        CityMesh.Walls(plain, Grow(f, 0.15f), b.height - 0.5f, b.height + 0.05f, Vector2.One, 0f, band);
        CityMesh.Ground(plain, Grow(f, 0.15f), b.height + 0.05f, 1f, b.roofColor);
        // roofUnit is the box's share of the footprint, and zero means none. On a side of 20, a
        // share of 0.3 gives 6, while 0.1 would give 2 and is raised to the minimum of 2.5. The
        // box is moved off the roof's centre and is only drawn, with no collider.
        if (b.roofUnit > 0f)
        {
            var c = f.center;
            var size = new Vector3(MathF.Max(2.5f, f.width * b.roofUnit), 2.6f, MathF.Max(2.5f, f.height * b.roofUnit));
            plain.AddBox(size, MeshBuilder.Translate(new Vector3(c.X + f.width * 0.15f, b.height + 1.3f, c.Y - f.height * 0.1f)), b.wallColor * 0.9f);
        }
    }

    // ----- trees and furniture -----

    private static void BuildTrees(CityLayout layout, PieceSink sink, Transform solids)
    {
        var holder = new GameObject("Trees", solids);
        var kerb = layout.options.kerbHeight;
        // One piece per 100-wide cell lets trees drop out by distance in groups. Sorting by cell
        // makes the order of the pieces independent of the order of trees in the layout.
        var groups = layout.trees.GroupBy(t => StaticBatcher.CellOf(t.position, 100f)).OrderBy(static g => g.Key.X).ThenBy(static g => g.Key.Z);
        foreach (var group in groups)
        {
            // Fetched anew for each group, because Flush discards the builders handed out before
            // it.
            var mb = sink.Get(sink.materials.plain);
            foreach (var t in group)
            {
                // The layout's Y is ignored: a tree stands at 0 on a road or at road level, and on
                // the kerb's height where Raised says so. The road test comes first and wins over
                // a block that contains the same point.
                var ground = layout.OnRoad(new Vector2(t.position.X, t.position.Z)) ? 0f : Raised(layout, t.position) ? kerb : 0f;
                var foot = t.position with { Y = ground };
                var leaf = Color.Lerp(new Color(0.18f, 0.36f, 0.14f), new Color(0.42f, 0.58f, 0.22f), t.shade);
                AddTree(mb, t.kind, foot, t.height, t.crownRadius, leaf);
                // Only the trunk is solid, as the same thin box for each kind and height. It spans
                // 0.06 to 3.06 above the foot, clear of the surface it stands on.
                var trunk = holder.AddComponent<BoxCollider>();
                trunk.center = foot + new Vector3(0f, 1.5f + SolidGap, 0f);
                trunk.size = new Vector3(0.5f, 3f, 0.5f);
            }
            // Reach is a share of the far plane, so the wanted distance is divided by it. Trees
            // use only the plain material, the one that this limit applies to.
            sink.Flush($"Trees {group.Key.X},{group.Key.Z}", CityView.TreeDrawDistance / CityView.FarClip);
        }
    }

    /// <summary>
    /// Shapes are placed by their centres, so each trunk is lifted by half its length to start at
    /// the foot. For a conifer 10 high, the trunk covers 0 to 3 and the cone 2 to 10; the overlap
    /// hides the joint.
    /// </summary>
    private static void AddTree(MeshBuilder mb, CityTreeKind kind, Vector3 foot, float height, float crownRadius, Color leaf)
    {
        switch (kind)
        {
            case CityTreeKind.Conifer:
                mb.AddCylinder(0.2f, height * 0.3f, 4, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, height * 0.15f, 0f)), color: Bark);
                mb.AddCone(crownRadius, height * 0.8f, 6, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, height * 0.6f, 0f)), color: leaf * 0.8f);
                break;
            case CityTreeKind.Poplar:
                mb.AddCylinder(0.16f, height * 0.3f, 4, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, height * 0.15f, 0f)), color: Bark);
                mb.AddSphere(1f, 5, 3, MeshBuilder.TRS(foot + new Vector3(0f, height * 0.6f, 0f), Quaternion.Identity, new Vector3(crownRadius, height * 0.42f, crownRadius)), leaf);
                break;
            default:
                mb.AddCylinder(0.2f, height * 0.5f, 4, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, height * 0.25f, 0f)), color: Bark);
                // The crown spans from height - 1.75 radii up to height - 0.05 radii, and the
                // trunk ends at half the height. They meet only if the radius is at least 2/7 of
                // the height: at height 7 and radius 2, the crown starts at 3.5, just where the
                // trunk stops.
                mb.AddSphere(1f, 6, 3, MeshBuilder.TRS(foot + new Vector3(0f, height - crownRadius * 0.9f, 0f), Quaternion.Identity, new Vector3(crownRadius, crownRadius * 0.85f, crownRadius)), leaf);
                break;
        }
    }

    /// <summary>
    /// Draws the street furniture in 100-wide cells, as BuildTrees does for trees. Lamps and
    /// benches are only drawn; the basin in the default case is the one prop that gets a collider.
    /// </summary>
    private static void BuildProps(CityLayout layout, PieceSink sink, Transform solids)
    {
        var kerb = layout.options.kerbHeight;
        var holder = new GameObject("Furniture", solids);
        var groups = layout.props.GroupBy(p => StaticBatcher.CellOf(p.position, 100f)).OrderBy(static g => g.Key.X).ThenBy(static g => g.Key.Z);
        foreach (var group in groups)
        {
            var plain = sink.Get(sink.materials.plain);
            foreach (var p in group)
            {
                var foot = p.position with { Y = Raised(layout, p.position) ? kerb : 0f };
                var rotation = Euler.ToQuaternion(0f, p.yaw, 0f);
                switch (p.kind)
                {
                    case CityPropKind.StreetLamp:
                        {
                            plain.AddCylinder(0.09f, 7.2f, 4, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, 3.6f, 0f)), color: Pole);
                            // The arm is centred 0.8 out along the prop's local Z, so its 1.7
                            // length starts just behind the pole and ends 1.65 out. Turning the
                            // offset as well as the box swings the arm around the pole rather than
                            // around its own middle.
                            plain.AddBox(new Vector3(0.08f, 0.08f, 1.7f), MeshBuilder.TRS(foot + new Vector3(0f, 7.1f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 0.8f), rotation), rotation), Pole);
                            var head = LampHead(p);
                            // The head goes to the glow material, so although it is flushed with
                            // the rest of the furniture it keeps the full draw distance, and lamps
                            // still show where their poles have dropped out.
                            sink.Get(sink.materials.glow).AddBox(new Vector3(0.32f, 0.14f, 0.62f), MeshBuilder.TRS(head, rotation), Color.white);
                            break;
                        }
                    case CityPropKind.Bench:
                        {
                            var wood = new Color(0.5f, 0.34f, 0.2f);
                            // Seat, backrest and base are each offset in the bench's own space and
                            // then turned by its yaw. The backrest sits at local +Z, so a sitter
                            // faces local -Z.
                            plain.AddBox(new Vector3(1.8f, 0.08f, 0.5f), MeshBuilder.TRS(foot + Vector3.Transform(new Vector3(0f, 0.45f, 0f), rotation), rotation), wood);
                            plain.AddBox(new Vector3(1.8f, 0.45f, 0.07f), MeshBuilder.TRS(foot + Vector3.Transform(new Vector3(0f, 0.75f, 0.25f), rotation), rotation), wood);
                            plain.AddBox(new Vector3(1.5f, 0.42f, 0.3f), MeshBuilder.TRS(foot + Vector3.Transform(new Vector3(0f, 0.21f, 0f), rotation), rotation), Pole);
                            break;
                        }
                    // Any kind besides lamp and bench is drawn as a round fountain.
                    default:
                        {
                            plain.AddCylinder(4.2f, 0.7f, 18, true, placement: MeshBuilder.Translate(foot + new Vector3(0f, 0.35f, 0f)), color: Stone);
                            plain.AddCylinder(3.8f, 0.05f, 18, true, placement: MeshBuilder.Translate(foot + new Vector3(0f, 0.66f, 0f)), color: Water);
                            plain.AddCylinder(0.45f, 2.2f, 8, true, placement: MeshBuilder.Translate(foot + new Vector3(0f, 1.1f, 0f)), color: Stone);
                            plain.AddFrustum(0.5f, 1.5f, 0.4f, 12, true, placement: MeshBuilder.Translate(foot + new Vector3(0f, 2.3f, 0f)), color: Stone);
                            var basin = holder.AddComponent<BoxCollider>();
                            basin.center = foot + new Vector3(0f, 0.5f, 0f);
                            // A square box stands in for the round basin: its sides lie 4 from the
                            // centre, just inside the stone's radius of 4.2, while its corners
                            // reach out to about 5.7.
                            basin.size = new Vector3(8f, 1f, 8f);
                            break;
                        }
                }
            }
            sink.Flush($"Furniture {group.Key.X},{group.Key.Z}", CityView.FurnitureDrawDistance / CityView.FarClip);
        }
    }

    /// <summary>Where a lamp's light comes from: the end of its arm.</summary>
    internal static Vector3 LampHead(CityProp lamp)
    {
        var rotation = Euler.ToQuaternion(0f, lamp.yaw, 0f);
        // Seven up from the prop's own position and 1.55 out along the arm, near its tip. A lamp
        // at (10, 0, 5) with yaw 0 gives (10, 7, 6.55). Change these numbers together with the arm
        // in BuildProps, or the head will hang beside it.
        return lamp.position + new Vector3(0f, 7.0f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 1.55f), rotation);
    }

    /// <summary>
    /// Draws each ramp as a striped wedge through the sink and builds its solid from two boxes,
    /// since a BoxCollider cannot be a wedge. Both parts use the ramp's position as the middle of
    /// its footprint at ground level.
    /// </summary>
    private static void BuildRamps(CityLayout layout, PieceSink sink, Transform root)
    {
        var holder = new GameObject("Ramps", root);
        for (var i = 0; i < layout.ramps.Count; i++)
        {
            var ramp = layout.ramps[i];
            var mb = sink.Get(sink.materials.plain);
            var l = ramp.length / 2f;
            // Side view of the wedge, with the first number along local Z: cars climb from the low
            // edge at -Z to the full height at +Z, where the back drops straight down.
            Vector2[] profile = [new(-l, 0f), new(l, 0f), new(l, ramp.height)];
            mb.AddExtrusion(profile, ramp.width, MeshAxis.X, placement: MeshBuilder.TRS(ramp.position, ramp.rotation), color: new Color(0.85f, 0.68f, 0.2f));
            // Dark stripes on the slope's edges read from a distance.
            var slope = MathF.Atan2(ramp.height, ramp.length);
            var hyp = MathF.Sqrt(ramp.length * ramp.length + ramp.height * ramp.height);
            // The right-hand factor applies first: the box is tilted in the ramp's own frame, then
            // turned with the ramp. The angle is negative because a positive turn about X would
            // push the +Z end down.
            var tilt = ramp.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
            foreach (var s in new[] { -1f, 1f })
            {
                // The middle of the slope is half the height up; 0.02 more lifts the stripe clear
                // of the surface. Each stripe is 0.4 wide and starts 0.05 in from the ramp's side.
                var at = ramp.position + Vector3.Transform(new Vector3(s * (ramp.width / 2f - 0.25f), ramp.height / 2f + 0.02f, 0f), ramp.rotation);
                mb.AddBox(new Vector3(0.4f, 0.03f, hyp), MeshBuilder.TRS(at, tilt), new Color(0.15f, 0.15f, 0.15f));
            }
            sink.Flush($"Ramp {i}");

            var go = new GameObject($"Ramp {i}", holder.transform);
            go.transform.SetPositionAndRotation(ramp.position, ramp.rotation);
            // This box closes the high end: full height, and the last 0.6 of the length.
            var back = go.AddComponent<BoxCollider>();
            back.center = new Vector3(0f, ramp.height / 2f, l - 0.3f);
            back.size = new Vector3(ramp.width, ramp.height, 0.6f);
            // The tilt needs an object of its own, because a box collider lies along the axes of
            // the object it is on.
            var slopeObject = new GameObject("Slope", go.transform);
            const float thickness = 0.4f;
            // Unit vector at right angles to the slope, pointing up and back towards the low end.
            // For length 4 and height 3 it is (0, 0.8, -0.6).
            var normal = new Vector3(0f, ramp.length, -ramp.height) / hyp;
            // Sinks the plate by half its thickness along the normal, so that its top face, not
            // its middle, matches the drawn slope. In the same example the centre moves from (0,
            // 1.5, 0) to (0, 1.34, 0.12).
            slopeObject.transform.localPosition = new Vector3(0f, ramp.height / 2f, 0f) - normal * (thickness / 2f);
            slopeObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
            slopeObject.AddComponent<BoxCollider>().size = new Vector3(ramp.width, thickness, hyp);
        }
    }

    /// <summary>
    /// Draws the station as one piece, puts its solids under a holder of their own and returns the
    /// trigger box that Build stores as the city's fuelStationArea.
    /// </summary>
    private static BoxCollider BuildFuelStation(CityFuelStation station, PieceSink sink, Transform solids, Transform root)
    {
        var holder = new GameObject("Fuel Station Solids", solids);
        // Lies at road level in the gap that BuildBlock cuts out of the sidewalk, with 0.005 to
        // keep it from coinciding with a surface at 0.
        CityMesh.Ground(sink.Get(sink.materials.paving), station.forecourt, 0.005f, CityTextures.PavingRepeat * 2f, new Color(0.8f, 0.8f, 0.82f));
        var plain = sink.Get(sink.materials.plain);
        var canopy = station.canopy;
        var c = canopy.center;
        // Height of the canopy's underside, and so of the columns. At 5, the roof box fills 5 to
        // 5.5 and the green band 5.5 to 6.3, where a flat cover closes it.
        var h = station.canopyHeight;
        // Canopy: a white roof with a green band, on four columns.
        plain.AddBox(new Vector3(canopy.width, 0.5f, canopy.height), MeshBuilder.Translate(new Vector3(c.X, h + 0.25f, c.Y)), new Color(0.95f, 0.95f, 0.95f));
        CityMesh.Walls(plain, Grow(canopy, 0.05f), h + 0.5f, h + 1.3f, Vector2.One, 0f, new Color(0.1f, 0.55f, 0.3f));
        CityMesh.Ground(plain, Grow(canopy, 0.05f), h + 1.3f, 1f, new Color(0.9f, 0.9f, 0.9f));
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            // Column centres stand 1.5 in from the canopy's edges, so the canopy must be more than
            // 3 wide and deep for them to stay on their own sides.
            var p = new Vector3(c.X + sx * (canopy.width / 2f - 1.5f), h / 2f, c.Y + sz * (canopy.height / 2f - 1.5f));
            plain.AddBox(new Vector3(0.5f, h, 0.5f), MeshBuilder.Translate(p), new Color(0.85f, 0.85f, 0.85f));
            AddBox(holder, p, new Vector3(0.5f, h, 0.5f));
        }
        foreach (var pump in station.pumps)
        {
            plain.AddBox(new Vector3(1.2f, 0.2f, 2.6f), MeshBuilder.Translate(pump + new Vector3(0f, 0.1f, 0f)), new Color(0.7f, 0.7f, 0.7f));
            plain.AddBox(new Vector3(0.7f, 1.7f, 0.5f), MeshBuilder.Translate(pump + new Vector3(0f, 1.05f, 0f)), new Color(0.9f, 0.2f, 0.15f));
            // Slightly larger than the pump's body, 0.72 against 0.7, so its faces stand out
            // instead of coinciding with the body's.
            plain.AddBox(new Vector3(0.72f, 0.35f, 0.52f), MeshBuilder.Translate(pump + new Vector3(0f, 1.6f, 0f)), new Color(0.95f, 0.95f, 0.9f));
            // One box covers the pump to a height of 1.8. It is 1.2 deep and the island 2.6, so
            // the island's low ends are not solid.
            AddBox(holder, pump + new Vector3(0f, 0.9f, 0f), new Vector3(1.2f, 1.8f, 1.2f));
        }
        var shop = station.shop;
        // Half the usual height per repeat squeezes the facade vertically, to suit a shop only 4.2
        // high.
        var facadeSize = new Vector2(CityTextures.FacadeCells * CityTextures.WindowSpacing, CityTextures.FacadeCells * CityGenerator.FloorHeight * 0.5f);
        CityMesh.Walls(sink.Get(sink.materials.facade), shop, 0f, 4.2f, facadeSize, 0.25f, new Color(0.95f, 0.95f, 0.92f));
        CityMesh.Ground(plain, shop, 4.2f, 1f, new Color(0.4f, 0.4f, 0.4f));
        CityMesh.Walls(plain, Grow(shop, 0.1f), 3.6f, 4.5f, Vector2.One, 0f, new Color(0.1f, 0.55f, 0.3f));
        AddBoxCollider(holder, shop, 0f, 4.5f);
        // A totem sign by the street.
        var sign = station.entrance + Vector3.Normalize(station.position - station.entrance) * 3f + Across(station) * (canopy.width / 2f + 4f);
        plain.AddBox(new Vector3(0.8f, 6f, 0.8f), MeshBuilder.Translate(sign + new Vector3(0f, 3f, 0f)), new Color(0.9f, 0.9f, 0.9f));
        plain.AddBox(new Vector3(2.4f, 2.2f, 2.4f), MeshBuilder.Translate(sign + new Vector3(0f, 6.4f, 0f)), new Color(0.1f, 0.55f, 0.3f));
        sink.Flush("Fuel Station");

        // Kept apart from the solids because it must not stop a car: as a trigger it only marks
        // the area, and the tag lets other code recognise it.
        var area = new GameObject("Fuel Station Area", root) { tag = City.FuelStationTag };
        area.transform.position = station.areaCenter;
        var trigger = area.AddComponent<BoxCollider>();
        trigger.size = station.areaSize;
        trigger.isTrigger = true;
        return trigger;
    }

    /// <summary>
    /// Unit vector at right angles to the way out of the station, level with the ground: facing out
    /// along +Z it gives +X, and along +X it gives -Z. The entrance and the position must not
    /// coincide, or the result is NaN.
    /// </summary>
    private static Vector3 Across(CityFuelStation station)
    {
        var outward = Vector3.Normalize(station.entrance - station.position);
        return new Vector3(outward.Z, 0f, -outward.X);
    }

    // ----- ground and border -----

    private static void BuildGround(CityLayout layout, CityMaterials materials, Transform root)
    {
        var go = new GameObject("Ground", root);
        var mb = new MeshBuilder();
        var b = layout.bounds;
        var c = b.center;
        // A grass verge from the ring road to the hedge, dry grass farther out. Roads and blocks cover the city itself, so
        // the ground leaves it out rather than being drawn under them.
        var city = CityGenerator.Grow(OuterRoadEdge(layout), layout.options.sidewalkWidth);
        // Drawn 0.06 below road level, which keeps it from flickering against flat surfaces at 0.
        foreach (var strip in Frame(b, city))
        {
            CityMesh.Ground(mb, strip, -0.06f, 1f, Verge);
        }
        // Only the part outside the bounds is drawn, so the city must fit inside this square for
        // the strips to come out the right way round.
        var far = new Rect(c.X - GroundExtent / 2f, c.Y - GroundExtent / 2f, GroundExtent, GroundExtent);
        foreach (var strip in Frame(far, b))
        {
            CityMesh.Ground(mb, strip, -0.06f, 1f, new Color(0.6f, 0.58f, 0.42f));
        }
        go.AddComponent<MeshFilter>().sharedMesh = mb.ToMesh("City Ground");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = materials.plain;
        renderer.isStatic = true;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        var collider = go.AddComponent<BoxCollider>();
        // Unlike the mesh, the collider has no hole: it runs under the whole city, and its top is
        // exactly at Y = 0, so it is what carries cars on roads, squares and the forecourt.
        collider.center = new Vector3(c.X, -1f, c.Y);
        collider.size = new Vector3(GroundExtent, 2f, GroundExtent);
    }

    private static void BuildBorder(CityLayout layout, Transform root)
    {
        var go = new GameObject("Border", root);
        var b = layout.bounds;
        // The walls stand just outside the bounds, with their inner faces on the edge. The two
        // along X are longer by a thickness at each end and so close the corners: for bounds 500
        // wide they are 508 long.
        const float thick = 4f;
        AddBox(go, new Vector3(b.center.X, WallHeight / 2f, b.yMin - thick / 2f), new Vector3(b.width + 2f * thick, WallHeight, thick));
        AddBox(go, new Vector3(b.center.X, WallHeight / 2f, b.yMax + thick / 2f), new Vector3(b.width + 2f * thick, WallHeight, thick));
        AddBox(go, new Vector3(b.xMin - thick / 2f, WallHeight / 2f, b.center.Y), new Vector3(thick, WallHeight, b.height));
        AddBox(go, new Vector3(b.xMax + thick / 2f, WallHeight / 2f, b.center.Y), new Vector3(thick, WallHeight, b.height));
    }

    // ----- helpers -----

    private static void Slab(PieceSink sink, Rect r, float height)
    {
        // Draws the paving and its kerb only; a caller that needs something solid adds the
        // collider itself.
        CityMesh.Ground(sink.Get(sink.materials.paving), r, height, CityTextures.PavingRepeat, Color.white);
        if (height > 0f)
        {
            // The sides start 0.05 below road level, so no crack shows at the kerb's foot. A slab
            // at height 0 has no sides to draw.
            CityMesh.Walls(sink.Get(sink.materials.plain), r, -0.05f, height, Vector2.One, 0f, Kerb);
        }
    }

    /// <summary>
    /// Tells whether a point stands at kerb height. The forecourt is tested first because it lies
    /// within a block that would otherwise answer true. After that the first block containing the
    /// point decides, and only a square is level with the road. Outside the blocks, whatever is not
    /// road counts as raised, which covers the outer sidewalk.
    /// </summary>
    private static bool Raised(CityLayout layout, Vector3 p)
    {
        var g = new Vector2(p.X, p.Z);
        if (layout.fuelStation is { } s && s.forecourt.Contains(g))
        {
            return false;
        }
        foreach (var block in layout.blocks)
        {
            if (block.area.Contains(g))
            {
                return block.kind != CityBlockKind.Square;
            }
        }
        return !layout.OnRoad(g);
    }

    /// <summary>
    /// Takes the bottom and top as heights, not as a centre and a size, so y1 must be above y0: 0
    /// and 4.5 give a box 4.5 high centred at 2.25.
    /// </summary>
    private static void AddBoxCollider(GameObject holder, Rect r, float y0, float y1) =>
        AddBox(holder, new Vector3(r.center.X, (y0 + y1) / 2f, r.center.Y), new Vector3(r.width, y1 - y0, r.height));

    /// <summary>
    /// Adds one more collider on each call, so a single holder can carry many. Holders keep their
    /// default transform, which is why layout coordinates can be used as the local centre.
    /// </summary>
    private static void AddBox(GameObject holder, Vector3 center, Vector3 size)
    {
        var box = holder.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }

    /// <summary>
    /// A negative amount shrinks the rectangle, which is how colliders get their gap.
    /// </summary>
    private static Rect Grow(Rect r, float by) => CityGenerator.Grow(r, by);

    /// <summary>The ring of <paramref name="outer"/> left around <paramref name="inner"/>, as four strips.</summary>
    private static Rect[] Frame(Rect outer, Rect inner) =>
    [
        Rect.MinMaxRect(outer.xMin, outer.yMin, outer.xMax, inner.yMin),
        Rect.MinMaxRect(outer.xMin, inner.yMax, outer.xMax, outer.yMax),
        Rect.MinMaxRect(outer.xMin, inner.yMin, inner.xMin, inner.yMax),
        Rect.MinMaxRect(inner.xMax, inner.yMin, outer.xMax, inner.yMax),
    ];

    /// <summary><paramref name="a"/> without <paramref name="hole"/>: up to four rectangles.</summary>
    internal static List<Rect> Subtract(Rect a, Rect hole)
    {
        if (!a.Overlaps(hole))
        {
            return [a];
        }
        // Clips the hole to the rectangle first; otherwise a hole that sticks out would produce
        // strips beyond the rectangle's edge.
        var h = Rect.MinMaxRect(MathF.Max(a.xMin, hole.xMin), MathF.Max(a.yMin, hole.yMin), MathF.Min(a.xMax, hole.xMax), MathF.Min(a.yMax, hole.yMax));
        // Full-width strips before and after the hole in y, then the pieces to its left and right.
        // For a 10 by 10 square at the origin and a hole of x 4 to 12, y 3 to 6, they are 10 by 3,
        // 10 by 4, 4 by 3 and an empty one at x = 10.
        var parts = new List<Rect>
        {
            Rect.MinMaxRect(a.xMin, a.yMin, a.xMax, h.yMin),
            Rect.MinMaxRect(a.xMin, h.yMax, a.xMax, a.yMax),
            Rect.MinMaxRect(a.xMin, h.yMin, h.xMin, h.yMax),
            Rect.MinMaxRect(h.xMax, h.yMin, a.xMax, h.yMax),
        };
        // Drops empty pieces and slivers, which would otherwise become slabs and colliders without
        // width. A hole that covers the whole rectangle leaves an empty list.
        parts.RemoveAll(static r => r.width < 0.01f || r.height < 0.01f);
        return parts;
    }

    /// <summary>Collects one piece's geometry per material (a block, a street), then hands it to the static batch, which files it by its grid cell.</summary>
    private sealed class PieceSink(StaticBatch batch, CityMaterials materials, bool castShadows = true)
    {
        /// <summary>
        /// The builders of the piece being written, by material; emptied at each Flush.
        /// </summary>
        private readonly Dictionary<Material, MeshBuilder> _open = [];

        public StaticBatch batch { get; } = batch;

        public CityMaterials materials { get; } = materials;

        /// <summary>
        /// Returns the same builder for a material until the next Flush, so separate calls add to
        /// the same piece. Do not hold on to it past that point: the sink forgets it, and shapes
        /// added later would never be drawn.
        /// </summary>
        public MeshBuilder Get(Material material)
        {
            if (!_open.TryGetValue(material, out var mb))
            {
                mb = new MeshBuilder();
                _open[material] = mb;
            }
            return mb;
        }

        /// <param name="plainReach">The share of the far plane out to which the piece's untextured part is drawn (its lamp heads, paving and walls go all the way).</param>
        public void Flush(string name, float plainReach = 1f)
        {
            foreach (var (material, mb) in _open)
            {
                // Get opens a builder even if nothing is then written to it, and such a builder
                // has no mesh to hand on.
                if (mb.vertexCount == 0)
                {
                    continue;
                }
                // Roads and paving lie flat: they take shadows but throw none, which spares the sun's map drawing them.
                var flat = !castShadows || material == materials.road || material == materials.paving;
                // One builder may yield several meshes; they share the piece's name, material,
                // shadow setting and reach.
                foreach (var mesh in mb.ToMeshes(name))
                {
                    // The shapes were written in city coordinates, so the mesh needs no transform
                    // of its own.
                    batch.Add(mesh, Matrix4x4.Identity, material, shadows: flat ? ShadowCastingMode.Off : ShadowCastingMode.On,
                        reach: material == materials.plain ? plainReach : 1f);
                }
            }
            _open.Clear();
        }
    }
}
