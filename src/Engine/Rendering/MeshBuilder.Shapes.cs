/*
 * Generates the vertices and triangles of boxes, round bodies, planes, tori and quads and appends
 * them to the builder. A shape checks its input, then calls Begin, which sets the matrix, colour
 * and target list that Emit, Tri and Quad rely on; when a check fails the builder is returned
 * without the piece, so call chains go on. Triangles address vertices by offset from the first one
 * emitted, so the emitting loops and the index loops must change together. Cylinders and cones go
 * through AddFrustum, spheres and capsules through LatheRows.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>The solid shapes and faces, each centred on its origin.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>
    /// Right must be a unit axis perpendicular to Normal. The face's up is Cross(Right, Normal),
    /// which is +Y on the four side faces, so their textures stand upright. Negating a Right turns
    /// the texture by half a turn and leaves the winding intact.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3 Right)[] BoxFaces =
    [
        (Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX),
        (Vector3.UnitZ, -Vector3.UnitX),
        (-Vector3.UnitZ, Vector3.UnitX),
    ];

    /// <summary>A box with a 0..1 texture on each face.</summary>
    public MeshBuilder AddBox(Vector3 size, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        if (!Begin(placement, color, submesh))
        {
            return this;
        }
        var h = Vector3.Abs(size) * 0.5f;
        foreach (var (n, u) in BoxFaces)
        {
            var v = Vector3.Cross(u, n);
            // Component-wise product: only the axis of n survives, giving the face centre. For
            // size (2, 4, 6) and n = -X that is (-1, 0, 0).
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            // Four own vertices per face, not shared with its neighbours, keep the normals flat
            // and the edges hard.
            var i = Emit(c - hu - hv, n, new Vector2(0, 0));
            Emit(c - hu + hv, n, new Vector2(0, 1));
            Emit(c + hu + hv, n, new Vector2(1, 1));
            Emit(c + hu - hv, n, new Vector2(1, 0));
            Quad(i, i + 1, i + 2, i + 3);
        }
        return this;
    }

    /// <summary>
    /// A box with rounded edges and corners of <paramref name="radius"/>, <paramref name="segments"/>
    /// steps per quarter round (1 gives a bevel). Faces meet without seams, normals are smooth.
    /// </summary>
    public MeshBuilder AddRoundedBox(Vector3 size, float radius, int segments = 3, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        var h = Vector3.Abs(size) * 0.5f;
        // Limited to half the shortest side, where the flat part on that axis shrinks to nothing.
        // A negative radius becomes 0 and takes the plain box path below, which does not look at
        // segments.
        var r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-6f)
        {
            return AddBox(size, placement, color, submesh);
        }
        if (!CheckCount(segments, 1, nameof(AddRoundedBox), "segments") || !Begin(placement, color, submesh))
        {
            return this;
        }
        // The box left after shrinking every side by r. The rounded surface is the set of points
        // at distance r from it.
        var inner = h - new Vector3(r);
        foreach (var (n, u) in BoxFaces)
        {
            var v = Vector3.Cross(u, n);
            // With n, u and v along the axes, each dot product picks the half size on that axis,
            // whatever the sign.
            var hn = Vector3.Dot(Vector3.Abs(n), h);
            var hu = Vector3.Dot(Vector3.Abs(u), h);
            var hv = Vector3.Dot(Vector3.Abs(v), h);
            var us = RoundedSteps(hu, r, segments);
            var vs = RoundedSteps(hv, r, segments);
            var start = _positions.Count;
            foreach (var b in vs)
            {
                foreach (var a in us)
                {
                    // A point on the sharp box face is pulled to the nearest point q of the inner
                    // box, then pushed out by r. Over the flat middle p - q is n * r and the point
                    // stays put; near an edge the direction tilts and the point lands on the
                    // round. Neighbouring faces compute the same positions and normals along their
                    // common border, so no seam shows.
                    var p = n * hn + u * a + v * b;
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    // The texture follows the flat position a, b, not the rounded one. Dividing by
                    // hu and hv is fine because both are at least r, which is above zero here.
                    Emit(q + normal * r, normal, new Vector2((a + hu) / (2 * hu), (b + hv) / (2 * hv)));
                }
            }
            Grid(start, us.Count, vs.Count);
        }
        return this;
    }

    public MeshBuilder AddCylinder(float radius, float height, int segments = 16, bool caps = true, MeshAxis axis = MeshAxis.Y, Matrix4x4? placement = null, Color? color = null, int submesh = 0) =>
        AddFrustum(radius, radius, height, segments, caps, axis, placement, color, submesh);

    /// <summary>A cone with its point at the top (+axis).</summary>
    public MeshBuilder AddCone(float radius, float height, int segments = 16, bool cap = true, MeshAxis axis = MeshAxis.Y, Matrix4x4? placement = null, Color? color = null, int submesh = 0) =>
        AddFrustum(radius, 0f, height, segments, cap, axis, placement, color, submesh);

    /// <summary>A cut cone: <paramref name="bottomRadius"/> at -height/2, <paramref name="topRadius"/> at +height/2 along the axis.</summary>
    public MeshBuilder AddFrustum(float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true, MeshAxis axis = MeshAxis.Y, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        if (!CheckCount(segments, 3, nameof(AddFrustum), "segments") || !Begin(AxisPlacement(axis, placement), color, submesh))
        {
            return this;
        }
        var rb = MathF.Abs(bottomRadius);
        var rt = MathF.Abs(topRadius);
        var hh = MathF.Abs(height) * 0.5f;
        var start = _positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var dir = Around(i, segments);
            // Perpendicular to the slanted side, whose profile goes rt - rb outward while it
            // climbs 2 * hh. With rb = 1, rt = 0 and height 1 it is (1, 1) / √2 in the outward and
            // up directions; equal radii give a purely horizontal normal.
            var normal = Vector3.Normalize(dir * (2 * hh) + Vector3.UnitY * (rb - rt));
            var u = (float)i / segments;
            // Bottom and top alternate, so column i starts at start + 2 * i. The loop runs to
            // segments inclusive: the last column repeats the first position but needs u = 1
            // instead of 0.
            Emit(dir * rb - Vector3.UnitY * hh, normal, new Vector2(u, 0));
            Emit(dir * rt + Vector3.UnitY * hh, normal, new Vector2(u, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var b0 = start + i * 2;
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            // At a point, one of the quad's two triangles would have no area, so a single triangle
            // is written. The point still has one vertex per column, each with its own side
            // normal.
            if (rt <= 1e-7f)
            {
                Tri(b0, t0, b1);
            }
            else if (rb <= 1e-7f)
            {
                Tri(b0, t0, t1);
            }
            else
            {
                Quad(b0, t0, t1, b1);
            }
        }
        // Discs bring their own vertices, since the rim needs the cap's normal as well as the
        // side's. An end that is a point gets none.
        if (caps)
        {
            if (rt > 1e-7f)
            {
                Disc(rt, hh, segments, top: true);
            }
            if (rb > 1e-7f)
            {
                Disc(rb, -hh, segments, top: false);
            }
        }
        return this;
    }

    /// <summary>A UV sphere: texture u around the axis, v from the bottom pole to the top.</summary>
    public MeshBuilder AddSphere(float radius, int longitudeSegments = 24, int latitudeSegments = 16, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        if (!CheckCount(longitudeSegments, 3, nameof(AddSphere), "longitude segments") || !CheckCount(latitudeSegments, 2, nameof(AddSphere), "latitude segments") || !Begin(placement, color, submesh))
        {
            return this;
        }
        var r = MathF.Abs(radius);
        var rows = new (float Angle, float Offset)[latitudeSegments + 1];
        for (var j = 0; j <= latitudeSegments; j++)
        {
            // Equal angle steps from 0 at the bottom pole to π at the top. At least 2 segments are
            // required, so no band touches both poles.
            rows[j] = (MathF.PI * j / latitudeSegments, 0f);
        }
        LatheRows(r, rows, longitudeSegments, 2 * r);
        return this;
    }

    /// <summary>A capsule of total <paramref name="height"/> (round ends included) along the axis.</summary>
    public MeshBuilder AddCapsule(float radius, float height, int segments = 16, int rings = 4, MeshAxis axis = MeshAxis.Y, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        if (!CheckCount(segments, 3, nameof(AddCapsule), "segments") || !CheckCount(rings, 1, nameof(AddCapsule), "rings") || !Begin(AxisPlacement(axis, placement), color, submesh))
        {
            return this;
        }
        var r = MathF.Abs(radius);
        // Half the straight part. Radius 0.5 and height 2 give 0.5; a height below twice the
        // radius gives 0, so the result is a sphere taller than asked for.
        var half = MathF.Max(0f, MathF.Abs(height) * 0.5f - r);
        // Each half ball has rings + 1 rows. Both include the equator, at -half and at +half, and
        // the band between those two rows is the straight wall. With rings = 4 that makes 10 rows.
        var rows = new (float Angle, float Offset)[2 * rings + 2];
        for (var j = 0; j <= rings; j++)
        {
            rows[j] = (MathF.PI * 0.5f * j / rings, -half);
            rows[rings + 1 + j] = (MathF.PI * 0.5f * (1f + (float)j / rings), half);
        }
        LatheRows(r, rows, segments, 2 * (r + half));
        return this;
    }

    /// <summary>A flat ground piece on X and Z facing +Y; the texture repeats <paramref name="uvTiling"/> times over it.</summary>
    public MeshBuilder AddPlane(Vector2 size, int subdivisionsX = 1, int subdivisionsZ = 1, Vector2? uvTiling = null, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        if (!CheckCount(subdivisionsX, 1, nameof(AddPlane), "subdivisions") || !CheckCount(subdivisionsZ, 1, nameof(AddPlane), "subdivisions") || !Begin(placement, color, submesh))
        {
            return this;
        }
        var tiling = uvTiling ?? Vector2.One;
        var start = _positions.Count;
        for (var j = 0; j <= subdivisionsZ; j++)
        {
            for (var i = 0; i <= subdivisionsX; i++)
            {
                // Columns run along +X and rows along +Z, the order in which Grid's winding faces
                // +Y. size.Y is the extent on Z.
                var fx = (float)i / subdivisionsX;
                var fz = (float)j / subdivisionsZ;
                Emit(new Vector3((fx - 0.5f) * size.X, 0f, (fz - 0.5f) * size.Y), Vector3.UnitY, new Vector2(fx * tiling.X, fz * tiling.Y));
            }
        }
        Grid(start, subdivisionsX + 1, subdivisionsZ + 1);
        return this;
    }

    /// <summary>A ring (a tyre) around the axis: <paramref name="majorRadius"/> to the middle of the tube, <paramref name="minorRadius"/> of the tube.</summary>
    public MeshBuilder AddTorus(float majorRadius, float minorRadius, int majorSegments = 24, int minorSegments = 12, MeshAxis axis = MeshAxis.Y, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        if (!CheckCount(majorSegments, 3, nameof(AddTorus), "segments") || !CheckCount(minorSegments, 3, nameof(AddTorus), "segments") || !Begin(AxisPlacement(axis, placement), color, submesh))
        {
            return this;
        }
        var big = MathF.Abs(majorRadius);
        var small = MathF.Abs(minorRadius);
        var start = _positions.Count;
        for (var i = 0; i <= majorSegments; i++)
        {
            var dir = Around(i, majorSegments);
            // Both loops include their end value, so the seams around the ring and around the tube
            // have doubled vertices where the texture goes from 1 back to 0.
            for (var j = 0; j <= minorSegments; j++)
            {
                var psi = 2f * MathF.PI * j / minorSegments;
                var normal = dir * MathF.Cos(psi) + Vector3.UnitY * MathF.Sin(psi);
                Emit(dir * big + normal * small, normal, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        var row = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
        {
            for (var j = 0; j < minorSegments; j++)
            {
                var a = start + i * row + j;
                // Grid does not fit here: consecutive vertices go up around the tube and whole
                // rows go sideways, so its corner order would turn the faces inward.
                Quad(a, a + 1, a + row + 1, a + row);
            }
        }
        return this;
    }

    /// <summary>A flat four-cornered face, corners clockwise as seen from its front (bottom-left, top-left, top-right, bottom-right).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        // Sums the cross products of triangles a-b-c and a-c-d, which weights each by its area.
        // This still gives a usable normal when the corners are not quite flat or one triangle
        // collapses. The unit square (0,0,0), (0,1,0), (1,1,0), (1,0,0) gives (0, 0, -2), so its
        // front looks along -Z.
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        // Tested before Begin, so a rejected quad does not create a sub-mesh slot.
        if (n.LengthSquared() < 1e-20f)
        {
            Debug.LogError("MeshBuilder.AddQuad: the corners enclose no area; the piece was skipped.");
            return this;
        }
        if (!Begin(placement, color, submesh))
        {
            return this;
        }
        n = Vector3.Normalize(n);
        var i = Emit(a, n, new Vector2(0, 0));
        Emit(b, n, new Vector2(0, 1));
        Emit(c, n, new Vector2(1, 1));
        Emit(d, n, new Vector2(1, 0));
        Quad(i, i + 1, i + 2, i + 3);
        return this;
    }

    /// <summary>
    /// A fan around a centre vertex at height y. It relies on the Begin of the calling shape.
    /// </summary>
    private void Disc(float radius, float y, int segments, bool top)
    {
        var normal = top ? Vector3.UnitY : -Vector3.UnitY;
        var center = Emit(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var dir = Around(i, segments);
            // The texture is a flat projection along the axis: X and Z from -1..1 become 0..1, so
            // the disc fills the circle inside the texture square.
            Emit(dir * radius + new Vector3(0, y, 0), normal, new Vector2(dir.X * 0.5f + 0.5f, dir.Z * 0.5f + 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            // Rim vertices follow the centre. Their angle grows from +X towards +Z, which is
            // clockwise when seen from below, so the top disc swaps the last two corners.
            var a = center + 1 + i;
            if (top)
            {
                Tri(center, a + 1, a);
            }
            else
            {
                Tri(center, a, a + 1);
            }
        }
    }

    /// <summary>Rings of a round body: each row is an angle from the bottom pole and a shift along the axis.</summary>
    private void LatheRows(float radius, (float Angle, float Offset)[] rows, int segments, float totalHeight)
    {
        var start = _positions.Count;
        var columns = segments + 1;
        foreach (var (theta, offset) in rows)
        {
            var ring = MathF.Sin(theta);
            var y = -MathF.Cos(theta);
            for (var i = 0; i <= segments; i++)
            {
                var dir = Around(i, segments);
                // Already unit length, as ring and y are the sine and negated cosine of one angle.
                // The offset moves the position only, so both equator rows of a capsule share
                // their normals.
                var normal = dir * ring + Vector3.UnitY * y;
                var position = normal * radius + Vector3.UnitY * offset;
                // v follows the height, not the angle, so a capsule's wall and ends share one
                // scale. A zero height would divide by zero and gets the middle.
                var v = totalHeight > 0f ? position.Y / totalHeight + 0.5f : 0.5f;
                Emit(position, normal, new Vector2((float)i / segments, v));
            }
        }
        for (var j = 0; j + 1 < rows.Length; j++)
        {
            // Compared with a small tolerance because the sine of a float π is not exactly 0. All
            // vertices of a pole row coincide, so a full quad there would contain an empty
            // triangle.
            var bottomPole = MathF.Sin(rows[j].Angle) < 1e-6f;
            var topPole = MathF.Sin(rows[j + 1].Angle) < 1e-6f;
            for (var i = 0; i < segments; i++)
            {
                var a = start + j * columns + i;
                var b = a + columns;
                if (bottomPole)
                {
                    Tri(a, b, b + 1);
                }
                else if (topPole)
                {
                    Tri(a, b, a + 1);
                }
                else
                {
                    Quad(a, b, b + 1, a + 1);
                }
            }
        }
    }

    /// <summary>
    /// Positions across one face, in rising order from -half to half. Half 1, radius 0.25 and 1
    /// segment give -1, -0.75, 0.75, 1; with 2 segments about ±0.854 is added between the outer
    /// pairs.
    /// </summary>
    private static List<float> RoundedSteps(float half, float radius, int segments)
    {
        // Equal angle steps over the round part: a = inner + r·tan(θ), θ up to 45° on this face.
        var inner = half - radius;
        var steps = new List<float>(2 * segments + 2);
        for (var i = segments; i >= 1; i--)
        {
            // Tangents, because AddRoundedBox pushes from the inner box through these flat points:
            // an offset of r * tan(θ) at depth r leans the normal by θ. At 45° the tangent is 1
            // and the step lands on the face's border.
            steps.Add(-(inner + radius * MathF.Tan(MathF.PI / 4f * i / segments)));
        }
        steps.Add(-inner);
        // When the radius takes up the whole half size, -inner and inner coincide; one middle step
        // is kept so that no column of zero width arises.
        if (inner > 1e-6f)
        {
            steps.Add(inner);
        }
        for (var i = 1; i <= segments; i++)
        {
            steps.Add(inner + radius * MathF.Tan(MathF.PI / 4f * i / segments));
        }
        return steps;
    }
}
