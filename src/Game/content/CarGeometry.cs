/*
 * Builds the meshes of one car body from the measurements in a CarShape, in metres, with +Z
 * towards the nose, +Y up and the driver at negative X. Small profile functions (Top, Bottom,
 * HalfWidth and the cabin ones) give the outline at a given z, and the part methods ask them where
 * to sit, so changing a profile also moves what is fixed to it. Build runs the part methods, which
 * add to shared builders and record mounting points as they go, then Finish turns each builder
 * into a mesh. Use an instance for one Build and read its points and Cockpit afterwards.
 */
using System.Numerics;
using Khiaban.Engine;
using static Khiaban.Game.content.CarMeshTools;

namespace Khiaban.Game.content;

/// <summary>The meshes of one body style, worked out from its measurements.</summary>
internal sealed class CarGeometry(CarShape shape)
{
    private const int TrimSub = 0;

    /// <summary>Cell sizes of the stand-ins drawn for a car farther off, metres: traffic is mostly seen from afar.</summary>
    internal static readonly float[] LodCells = [0.1f, 0.25f];

    private readonly CarShape s = shape;
    /// <summary>
    /// One builder stands behind each finished mesh, so the builder a part is added to decides
    /// which mesh it ends up in. Parts in the trim and the cockpit pass a CarMaterials colour to
    /// tell plastic, seats and dials apart within one mesh.
    /// </summary>
    private readonly MeshBuilder _paint = new();
    private readonly MeshBuilder _cabin = new();
    private readonly MeshBuilder _glass = new();
    private readonly MeshBuilder _trim = new();
    private readonly MeshBuilder _chrome = new();
    private readonly MeshBuilder _lamps = new();
    private readonly MeshBuilder _tails = new();

    // What only the driver sees: drawn once a camera is in the seat (see DashboardGauges).
    private readonly MeshBuilder _cockpit = new();

    /// <summary>
    /// These points are filled in while Build runs and stay zero until then. Eye and HeadlampCentre
    /// differ: they are worked out from the shape on each call and can be read at any time.
    /// </summary>
    public Vector3 FrontPlate { get; private set; }
    public Vector3 RearPlate { get; private set; }
    public Vector3 SpoilerMount { get; private set; }
    public float SpoilerWidth { get; private set; }
    public List<Vector3> ExhaustEnds { get; } = [];

    public const float GaugeRadius = 0.055f;

    /// <summary>A gauge's needle at nought, degrees about the car's forward axis (anticlockwise from straight up, as the driver sees it), and how far it sweeps clockwise to the end of the scale.</summary>
    public const float GaugeZeroAngle = 135f;

    /// <summary>
    /// A reading at share f of the scale stands at 135 - 270 * f degrees: 0 is lower left, 0.5
    /// straight up and 1 lower right at -135. Gauges places its marks by the same rule, so a needle
    /// driven by these two constants agrees with them.
    /// </summary>
    public const float GaugeSweep = 270f;

    /// <summary>Where the needles turn, just in front of the dials.</summary>
    public Vector3 RevGauge { get; private set; }

    public Vector3 SpeedGauge { get; private set; }

    /// <summary>The dials' radius in this car, at most <see cref="GaugeRadius"/>.</summary>
    public float GaugeSize { get; private set; } = GaugeRadius;

    /// <summary>The cabin's lining, the dials and the mirror, in the trim's vertex colours.</summary>
    public Mesh? Cockpit { get; private set; }

    /// <summary>
    /// Where the driver's eyes are for the view from the seat: the shape's eye height, raised in
    /// the low cars until the dashboard and the wheel sit below the road ahead rather than across it.
    /// </summary>
    public Vector3 Eye => new(-0.37f, MathF.Min(MathF.Max(s.EyeY, s.BeltY + 0.2f), s.RoofY - 0.13f), s.SeatZ + 0.02f);

    /// <summary>The middle of each tail lamp's face, just behind it.</summary>
    public List<Vector3> TailLamps { get; } = [];

    private float HalfW => s.Width * 0.5f;

    /// <summary>
    /// Call this once per instance: the part methods append to the builders and to the TailLamps
    /// and ExhaustEnds lists, so a second call would list the lamps and pipes twice. The part
    /// methods must all come before the Finish calls, since several of them add to the same
    /// builder.
    /// </summary>
    public (Mesh Shell, Mesh Cabin, Mesh Glass, Mesh Trim, Mesh Chrome, Mesh Lamps, Mesh Tails) Build()
    {
        _paint.AddMesh(Loft(Sections(), 3));
        Greenhouse();
        Bumpers();
        Front();
        Rear();
        Sides();
        Interior();
        if (s.BedFrontZ is { } bed)
        {
            Bed(bed);
        }
        if (s.OffRoadKit)
        {
            OffRoadKit();
        }
        // The spoiler goes on one of three places: the rear edge of the roof, the top of a
        // pickup's tailgate, or the boot lid 14 cm ahead of the tail. The roof choice wins over
        // the bed. On the roof and the lid the mount is sunk by 5 mm and 10 mm, so no gap shows
        // under it.
        var mount = s.RoofSpoilerMount ? s.RoofRearZ + 0.03f : s.BedFrontZ is not null ? s.RearZ + 0.05f : s.RearZ + 0.14f;
        var mountY = s.RoofSpoilerMount ? s.RoofY - 0.005f : s.BedFrontZ is not null ? s.BeltY : Top(mount) - 0.01f;
        SpoilerMount = new Vector3(0f, mountY, mount);
        SpoilerWidth = s.RoofSpoilerMount ? (RoofHalfWidth(s.RoofRearZ) - 0.02f) * 2f : (HalfWidth(mount) - 0.1f) * 2f;

        var shell = Finish(_paint, "Body", paint: true);
        var cabin = Finish(_cabin, "Cabin", paint: true);
        Cockpit = Finish(_cockpit, "Cockpit");
        return (shell, cabin, Finish(_glass, "Windows"), Finish(_trim, "Trim"), Finish(_chrome, "Chrome"), Finish(_lamps, "Headlamps"), Finish(_tails, "Tail Lights"));
    }

    /// <summary>
    /// Front puts the lamp here, so a light placed with this method sits in its lamp. Side is -1 or
    /// 1. The height repeats lampY in Front, which places the amber lamps and the grille, so the
    /// two need to change together.
    /// </summary>
    public Vector3 HeadlampCentre(float side) => new(side * (HalfW - 0.27f), s.HoodFrontY - 0.1f, s.FrontZ - 0.03f);

    // ----- the side profile -----

    private float Top(float z)
    {
        // The height of the body's upper outline, as key points from nose to tail. They must run
        // in falling z, because the search below looks for a span with z between its two ends. The
        // run from the windscreen to the rear glass passes under the cabin, at about belt height.
        var keys = new List<(float Z, float Y)>
        {
            (s.FrontZ, s.NoseY),
            (s.FrontZ - 0.1f, s.HoodFrontY - 0.03f),
            (s.FrontZ - 0.3f, s.HoodFrontY),
            (s.WindscreenZ, s.BeltY),
        };
        if (s.BedFrontZ is { } bed)
        {
            keys.Add((bed, s.BeltY));
            // The bed's front wall is a drop from belt to floor within 1 cm, as a profile with one
            // height for each z cannot be truly vertical.
            keys.Add((bed - 0.01f, s.BedFloorY));
            keys.Add((s.RearZ, s.BedFloorY));
        }
        else
        {
            keys.Add((s.RearGlassZ, s.DeckY));
            // The boot lid gets a level stretch when the rear glass ends more than 35 cm ahead of
            // the tail. On a shorter tail the key is left out, and the outline falls straight from
            // the glass to the tail.
            if (s.RearGlassZ - 0.2f > s.RearZ + 0.15f)
            {
                keys.Add((s.RearZ + 0.15f, s.DeckY));
            }
            keys.Add((s.RearZ, s.TailY));
        }
        for (var i = 0; i + 1 < keys.Count; i++)
        {
            var (z0, y0) = keys[i];
            var (z1, y1) = keys[i + 1];
            // The first span that holds z is used. At a shared key both neighbours give the same
            // height, so the outline has no jump there. A span of almost no length takes its rear
            // height, which avoids dividing by zero.
            if (z <= z0 && z >= z1)
            {
                var t = z0 - z1 < 1e-4f ? 1f : (z0 - z) / (z0 - z1);
                // Ease the bonnet into the nose; keep straight runs straight.
                return i <= 1 ? Mathf.LerpUnclamped(y0, y1, MathF.Sin(t * MathF.PI * 0.5f)) : Mathf.LerpUnclamped(y0, y1, t * t * (3f - 2f * t));
            }
        }
        // Beyond either end the outline keeps the height of that end, so callers may ask for
        // points slightly outside the body.
        return z > s.FrontZ ? s.NoseY : keys[^1].Y;
    }

    /// <summary>
    /// The lower edge of the body: the ground clearance, swept up by 12 cm at the nose over the
    /// last 40 cm and by 10 cm at the tail over the last 35 cm. The rise is squared, so halfway
    /// along the front sweep it is 3 cm and it starts without a crease.
    /// </summary>
    private float Bottom(float z)
    {
        var y = s.Clearance;
        var front = s.FrontZ - 0.4f;
        if (z > front)
        {
            var t = (z - front) / 0.4f;
            y += 0.12f * t * t;
        }
        var rear = s.RearZ + 0.35f;
        if (z < rear)
        {
            var t = (rear - z) / 0.35f;
            y += 0.1f * t * t;
        }
        foreach (var axle in new[] { s.FrontAxleZ, s.RearAxleZ })
        {
            var dz = MathF.Abs(z - axle);
            // Inside an arch the edge follows a circle about the wheel's centre. The 1 mm margin
            // leaves a point exactly at the arch radius down at the sill. Sections relies on this:
            // it puts one station at the radius and another 2 mm inside, and the step between them
            // makes the arch's upright edge.
            if (dz < s.ArchRadius - 0.001f)
            {
                y = MathF.Max(y, s.WheelRadius + MathF.Sqrt(s.ArchRadius * s.ArchRadius - dz * dz));
            }
        }
        return y;
    }

    /// <summary>
    /// Half the body's width at z, narrowing over the last 60 cm towards either end. With d = 0.3,
    /// t is 0.5 and a quarter of EndTaper is taken off; at the very end all of it goes. The last 6
    /// cm lose up to 3 cm more, which rounds the corners.
    /// </summary>
    private float HalfWidth(float z)
    {
        var d = MathF.Min(s.FrontZ - z, z - s.RearZ);
        var t = 1f - Math.Clamp(d / 0.6f, 0f, 1f);
        var w = HalfW - s.EndTaper * t * t;
        if (d < 0.06f)
        {
            w -= 0.03f * (1f - d / 0.06f);
        }
        return w;
    }

    /// <summary>
    /// Picks the z positions at which the body is cut and measures a section at each. They lie
    /// closer together where the outline bends, at the nose, the tail and the arches, and about 26
    /// cm apart along the plain middle.
    /// </summary>
    private List<Section> Sections()
    {
        var zs = new List<float> { s.FrontZ, s.FrontZ - 0.03f, s.FrontZ - 0.1f, s.FrontZ - 0.2f, s.FrontZ - 0.32f, s.RearZ + 0.32f, s.RearZ + 0.2f, s.RearZ + 0.1f, s.RearZ + 0.03f, s.RearZ };
        for (var z = s.FrontZ - 0.45f; z > s.RearZ + 0.45f; z -= 0.26f)
        {
            zs.Add(z);
        }
        zs.Add(s.WindscreenZ);
        zs.Add(s.RearGlassZ);
        if (s.BedFrontZ is { } bed)
        {
            zs.Add(bed);
            zs.Add(bed - 0.01f);
        }
        var arches = new List<float>();
        foreach (var axle in new[] { s.FrontAxleZ, s.RearAxleZ })
        {
            // Ordinary stations near a wheel are dropped, as the arch brings its own set and
            // strays between them would make uneven slivers.
            zs.RemoveAll(z => MathF.Abs(z - axle) < s.ArchRadius + 0.04f);
            arches.Add(axle + s.ArchRadius);
            arches.Add(axle - s.ArchRadius);
            arches.Add(axle + s.ArchRadius - 0.002f);
            arches.Add(axle - s.ArchRadius + 0.002f);
            for (var k = 1; k < 8; k++)
            {
                // Cosine steps crowd the stations towards the arch's two ends, where the circle is
                // steepest. For a radius of 0.4 they lie 0.37, 0.28, 0.15 and 0 from the axle, and
                // the same again on the other side.
                arches.Add(axle + s.ArchRadius * MathF.Cos(k * MathF.PI / 8f));
            }
        }
        zs.Sort();
        var kept = new List<float>();
        foreach (var z in zs)
        {
            // Stations closer than 2.5 cm to the one before are skipped, so no needlessly thin
            // strips arise. The 3 cm steps at the nose and tail are just wide enough to pass.
            if (kept.Count == 0 || z - kept[^1] > 0.025f)
            {
                kept.Add(z);
            }
        }
        // The arch stations join after the thinning on purpose: their pairs lie 2 mm apart and
        // would lose a partner to it, and with it the sharp edge of the arch. The list is then
        // sorted again and reversed, so the sections run from nose to tail.
        kept.AddRange(arches);
        kept.Sort();
        kept.Reverse();
        var sections = new List<Section>(kept.Count);
        foreach (var z in kept)
        {
            var bottom = Bottom(z);
            var top = Top(z);
            var d = MathF.Min(s.FrontZ - z, z - s.RearZ);
            if (d < 0.1f)
            {
                // Round the nose and tail off in side view as well.
                var t = 1f - d / 0.1f;
                // The top comes down and the bottom goes up by as much as 4 cm at the tip. Halfway
                // into the last 10 cm t is 0.5 and each moves 1 cm.
                top -= 0.04f * t * t;
                bottom += 0.04f * t * t;
            }
            // Over a big wheel on a low bonnet the arch flattens rather than cutting through.
            bottom = MathF.Min(bottom, top - 0.05f);
            sections.Add(new Section(z, bottom, top, HalfWidth(z), s.TopRadius, s.BottomRadius));
        }
        return sections;
    }

    // ----- greenhouse -----

    private float CabinBase(float z) => Top(z) - 0.006f;

    /// <summary>
    /// The height of the cabin's outline at z, in three stretches: windscreen, roof and rear glass.
    /// All meet at RoofY, and the two glass slopes run down to the cabin's base, so strips cut at
    /// those points join up. Halfway along the windscreen the power of 0.85 gives about 55% of the
    /// rise.
    /// </summary>
    private float CabinTop(float z)
    {
        if (z >= s.RoofFrontZ)
        {
            var t = (s.WindscreenZ - z) / (s.WindscreenZ - s.RoofFrontZ);
            // A windscreen bows slightly forward at its top.
            return Mathf.LerpUnclamped(CabinBase(s.WindscreenZ), s.RoofY, MathF.Pow(Math.Clamp(t, 0f, 1f), 0.85f));
        }
        if (z >= s.RoofRearZ)
        {
            var mid = (s.RoofFrontZ + s.RoofRearZ) * 0.5f;
            var half = (s.RoofFrontZ - s.RoofRearZ) * 0.5f;
            // The crown is a parabola, 1 in the middle of the roof and 0 at both ends. The roof so
            // bulges by 2 cm without shifting the edges where it meets the glass.
            var crown = 1f - MathF.Pow((z - mid) / half, 2f);
            return s.RoofY + 0.02f * crown;
        }
        // On a car with an upright back the two z values are equal and this division gives
        // infinity for a z further back. The clamp turns that into 1, the foot of the glass. The z
        // of the roof's edge itself was already answered by the branch above.
        var r = (s.RoofRearZ - z) / (s.RoofRearZ - s.RearGlassZ);
        return Mathf.LerpUnclamped(s.RoofY, CabinBase(s.RearGlassZ), MathF.Pow(Math.Clamp(r, 0f, 1f), 1.25f));
    }

    private float CabinBaseHalfWidth(float z) => HalfWidth(z) - s.GlassInset;

    private float RoofHalfWidth(float z) => CabinBaseHalfWidth(z) - s.Tumblehome;

    /// <summary>
    /// The cabin's sides lean inwards in step with height: none at the base, the full Tumblehome
    /// one belt-to-roof height above it, and half of it midway. The clamp stops the lean from
    /// growing over the roof's crown, and the 0.1 keeps a very low cabin from dividing by almost
    /// nothing.
    /// </summary>
    private float CabinHalfWidthAt(float z, float y)
    {
        var b = CabinBase(z);
        var t = Math.Clamp((y - b) / MathF.Max(s.RoofY - s.BeltY, 0.1f), 0f, 1f);
        return CabinBaseHalfWidth(z) - s.Tumblehome * t;
    }

    /// <summary>
    /// Cuts the cabin into strips along z and gives each a left side, a right side and a top, in
    /// glass or in paint. The cuts include the points where glass and paint meet, so a strip
    /// belongs wholly to one kind and its middle is enough to tell which.
    /// </summary>
    private void Greenhouse()
    {
        var zs = new List<float> { s.WindscreenZ, s.RoofFrontZ, s.RoofRearZ, s.RearGlassZ, s.SideGlassEndZ };
        zs.Add(Mathf.LerpUnclamped(s.WindscreenZ, s.RoofFrontZ, 0.5f));
        zs.Add(Mathf.LerpUnclamped(s.RoofRearZ, s.RearGlassZ, 0.5f));
        zs.Add((s.RoofFrontZ + s.RoofRearZ) * 0.5f);
        if (s.RearGlassEndZ is { } end)
        {
            zs.Add(end);
        }
        if (s.BPillarZ is { } bz)
        {
            zs.Add(bz);
        }
        // Equal positions are merged, as they would give strips of no length. The order runs from
        // nose to tail, so z0 is the front edge of a strip.
        zs = [.. zs.Distinct().OrderDescending()];
        var rearGlassEnd = s.RearGlassEndZ ?? s.RearGlassZ;
        for (var i = 0; i + 1 < zs.Count; i++)
        {
            var z0 = zs[i];
            var z1 = zs[i + 1];
            var mid = (z0 + z1) * 0.5f;
            var b0 = CabinBase(z0);
            var b1 = CabinBase(z1);
            var t0 = CabinTop(z0);
            var t1 = CabinTop(z1);
            var w0 = CabinBaseHalfWidth(z0);
            var w1 = CabinBaseHalfWidth(z1);
            var r0 = CabinHalfWidthAt(z0, t0);
            var r1 = CabinHalfWidthAt(z1, t1);
            // Behind the side glass the strip is a painted rear quarter and also gets a lining, as
            // its outer face cannot be seen from within.
            var sideGlass = mid <= s.WindscreenZ && mid >= s.SideGlassEndZ;
            foreach (var side in new[] { -1f, 1f })
            {
                var quad = (new Vector3(side * w0, b0, z0), new Vector3(side * r0, t0, z0), new Vector3(side * r1, t1, z1), new Vector3(side * w1, b1, z1));
                FlatQuad(sideGlass ? _glass : _cabin, quad, new Vector3(side, 0f, 0f));
                if (!sideGlass)
                {
                    Lining(quad, new Vector3(-side, 0f, 0f));
                }
            }
            var roof = mid < s.RoofFrontZ && mid > s.RoofRearZ;
            // The top is windscreen ahead of the roof, paint along it, rear glass behind it, and
            // paint again behind rearGlassEnd. Without a RearGlassEndZ the glass runs down to its
            // foot at RearGlassZ.
            var paintedDeck = mid < rearGlassEnd;
            var top = (new Vector3(-r0, t0, z0), new Vector3(r0, t0, z0), new Vector3(r1, t1, z1), new Vector3(-r1, t1, z1));
            FlatQuad(roof || paintedDeck ? _cabin : _glass, top, Vector3.UnitY);
            if (roof || paintedDeck)
            {
                Lining(top, -Vector3.UnitY);
            }
        }
        // Rear face where the greenhouse ends above the deck (a hatch's tailgate glass or a pickup's cab).
        var last = zs[^1];
        // When the outline has come down to the deck by the last cut, there is nothing left to
        // close. A cabin that ends upright still stands at roof height here and needs this pane.
        if (CabinTop(last) - CabinBase(last) > 0.02f)
        {
            var w = CabinBaseHalfWidth(last);
            var r = CabinHalfWidthAt(last, CabinTop(last));
            FlatQuad(_glass, (new Vector3(w, CabinBase(last), last), new Vector3(r, CabinTop(last), last), new Vector3(-r, CabinTop(last), last), new Vector3(-w, CabinBase(last), last)), -Vector3.UnitZ);
        }
        Pillars(rearGlassEnd);
    }

    /// <summary>The cabin's inside face of a painted panel: the roof and pillars seen from the seat, where the outside face is culled.</summary>
    private void Lining((Vector3 A, Vector3 B, Vector3 C, Vector3 D) q, Vector3 inward)
    {
        // The lining lies 12 mm inside the panel so that the two do not share a plane. It goes
        // into the cockpit mesh, so it adds nothing to the meshes seen from outside.
        var shift = inward * 0.012f;
        FlatQuad(_cockpit, (q.A + shift, q.B + shift, q.C + shift, q.D + shift), inward, CarMaterials.Headliner);
    }

    private void Pillars(float rearGlassEnd)
    {
        var up = Vector3.UnitY;
        foreach (var side in new[] { -1f, 1f })
        {
            // A point on the cabin's edge at z, at its foot or its top, pushed outwards by a few
            // millimetres. The offset makes the pillars and seals stand proud of the glass instead
            // of flickering in the same plane.
            Vector3 Edge(float z, bool atTop, float outward = 0.008f)
            {
                var y = atTop ? CabinTop(z) : CabinBase(z);
                return new Vector3(side * (CabinHalfWidthAt(z, y) + outward), y, z);
            }
            // A pillars along the windscreen's edges.
            var aFoot = Edge(s.WindscreenZ, false);
            var aHead = Edge(s.RoofFrontZ, true);
            Strut(_cabin, aFoot, aHead, new Vector2(0.06f, 0.025f), new Vector3(side, 0.3f, 0f), 0, null);
            // Trimmed inside, as the driver sees it.
            var inside = new Vector3(-side * 0.022f, 0f, 0f);
            Strut(_cockpit, aFoot + inside, aHead + inside, new Vector2(0.055f, 0.02f), new Vector3(side, 0.3f, 0f), TrimSub, CarMaterials.Headliner);
            // Rubber seals along the roof edge and the belt.
            Strut(_trim, Edge(s.RoofFrontZ, true, 0.006f), Edge(s.SideGlassEndZ, true, 0.006f), new Vector2(0.02f, 0.03f), up, TrimSub, CarMaterials.DarkPlastic);
            Strut(_trim, Edge(s.WindscreenZ - 0.02f, false, 0.012f), Edge(s.SideGlassEndZ, false, 0.012f), new Vector2(0.025f, 0.03f), up, TrimSub, CarMaterials.DarkPlastic);
            if (s.BPillarZ is { } bz)
            {
                Strut(_trim, Edge(bz, false, 0.01f), Edge(bz, true, 0.01f), new Vector2(0.085f, 0.02f), new Vector3(side, 0f, 0f), TrimSub, CarMaterials.DarkPlastic);
            }
            // The rear pillar beside the back glass.
            if (s.RearGlassZ < s.RoofRearZ - 0.05f)
            {
                // A sloping back needs this pillar; a nearly upright one, within 5 cm, does not.
                // If the glass stops short of its foot, the pillar ends on the slope's upper
                // surface there, otherwise at the cabin's base.
                Strut(_cabin, Edge(s.RoofRearZ, true), Edge(rearGlassEnd, rearGlassEnd > s.RearGlassZ + 0.01f), new Vector2(0.09f, 0.04f), new Vector3(side, 0.6f, 0f), 0, null);
            }
        }
    }

    // ----- front, rear, sides -----

    private void Bumpers()
    {
        var bumperY = s.Clearance + 0.12f + (s.OffRoadKit ? 0.05f : 0f);
        var height = s.OffRoadKit ? 0.2f : 0.17f;
        var front = new Vector3(0f, bumperY, s.FrontZ - 0.06f);
        _paint.AddRoundedBox(new Vector3(HalfWidth(s.FrontZ - 0.06f) * 2f - 0.04f, height, 0.2f), 0.06f, 1, At(front.X, front.Y, front.Z));
        _trim.AddBox(new Vector3(HalfW * 1.3f, 0.05f, 0.16f), At(0f, bumperY - height * 0.5f - 0.01f, s.FrontZ - 0.07f), CarMaterials.Plastic, TrimSub);
        var rear = new Vector3(0f, bumperY + 0.02f, s.RearZ + 0.06f);
        _paint.AddRoundedBox(new Vector3(HalfWidth(s.RearZ + 0.06f) * 2f - 0.04f, height, 0.2f), 0.06f, 1, At(rear.X, rear.Y, rear.Z));
        _trim.AddBox(new Vector3(HalfW * 1.4f, 0.06f, 0.14f), At(0f, rear.Y - height * 0.5f - 0.015f, s.RearZ + 0.07f), CarMaterials.Plastic, TrimSub);

        // The bumper is 20 cm deep about FrontZ - 0.06, so its face lies at FrontZ + 0.04. The
        // plate, 12 mm thick, sits with its back 1 mm inside that face. A change to the bumper's
        // depth has to move the plate too.
        FrontPlate = new Vector3(0f, bumperY, s.FrontZ + 0.045f);
        AddPlate(FrontPlate, 1f);
    }

    private void AddPlate(Vector3 centre, float facing)
    {
        _trim.AddBox(new Vector3(0.52f, 0.115f, 0.012f), At(centre.X, centre.Y, centre.Z), CarMaterials.PlateWhite, TrimSub);
        // The blue band at the plate's left end, as a driver facing it sees it.
        var stripX = centre.X + facing * 0.225f;
        _trim.AddBox(new Vector3(0.07f, 0.115f, 0.014f), At(stripX, centre.Y, centre.Z + facing * 0.0005f), CarMaterials.PlateBlue, TrimSub);
    }

    private void Front()
    {
        var z = s.FrontZ;
        var lampY = s.HoodFrontY - 0.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            var c = HeadlampCentre(side);
            _lamps.AddRoundedBox(new Vector3(s.HeadlampSize.X, s.HeadlampSize.Y, 0.1f), 0.03f, 1, At(c.X, c.Y, c.Z));
            _trim.AddBox(new Vector3(0.06f, 0.05f, 0.06f), At(side * (HalfW - 0.1f), lampY - 0.2f, z - 0.01f), CarMaterials.Amber, TrimSub);
        }
        // Grille: a dark opening with two chrome bars.
        var grilleW = HalfW * s.Grille.WidthShare;
        var grilleH = s.Grille.Height;
        // AboveClearance, when given, measures a low intake up from the car's underside. Otherwise
        // the grille hangs BelowLamps under the headlamps and follows the bonnet's height.
        var grilleY = s.Grille.AboveClearance is { } intake ? s.Clearance + intake : lampY - s.Grille.BelowLamps;
        _trim.AddBox(new Vector3(grilleW, grilleH, 0.05f), At(0f, grilleY, z - 0.005f), CarMaterials.DarkPlastic, TrimSub);
        for (var i = 0; i < 2; i++)
        {
            _chrome.AddBox(new Vector3(grilleW, 0.015f, 0.02f), At(0f, grilleY - grilleH * 0.25f + i * grilleH * 0.5f, z + 0.02f));
        }
    }

    private void Rear()
    {
        var z = s.RearZ;
        var tall = s.TallTailLamps;
        var lampY = tall ? s.BeltY - 0.2f : s.TailY - 0.09f;
        foreach (var side in new[] { -1f, 1f })
        {
            var size = tall ? new Vector3(0.14f, 0.32f, 0.06f) : new Vector3(0.36f, 0.1f, 0.06f);
            // The lamp's outer edge stays 6 cm inside the body's width near the tail, whichever of
            // the two sizes is used.
            var x = side * (HalfWidth(z + 0.03f) - size.X * 0.5f - 0.06f);
            _tails.AddRoundedBox(size, 0.02f, 1, At(x, lampY, z + 0.01f));
            // The lamp's box reaches to z - 0.02, so this point is 2 cm clear of its face and not
            // buried in the lamp.
            TailLamps.Add(new Vector3(x, lampY, z - 0.04f));
        }
        if (s.TailLightBar)
        {
            _tails.AddBox(new Vector3(HalfW * 1.1f, 0.025f, 0.04f), At(0f, lampY, z + 0.005f));
        }
        RearPlate = new Vector3(0f, s.BedFrontZ is not null ? s.BedFloorY - 0.2f : s.Clearance + 0.38f, z - 0.004f);
        AddPlate(RearPlate, -1f);

        var pipeY = s.Clearance + 0.05f;
        var pipes = s.TwinExhaust ? new[] { -0.55f, -0.45f, 0.45f, 0.55f } : [HalfW - 0.4f];
        foreach (var x in pipes)
        {
            _chrome.AddCylinder(0.035f, 0.26f, 10, true, MeshAxis.Z, At(x, pipeY, z + 0.05f));
            // A dark disc over the end of the chrome cylinder makes a solid pipe look hollow. The
            // recorded exhaust end is the centre of this disc.
            _trim.AddCylinder(0.026f, 0.01f, 8, true, MeshAxis.Z, At(x, pipeY, z - 0.08f), CarMaterials.DarkPlastic, TrimSub);
            ExhaustEnds.Add(new Vector3(x, pipeY, z - 0.08f));
        }
    }

    private void Sides()
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // Sill between the arches.
            var zFrontArch = s.FrontAxleZ - s.ArchRadius - 0.02f;
            var zRearArch = s.RearAxleZ + s.ArchRadius + 0.02f;
            Strut(_trim, new Vector3(side * (HalfW - 0.01f), s.Clearance + 0.04f, zFrontArch), new Vector3(side * (HalfW - 0.01f), s.Clearance + 0.04f, zRearArch), new Vector2(0.04f, 0.07f), Vector3.UnitY, TrimSub, CarMaterials.Plastic);

            // Door shut lines and handles.
            var doors = new List<float> { s.WindscreenZ - 0.08f };
            if (s.BPillarZ is { } bz)
            {
                doors.Add(bz);
            }
            // The last shut line follows the end of the side glass but is kept at least 5 cm ahead
            // of the rear arch, so it does not run into the wheel's opening.
            doors.Add(MathF.Max(s.SideGlassEndZ - 0.02f, s.RearAxleZ + s.ArchRadius + 0.05f));
            for (var i = 0; i < doors.Count; i++)
            {
                var z = doors[i];
                var x = side * (HalfWidth(z) + 0.002f);
                var top = Top(z) - s.TopRadius * 0.9f;
                var bottom = s.Clearance + s.BottomRadius + 0.03f;
                Strut(_trim, new Vector3(x, bottom, z), new Vector3(x, top, z), new Vector2(0.006f, 0.008f), new Vector3(side, 0f, 0f), TrimSub, CarMaterials.DarkPlastic);
                // The first line is the front edge of the front door and gets no handle. Each
                // later one is the rear edge of a door, whose handle sits 18 cm ahead of it: two a
                // side with a B pillar, one without.
                if (i > 0)
                {
                    var hz = z + 0.18f;
                    _chrome.AddBox(new Vector3(0.02f, 0.03f, 0.14f), At(side * (HalfWidth(hz) + 0.008f), top - 0.1f, hz));
                }
            }

            // Wheel wells: dark, so nothing shows through the arch.
            foreach (var axle in new[] { s.FrontAxleZ, s.RearAxleZ })
            {
                var well = HalfW - s.WheelWidth - 0.06f;
                var lowest = MathF.Min(Top(axle + s.ArchRadius), MathF.Min(Top(axle), Top(axle - s.ArchRadius)));
                // The dark box must stay under the bodywork, so its height is held 3 cm below the
                // lowest point over the arch. With a wheel radius of 0.33, an arch radius of 0.38
                // and a body top of 0.65 it is 0.29 high. Where 2 cm or less remains, the box is
                // left out.
                var height = MathF.Min(s.ArchRadius, lowest - 0.03f - s.WheelRadius);
                if (height > 0.02f)
                {
                    _trim.AddBox(new Vector3(well * 2f, height, s.ArchRadius * 2f), At(0f, s.WheelRadius + height * 0.5f, axle), CarMaterials.DarkPlastic, TrimSub);
                }
            }

            // Mirror on an arm at the windscreen's foot.
            var mz = s.WindscreenZ - 0.12f;
            var my = CabinBase(mz) + 0.1f;
            var mx = side * (CabinBaseHalfWidth(mz) + 0.17f);
            _paint.AddRoundedBox(new Vector3(0.16f, 0.11f, 0.09f), 0.03f, 1, At(mx, my, mz));
            _trim.AddBox(new Vector3(0.12f, 0.08f, 0.01f), At(mx, my, mz - 0.046f), CarMaterials.DarkPlastic, TrimSub);
            Strut(_trim, new Vector3(side * (CabinBaseHalfWidth(mz) - 0.01f), my - 0.04f, mz + 0.02f), new Vector3(mx - side * 0.06f, my - 0.02f, mz), new Vector2(0.03f, 0.03f), Vector3.UnitY, TrimSub, CarMaterials.Plastic);
        }
    }

    private void Interior()
    {
        var floorY = s.Clearance + 0.12f;
        // The seats hang on the shape's own EyeY and not on Eye, which may be raised in low cars,
        // so raising the view does not lift the seats. Where the cushion would come too near the
        // floor, its box keeps a thickness of 10 cm.
        var cushion = s.EyeY - 0.74f;
        foreach (var x in new[] { -0.37f, 0.37f })
        {
            _trim.AddBox(new Vector3(0.48f, MathF.Max(cushion - floorY, 0.1f), 0.5f), At(x, (cushion + floorY) * 0.5f, s.SeatZ), CarMaterials.Seat, TrimSub);
            _trim.AddBox(new Vector3(0.48f, 0.62f, 0.12f), At(new Vector3(x, cushion + 0.3f, s.SeatZ - 0.28f), new Vector3(-12f, 0f, 0f)), CarMaterials.Seat, TrimSub);
            _trim.AddBox(new Vector3(0.26f, 0.16f, 0.1f), At(new Vector3(x, cushion + 0.68f, s.SeatZ - 0.35f), new Vector3(-12f, 0f, 0f)), CarMaterials.Seat, TrimSub);
        }
        if (s.RearSeatZ is { } rz)
        {
            var w = CabinBaseHalfWidth(rz) * 2f - 0.1f;
            _trim.AddBox(new Vector3(w, MathF.Max(cushion - floorY, 0.1f), 0.45f), At(0f, (cushion + floorY) * 0.5f, rz), CarMaterials.Seat, TrimSub);
            _trim.AddBox(new Vector3(w, 0.58f, 0.12f), At(new Vector3(0f, cushion + 0.28f, rz - 0.28f), new Vector3(-14f, 0f, 0f)), CarMaterials.Seat, TrimSub);
        }
        var dashZ = s.WindscreenZ - 0.22f;
        var dashY = CabinBase(dashZ) - 0.06f;
        _trim.AddBox(new Vector3(CabinBaseHalfWidth(dashZ) * 2f - 0.02f, 0.16f, 0.34f), At(0f, dashY, dashZ), CarMaterials.Dash, TrimSub);
        // The tub's floor as the driver sees it: the body's top runs through the cabin at belt height.
        var tubFront = dashZ - 0.17f;
        var tubRear = (s.RearSeatZ ?? s.SeatZ) - 0.45f;
        // The lining plate goes over the higher of the body's two heights at its ends. It is 8 mm
        // thick and its centre is raised by 4 mm, so its underside just rests on that height.
        var tubY = MathF.Max(Top(tubFront), Top(tubRear)) + 0.004f;
        _trim.AddBox(new Vector3(CabinBaseHalfWidth((tubFront + tubRear) * 0.5f) * 2f - 0.06f, 0.008f, tubFront - tubRear), At(0f, tubY, (tubFront + tubRear) * 0.5f), CarMaterials.Seat, TrimSub);
        // Steering wheel on its column, in front of the driver, its rim just above the dashboard from the driver's eyes.
        // Not sunk wholly under the cabin's floor, which runs at belt height.
        var wheelCentre = new Vector3(-0.37f, MathF.Max(Eye.Y - 0.28f, s.BeltY - 0.06f), MathF.Min(s.SeatZ + 0.42f, dashZ - 0.2f));
        _trim.AddTorus(0.17f, 0.018f, 16, 4, MeshAxis.Y, At(wheelCentre, new Vector3(-65f, 0f, 0f)), CarMaterials.Dash, TrimSub);
        Strut(_trim, wheelCentre, new Vector3(-0.37f, dashY, dashZ), new Vector2(0.05f, 0.05f), Vector3.UnitY, TrimSub, CarMaterials.Dash);
        Strut(_trim, wheelCentre + new Vector3(-0.16f, 0f, 0f), wheelCentre + new Vector3(0.16f, 0f, 0f), new Vector2(0.02f, 0.025f), Vector3.UnitZ, TrimSub, CarMaterials.Dash);
        // The dials come after the floor and the dashboard because they are fitted between the
        // two. The panel lies 5 mm nearer the driver than the dashboard's face at dashZ - 0.17.
        Gauges(tubY, dashZ - 0.175f);
        Header();
    }

    /// <summary>The trimmed band along the windscreen's top and the mirror hanging from it: the roof's edge as the driver sees it at the top of the view.</summary>
    private void Header()
    {
        // At least three centimetres of the glass's height, and down to where the eyes see it 28
        // degrees up, so that the roof's edge shows at the top of a driver's view however far forward it lies.
        var low = s.RoofFrontZ + Math.Clamp(0.03f / MathF.Max(s.RoofY - s.BeltY, 0.1f), 0.04f, 0.2f) * (s.WindscreenZ - s.RoofFrontZ);
        var eye = Eye;
        var steep = MathF.Tan(28f * MathF.PI / 180f);
        // Moves the lower edge forward down the glass in 1 cm steps while the glass there is still
        // more than 28 degrees above the eyes. At 0.3 m ahead that means more than 16 cm above
        // them. The loop ends at the foot of the windscreen at the latest.
        for (var z = low; z < s.WindscreenZ && CabinTop(z) - eye.Y > steep * (z - eye.Z); z += 0.01f)
        {
            low = z;
        }
        var (yLow, yHigh) = (CabinTop(low) - 0.012f, s.RoofY - 0.012f);
        var (wLow, wHigh) = (CabinHalfWidthAt(low, yLow) - 0.01f, RoofHalfWidth(s.RoofFrontZ) - 0.01f);
        var slope = Vector3.Normalize(new Vector3(0f, s.RoofY - yLow, s.RoofFrontZ - low));
        // The cross product is square to the band but may point either way. The call below takes
        // the direction that points down, towards the driver, since a face turned the other way
        // would be culled from the seat.
        var inward = Vector3.Cross(slope, Vector3.UnitX);
        FlatQuad(_cockpit, (new Vector3(-wLow, yLow, low), new Vector3(wLow, yLow, low), new Vector3(wHigh, yHigh, s.RoofFrontZ), new Vector3(-wHigh, yHigh, s.RoofFrontZ)),
            inward.Y < 0f ? inward : -inward, CarMaterials.Headliner);
        var mirror = new Vector3(0f, yLow - 0.05f, low - 0.03f);
        Strut(_cockpit, new Vector3(0f, yLow, low + 0.01f), mirror, new Vector2(0.02f, 0.02f), Vector3.UnitZ, TrimSub, CarMaterials.Plastic);
        _cockpit.AddRoundedBox(new Vector3(0.24f, 0.065f, 0.03f), 0.012f, 1, At(mirror.X, mirror.Y - 0.02f, mirror.Z), CarMaterials.Plastic, TrimSub);
        _cockpit.AddBox(new Vector3(0.21f, 0.045f, 0.004f), At(mirror.X, mirror.Y - 0.02f, mirror.Z - 0.016f), CarMaterials.GaugeRing, TrimSub);
    }

    /// <summary>The rev counter and the speedometer in a hooded cluster on the dashboard's face, where the driver sees them over the wheel's hub.</summary>
    private void Gauges(float cabinFloor, float panelZ)
    {
        var eye = Eye;
        // The cluster's hood stays under a line 7 degrees below level from the eyes; a cramped car gets smaller dials.
        var hoodTop = eye.Y - MathF.Tan(7f * MathF.PI / 180f) * (panelZ - eye.Z);
        // The cluster needs 1.3 r from the floor to the dials' centre and 1.25 r from there to the
        // hood, 2.55 r in all. With the eyes 0.2 above the floor and the panel 0.6 ahead, the hood
        // line is 0.126 above the floor and r comes to about 0.05.
        var r = Math.Clamp((hoodTop - cabinFloor) / 2.55f, 0.032f, GaugeRadius);
        GaugeSize = r;
        // Some 20 degrees below level, over the wheel's rim; never sunk below the cabin's floor at belt height.
        var y = eye.Y - MathF.Tan(20f * MathF.PI / 180f) * (panelZ - eye.Z);
        // The floor limit is applied last and so wins. When r is held at its smallest size and
        // there is still too little room, the cluster rises above the hood line rather than
        // sinking into the floor.
        y = MathF.Max(cabinFloor + r * 1.3f, MathF.Min(y, hoodTop - r * 1.25f));
        _cockpit.AddBox(new Vector3(r * 5.8f, r * 2.5f, 0.06f), At(-0.37f, y, panelZ + 0.03f), CarMaterials.Dash, TrimSub);
        _cockpit.AddBox(new Vector3(r * 6.2f, 0.012f, 0.09f), At(-0.37f, y + r * 1.25f, panelZ - 0.03f), CarMaterials.Dash, TrimSub);
        var apart = r * 1.27f;
        foreach (var x in new[] { -0.37f - apart, -0.37f + apart })
        {
            var c = new Vector3(x, y, panelZ);
            _cockpit.AddCylinder(r + 0.006f, 0.004f, 14, true, MeshAxis.Z, At(c - new Vector3(0f, 0f, 0.002f)), CarMaterials.GaugeRing, TrimSub);
            _cockpit.AddCylinder(r, 0.004f, 14, true, MeshAxis.Z, At(c - new Vector3(0f, 0f, 0.004f)), CarMaterials.GaugeFace, TrimSub);
            for (var i = 0; i <= 8; i++)
            {
                // Nine marks, 33.75 degrees apart, run from 135 at the lower left through 0 at the
                // top to -135. The layers step towards the driver: ring, face, marks, then the
                // needle's pivot 9 mm in front of the panel. Moving one means checking the others,
                // or it disappears behind its neighbour.
                var angle = GaugeZeroAngle - i / 8f * GaugeSweep;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
                var at = c + Vector3.Transform(new Vector3(0f, r * 0.8f, -0.0065f), q);
                _cockpit.AddBox(new Vector3(0.004f, r * 0.22f, 0.002f), MeshBuilder.TRS(at, q), CarMaterials.GaugeRing, TrimSub);
            }
        }
        RevGauge = new Vector3(-0.37f - apart, y, panelZ - 0.009f);
        SpeedGauge = new Vector3(-0.37f + apart, y, panelZ - 0.009f);
    }

    private void Bed(float bedFront)
    {
        var length = bedFront - s.RearZ - 0.02f;
        var centreZ = (bedFront + s.RearZ) * 0.5f;
        var wallTop = s.BeltY;
        // The walls are 2 cm taller than the bed is deep and are centred to overlap the floor and
        // the belt line by 1 cm each, so no gap opens at either edge.
        var wallHeight = wallTop - s.BedFloorY + 0.02f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (HalfWidth(centreZ) - 0.035f);
            _paint.AddBox(new Vector3(0.07f, wallHeight, length), At(x, s.BedFloorY + wallHeight * 0.5f - 0.01f, centreZ));
        }
        // The tailgate and the front wall reach 2 cm into the side walls, which are 7 cm thick,
        // and so close the corners.
        var inner = HalfWidth(centreZ) * 2f - 0.1f;
        _paint.AddRoundedBox(new Vector3(inner, wallHeight, 0.06f), 0.02f, 1, At(0f, s.BedFloorY + wallHeight * 0.5f - 0.01f, s.RearZ + 0.04f));
        _paint.AddBox(new Vector3(inner, wallHeight, 0.05f), At(0f, s.BedFloorY + wallHeight * 0.5f - 0.01f, bedFront - 0.04f));
        _trim.AddBox(new Vector3(inner, 0.01f, length - 0.08f), At(0f, s.BedFloorY + 0.005f, centreZ), CarMaterials.Plastic, TrimSub);
        for (var i = 1; i < 6; i++)
        {
            var x = -inner * 0.5f + inner * i / 6f;
            _trim.AddBox(new Vector3(0.03f, 0.015f, length - 0.1f), At(x, s.BedFloorY + 0.012f, centreZ), CarMaterials.DarkPlastic, TrimSub);
        }
    }

    private void OffRoadKit()
    {
        // Roof rack: a frame of rails and cross bars.
        var rackY = s.RoofY + 0.1f;
        var front = s.RoofFrontZ - 0.1f;
        var rear = s.RoofRearZ + 0.05f;
        // The rails run straight at the width of the roof's middle, so they do not follow its
        // taper.
        var half = RoofHalfWidth((front + rear) * 0.5f) - 0.02f;
        foreach (var side in new[] { -1f, 1f })
        {
            Strut(_trim, new Vector3(side * half, rackY, front), new Vector3(side * half, rackY, rear), new Vector2(0.04f, 0.04f), Vector3.UnitY, TrimSub, CarMaterials.Plastic);
            foreach (var z in new[] { front + 0.05f, (front + rear) * 0.5f, rear - 0.05f })
            {
                Strut(_trim, new Vector3(side * half, s.RoofY, z), new Vector3(side * half, rackY, z), new Vector2(0.03f, 0.03f), Vector3.UnitZ, TrimSub, CarMaterials.Plastic);
            }
        }
        for (var i = 0; i <= 5; i++)
        {
            var z = Mathf.LerpUnclamped(front, rear, i / 5f);
            Strut(_trim, new Vector3(-half, rackY + 0.01f, z), new Vector3(half, rackY + 0.01f, z), new Vector2(0.03f, 0.03f), Vector3.UnitY, TrimSub, CarMaterials.Plastic);
        }
        // Bull bar.
        var barZ = s.FrontZ + 0.14f;
        foreach (var side in new[] { -0.45f, 0.45f })
        {
            Strut(_chrome, new Vector3(side, s.Clearance + 0.1f, barZ), new Vector3(side, s.HoodFrontY - 0.05f, barZ), new Vector2(0.05f, 0.05f), Vector3.UnitZ, 0, null);
        }
        Strut(_chrome, new Vector3(-0.5f, s.HoodFrontY - 0.06f, barZ), new Vector3(0.5f, s.HoodFrontY - 0.06f, barZ), new Vector2(0.05f, 0.05f), Vector3.UnitY, 0, null);
        Strut(_chrome, new Vector3(-0.7f, s.Clearance + 0.2f, barZ - 0.02f), new Vector3(0.7f, s.Clearance + 0.2f, barZ - 0.02f), new Vector2(0.05f, 0.05f), Vector3.UnitY, 0, null);
        // Fender flares over the big tyres.
        foreach (var axle in new[] { s.FrontAxleZ, s.RearAxleZ })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                for (var k = 0; k < 5; k++)
                {
                    // Five straight struts of 36 degrees each approximate the half circle over the
                    // wheel, from axle height in front to axle height behind. The radius is 3 cm
                    // larger than the arch, which leaves its opening free.
                    var a0 = MathF.PI * k / 5f;
                    var a1 = MathF.PI * (k + 1) / 5f;
                    var r = s.ArchRadius + 0.03f;
                    var p0 = new Vector3(side * (HalfW + 0.02f), s.WheelRadius + r * MathF.Sin(a0), axle + r * MathF.Cos(a0));
                    var p1 = new Vector3(side * (HalfW + 0.02f), s.WheelRadius + r * MathF.Sin(a1), axle + r * MathF.Cos(a1));
                    Strut(_trim, p0, p1, new Vector2(0.07f, 0.07f), new Vector3(side, 0f, 0f), TrimSub, CarMaterials.Plastic);
                }
            }
        }
        // A spare wheel on the tailgate.
        var spare = MeshBuilder.TRS(new Vector3(0f, s.BeltY + 0.05f, s.RearZ - 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(1f, 1.15f, 1.15f));
        WheelFactory.AddTyre(_trim, 16, spare, TrimSub);
        _trim.AddCylinder(0.2f, 0.18f, 12, true, MeshAxis.Z, At(0f, s.BeltY + 0.05f, s.RearZ - 0.1f), CarMaterials.Plastic, TrimSub);
    }

    // ----- helpers -----

    /// <summary>
    /// The mesh, and for paint the body's UVs: u from nose to tail, v up one side (by height), across
    /// the roof (by distance from the middle) and down the other, as the body textures expect.
    /// </summary>
    private Mesh Finish(MeshBuilder builder, string name, bool paint = false)
    {
        var mesh = builder.ToMesh(name);
        if (paint && mesh.vertexCount > 0)
        {
            var positions = mesh.vertices;
            var normals = mesh.normals;
            var uv = new Vector2[positions.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                // If there is not one normal for each vertex, up is assumed, and the vertices are
                // mapped as if they belonged to the roof.
                var n = normals.Length == positions.Length ? normals[i] : Vector3.UnitY;
                // Kept off the very edges so the repeating texture does not bleed from the far end.
                var u = Math.Clamp((s.FrontZ - p.Z) / s.Length, 0.004f, 0.996f);
                var height = Math.Clamp((p.Y - s.Clearance) / MathF.Max(s.BeltY - s.Clearance, 0.1f), 0f, 1f);
                var sideS = BodyTextureFactory.SideBottomS + (BodyTextureFactory.ShoulderS - BodyTextureFactory.SideBottomS) * height;
                // Downward faces at the bottom edge get a fixed value near the start of the
                // texture, so the underside does not pick up the side's pattern.
                if (p.Y < s.Clearance + 0.02f && n.Y < -0.5f)
                {
                    sideS = 0.02f;
                }
                var topS = 1f - 0.2f * Math.Clamp(MathF.Abs(p.X) / HalfW, 0f, 1f);
                // The normal decides between side and roof: up to 0.35 in Y counts as side, from
                // 0.75 as top, with a smooth blend between. At 0.55 the two are mixed half and
                // half, which avoids a hard seam along the shoulder.
                var t = Math.Clamp((n.Y - 0.35f) / 0.4f, 0f, 1f);
                var sv = Mathf.LerpUnclamped(sideS, MathF.Max(topS, sideS), t * t * (3f - 2f * t));
                // Nose and tail faces sit below the side's decal band, so a pattern meant for the sides stays there.
                var ends = Math.Clamp((MathF.Abs(n.Z) - 0.6f) / 0.25f, 0f, 1f);
                sv = Mathf.LerpUnclamped(sv, 0.06f, ends);
                // The two sides mirror each other in v. The roof's middle has sv = 1 and gets 0.5
                // from both, so the pattern meets there without a break, while a value of 0.06
                // gives 0.03 on one side and 0.97 on the other.
                uv[i] = new Vector2(u, p.X >= 0f ? sv * 0.5f : 1f - sv * 0.5f);
            }
            mesh.uv = uv;
        }
        MeshSimplifier.AddLods(mesh, LodCells);
        mesh.UploadMeshData(false);
        return mesh;
    }
}
