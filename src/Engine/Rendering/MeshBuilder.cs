using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Appends shapes and meshes, each placed by a matrix (see <c>TRS</c>) with its own vertex
/// colour and sub-mesh, into one mesh: a whole car body or a city block becomes one draw per material.
/// Shapes are centred on their origin; placement moves them. Mirrored placements (a negative scale)
/// keep faces outward by flipping their winding.
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVerticesPerDraw = 65535;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<List<int>> _subMeshes = [[]];
    private bool _hasColors;

    // The piece being written: its placement, colour and sub-mesh.
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;
    private Color _color = Color.white;
    private List<int> _target = null!;

    public int vertexCount => _positions.Count;

    public int subMeshCount => _subMeshes.Count;

    public int triangleCount => _subMeshes.Sum(static s => s.Count) / 3;

    /// <summary>A placement matrix from position, rotation and scale (scale first, then rotation, then position).</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation) => TRS(position, rotation, Vector3.One);

    public static Matrix4x4 Translate(Vector3 position) => Matrix4x4.CreateTranslation(position);

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _hasColors = false;
    }

    // ----- raw geometry -----

    /// <summary>Adds a vertex as given (no placement); returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color ?? Color.white);
        _hasColors |= color.HasValue;
        return _positions.Count - 1;
    }

    /// <summary>A triangle of vertex indices, clockwise as seen from its front.</summary>
    public void AddTriangle(int a, int b, int c, int submesh = 0)
    {
        var count = _positions.Count;
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
        {
            Debug.LogError($"MeshBuilder: triangle ({a}, {b}, {c}) uses a vertex that was not added (there are {count}).");
            return;
        }
        var s = SubMesh(submesh);
        if (s is not null)
        {
            s.Add(a);
            s.Add(b);
            s.Add(c);
        }
    }

    // ----- shapes -----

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
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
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
        var r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-6f)
        {
            return AddBox(size, placement, color, submesh);
        }
        if (!CheckCount(segments, 1, nameof(AddRoundedBox), "segments") || !Begin(placement, color, submesh))
        {
            return this;
        }
        var inner = h - new Vector3(r);
        foreach (var (n, u) in BoxFaces)
        {
            var v = Vector3.Cross(u, n);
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
                    var p = n * hn + u * a + v * b;
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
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
            var normal = Vector3.Normalize(dir * (2 * hh) + Vector3.UnitY * (rb - rt));
            var u = (float)i / segments;
            Emit(dir * rb - Vector3.UnitY * hh, normal, new Vector2(u, 0));
            Emit(dir * rt + Vector3.UnitY * hh, normal, new Vector2(u, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var b0 = start + i * 2;
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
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
        var half = MathF.Max(0f, MathF.Abs(height) * 0.5f - r);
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
                Quad(a, a + 1, a + row + 1, a + row);
            }
        }
        return this;
    }

    /// <summary>
    /// A 2D outline pulled into a solid <paramref name="depth"/> deep, centred on the axis. For
    /// <see cref="MeshAxis.X"/> outline x is forward (Z) and y is up: a car's side profile pulled to
    /// its width. For <see cref="MeshAxis.Y"/> outline x, y are world X, Z (a building's footprint);
    /// for <see cref="MeshAxis.Z"/> they are X, Y. The outline may be concave, in either turning
    /// direction, and must not cross itself. Where the outline turns less than
    /// <paramref name="smoothingAngle"/> degrees the side is shaded smooth.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float depth, MeshAxis axis = MeshAxis.X, float smoothingAngle = 0f, bool caps = true, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        var points = CleanOutline(outline);
        if (points is null)
        {
            return this;
        }
        // Work in (u, v, w) = outline plane and pull direction; a mirrored basis flips the winding.
        var (bu, bv, bw) = axis switch
        {
            MeshAxis.X => (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            MeshAxis.Y => (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            _ => (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        };
        var basis = new Matrix4x4(bu.X, bu.Y, bu.Z, 0, bv.X, bv.Y, bv.Z, 0, bw.X, bw.Y, bw.Z, 0, 0, 0, 0, 1);
        if (!Begin(placement.HasValue ? basis * placement.Value : basis, color, submesh))
        {
            return this;
        }
        var hd = MathF.Abs(depth) * 0.5f;
        var n = points.Count;
        var edgeNormals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var e = points[(i + 1) % n] - points[i];
            edgeNormals[i] = Vector3.Normalize(new Vector3(e.Y, -e.X, 0f));
        }
        var cosLimit = MathF.Cos(Math.Clamp(smoothingAngle, 0f, 180f) * Mathf.Deg2Rad);
        var cornerNormals = new Vector3?[n];
        for (var i = 0; i < n; i++)
        {
            var before = edgeNormals[(i + n - 1) % n];
            var after = edgeNormals[i];
            if (smoothingAngle > 0f && Vector3.Dot(before, after) > cosLimit)
            {
                cornerNormals[i] = Vector3.Normalize(before + after);
            }
        }
        var along = 0f;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var p0 = points[i];
            var p1 = points[j];
            var length = Vector2.Distance(p0, p1);
            var n0 = cornerNormals[i] ?? edgeNormals[i];
            var n1 = cornerNormals[j] ?? edgeNormals[i];
            var a = Emit(new Vector3(p0, hd), n0, new Vector2(along, 1));
            Emit(new Vector3(p0, -hd), n0, new Vector2(along, 0));
            Emit(new Vector3(p1, -hd), n1, new Vector2(along + length, 0));
            Emit(new Vector3(p1, hd), n1, new Vector2(along + length, 1));
            Quad(a, a + 1, a + 2, a + 3);
            along += length;
        }
        if (caps)
        {
            var tris = Triangulate(points);
            if (tris is null)
            {
                Debug.LogError("MeshBuilder.AddExtrusion: the outline could not be filled; its ends were left open.");
                return this;
            }
            var front = _positions.Count;
            foreach (var p in points)
            {
                Emit(new Vector3(p, hd), Vector3.UnitZ, p);
            }
            var back = _positions.Count;
            foreach (var p in points)
            {
                Emit(new Vector3(p, -hd), -Vector3.UnitZ, p);
            }
            for (var t = 0; t < tris.Count; t += 3)
            {
                Tri(front + tris[t], front + tris[t + 1], front + tris[t + 2]);
                Tri(back + tris[t], back + tris[t + 2], back + tris[t + 1]);
            }
        }
        return this;
    }

    /// <summary>A flat four-cornered face, corners clockwise as seen from its front (bottom-left, top-left, top-right, bottom-right).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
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
    /// A flat strip <paramref name="width"/> wide along a path, facing up (a road, a lane marking, a
    /// race track). Corners are mitred so the strip keeps its width; texture u runs across it, v along
    /// it, one repeat every <paramref name="uvLength"/> metres. A loop joins the end to the start.
    /// </summary>
    public MeshBuilder AddRibbon(IReadOnlyList<Vector3> path, float width, bool loop = false, float uvLength = 1f, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        var points = new List<Vector3>(path?.Count ?? 0);
        foreach (var p in path ?? [])
        {
            if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-10f)
            {
                points.Add(p);
            }
        }
        if (loop && points.Count > 2 && Vector3.DistanceSquared(points[0], points[^1]) <= 1e-10f)
        {
            points.RemoveAt(points.Count - 1);
        }
        if (points.Count < 2 || !float.IsFinite(width) || width <= 0f || !float.IsFinite(uvLength) || uvLength <= 0f)
        {
            Debug.LogError($"MeshBuilder.AddRibbon: a ribbon needs two distinct points, a positive width and texture length (got {points.Count} points, width {width}).");
            return this;
        }
        if (!Begin(placement, color, submesh))
        {
            return this;
        }
        var n = points.Count;
        var rows = loop ? n + 1 : n;
        var half = width * 0.5f;
        var along = 0f;
        var start = _positions.Count;
        for (var row = 0; row < rows; row++)
        {
            var i = row % n;
            var p = points[i];
            var hasPrev = loop || i > 0;
            var hasNext = loop || i < n - 1;
            var inDir = hasPrev ? Vector3.Normalize(p - points[(i + n - 1) % n]) : Vector3.Zero;
            var outDir = hasNext ? Vector3.Normalize(points[(i + 1) % n] - p) : Vector3.Zero;
            var inRight = SideOf(hasPrev ? inDir : outDir);
            var outRight = SideOf(hasNext ? outDir : inDir);
            var right = Vector3.Normalize(inRight + outRight);
            if (!float.IsFinite(right.X))
            {
                right = outRight; // the path turns straight back
            }
            // Mitre: the offset grows as the path turns, so the strip keeps its width (capped at twice).
            var cos = Vector3.Dot(right, outRight);
            var reach = half / MathF.Max(cos, 0.5f);
            var tangent = Vector3.Normalize(inDir + outDir);
            var normal = Vector3.Cross(float.IsFinite(tangent.X) ? tangent : outDir, right);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            if (row > 0)
            {
                along += Vector3.Distance(p, points[(row - 1) % n]);
            }
            Emit(p - right * reach, normal, new Vector2(0f, along / uvLength));
            Emit(p + right * reach, normal, new Vector2(1f, along / uvLength));
        }
        for (var row = 0; row + 1 < rows; row++)
        {
            var l0 = start + row * 2;
            Quad(l0, l0 + 2, l0 + 3, l0 + 1);
        }
        return this;
    }

    /// <summary>
    /// A 2D profile of (radius, height) points turned round the axis: domes, minarets, lamp posts,
    /// wheel rims. The surface faces the right-hand side of the profile's direction, so a profile
    /// listed from the bottom up faces outward; points on the axis (radius 0) close the shape there.
    /// Where the profile turns less than <paramref name="smoothingAngle"/> degrees it is shaded smooth.
    /// </summary>
    public MeshBuilder AddLathe(IReadOnlyList<Vector2> profile, int segments = 24, float smoothingAngle = 30f, MeshAxis axis = MeshAxis.Y, Matrix4x4? placement = null, Color? color = null, int submesh = 0)
    {
        var points = new List<Vector2>(profile?.Count ?? 0);
        foreach (var given in profile ?? [])
        {
            if (!float.IsFinite(given.X) || !float.IsFinite(given.Y) || given.X < -1e-4f)
            {
                Debug.LogError($"MeshBuilder.AddLathe: profile point {given} refused; radii are zero or more.");
                return this;
            }
            var p = new Vector2(MathF.Max(0f, given.X), given.Y); // cos(90°) comes out a hair below zero
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-12f)
            {
                points.Add(p);
            }
        }
        if (points.Count < 2)
        {
            Debug.LogError("MeshBuilder.AddLathe: a profile needs at least two distinct points.");
            return this;
        }
        if (!CheckCount(segments, 3, nameof(AddLathe), "segments") || !Begin(AxisPlacement(axis, placement), color, submesh))
        {
            return this;
        }
        var edges = points.Count - 1;
        var edgeNormals = new Vector2[edges];
        var total = 0f;
        for (var k = 0; k < edges; k++)
        {
            var d = points[k + 1] - points[k];
            edgeNormals[k] = Vector2.Normalize(new Vector2(d.Y, -d.X));
            total += d.Length();
        }
        var cosLimit = MathF.Cos(Math.Clamp(smoothingAngle, 0f, 180f) * Mathf.Deg2Rad);
        Vector2 NormalAt(int point, int edge)
        {
            var other = point == edge ? edge - 1 : edge + 1;
            if (smoothingAngle > 0f && other >= 0 && other < edges && Vector2.Dot(edgeNormals[edge], edgeNormals[other]) > cosLimit)
            {
                return Vector2.Normalize(edgeNormals[edge] + edgeNormals[other]);
            }
            return edgeNormals[edge];
        }
        var along = 0f;
        for (var k = 0; k < edges; k++)
        {
            var a = points[k];
            var b = points[k + 1];
            var na = NormalAt(k, k);
            var nb = NormalAt(k + 1, k);
            var length = Vector2.Distance(a, b);
            var start = _positions.Count;
            for (var i = 0; i <= segments; i++)
            {
                var dir = Around(i, segments);
                var u = (float)i / segments;
                Emit(dir * a.X + Vector3.UnitY * a.Y, dir * na.X + Vector3.UnitY * na.Y, new Vector2(u, along / total));
                Emit(dir * b.X + Vector3.UnitY * b.Y, dir * nb.X + Vector3.UnitY * nb.Y, new Vector2(u, (along + length) / total));
            }
            for (var i = 0; i < segments; i++)
            {
                var b0 = start + i * 2;
                if (a.X <= 1e-7f)
                {
                    Tri(b0, b0 + 1, b0 + 3);
                }
                else if (b.X <= 1e-7f)
                {
                    Tri(b0, b0 + 1, b0 + 2);
                }
                else
                {
                    Quad(b0, b0 + 1, b0 + 3, b0 + 2);
                }
            }
            along += length;
        }
        return this;
    }

    /// <summary>
    /// Appends a mesh's geometry. A colour tints its vertex colours; a sub-mesh puts all of it in that
    /// slot, otherwise its sub-mesh i goes to slot i.
    /// </summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? placement = null, Color? color = null, int? submesh = null)
    {
        if (mesh is null || !mesh)
        {
            Debug.LogError("MeshBuilder.AddMesh: the mesh is missing or destroyed.");
            return this;
        }
        if (!Begin(placement, color, submesh ?? 0))
        {
            return this;
        }
        var verts = mesh.vertexData;
        var norms = mesh.normalData;
        var uvs = mesh.uvData;
        var cols = mesh.colorData;
        _hasColors |= cols.Length > 0;
        var start = _positions.Count;
        for (var i = 0; i < verts.Length; i++)
        {
            var c = cols.Length > 0 ? cols[i] * _color : _color;
            _positions.Add(Vector3.Transform(verts[i], _matrix));
            _normals.Add(norms.Length > 0 ? TransformNormal(norms[i]) : Vector3.UnitY);
            _uvs.Add(uvs.Length > 0 ? uvs[i] : Vector2.Zero);
            _colors.Add(c);
        }
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var target = submesh.HasValue ? _target : SubMesh(s);
            if (target is null)
            {
                continue;
            }
            var indices = mesh.IndicesOf(s);
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                target.Add(start + indices[t]);
                target.Add(start + indices[_mirrored ? t + 2 : t + 1]);
                target.Add(start + indices[_mirrored ? t + 1 : t + 2]);
            }
        }
        return this;
    }

    /// <summary>Makes room for what is about to be added, so that a large merge does not grow its lists step by step.</summary>
    internal void Reserve(int vertices, int indices, int submesh)
    {
        _positions.EnsureCapacity(_positions.Count + vertices);
        _normals.EnsureCapacity(_normals.Count + vertices);
        _uvs.EnsureCapacity(_uvs.Count + vertices);
        _colors.EnsureCapacity(_colors.Count + vertices);
        SubMesh(submesh)?.EnsureCapacity(indices);
    }

    /// <summary>Appends one sub-mesh of a mesh into one slot, with only the vertices that sub-mesh uses.</summary>
    internal void AppendSubMesh(Mesh mesh, int sourceSubmesh, Matrix4x4 placement, int submesh, int[] remap)
    {
        if (!Begin(placement, null, submesh))
        {
            return;
        }
        var verts = mesh.vertexData;
        var norms = mesh.normalData;
        var uvs = mesh.uvData;
        var cols = mesh.colorData;
        _hasColors |= cols.Length > 0;
        var indices = mesh.IndicesOf(sourceSubmesh);
        Array.Fill(remap, -1, 0, verts.Length);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var source = indices[t + (_mirrored && k > 0 ? 3 - k : k)];
                var index = remap[source];
                if (index < 0)
                {
                    index = _positions.Count;
                    remap[source] = index;
                    _positions.Add(Vector3.Transform(verts[source], _matrix));
                    _normals.Add(norms.Length > 0 ? TransformNormal(norms[source]) : Vector3.UnitY);
                    _uvs.Add(uvs.Length > 0 ? uvs[source] : Vector2.Zero);
                    _colors.Add(cols.Length > 0 ? cols[source] : Color.white);
                }
                _target.Add(index);
            }
        }
    }

    // ----- output -----

    /// <summary>The built mesh. Beyond 65,535 vertices it gets 32-bit indices; use <see cref="ToMeshes"/> for meshes the renderer can draw.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        ApplyTo(mesh);
        return mesh;
    }

    /// <summary>Replaces the contents of <paramref name="mesh"/> with what was built.</summary>
    public void ApplyTo(Mesh mesh)
    {
        var subs = new List<int[]>(_subMeshes.Count);
        foreach (var s in _subMeshes)
        {
            subs.Add([.. s]);
        }
        mesh.Assign([.. _positions], [.. _normals], [.. _uvs], _hasColors ? [.. _colors] : [], subs);
    }

    /// <summary>
    /// The built geometry cut into meshes of at most <paramref name="maxVertices"/> vertices each, so
    /// every one fits 16-bit indices. Triangles are kept whole, in order; sub-mesh slots are kept.
    /// </summary>
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = MaxVerticesPerDraw)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVerticesPerDraw);
        var result = new List<Mesh>();
        if (_positions.Count <= maxVertices)
        {
            result.Add(ToMesh(name));
            return result;
        }
        var map = new int[_positions.Count];
        Array.Fill(map, -1);
        var used = new List<int>();
        var chunkSubs = NewChunkSubs();
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var indices = _subMeshes[s];
            for (var t = 0; t + 2 < indices.Count; t += 3)
            {
                var fresh = (map[indices[t]] < 0 ? 1 : 0) + (map[indices[t + 1]] < 0 ? 1 : 0) + (map[indices[t + 2]] < 0 ? 1 : 0);
                if (used.Count + fresh > maxVertices)
                {
                    result.Add(Chunk(name, result.Count, used, chunkSubs));
                    foreach (var v in used)
                    {
                        map[v] = -1;
                    }
                    used.Clear();
                    chunkSubs = NewChunkSubs();
                }
                for (var k = 0; k < 3; k++)
                {
                    var v = indices[t + k];
                    if (map[v] < 0)
                    {
                        map[v] = used.Count;
                        used.Add(v);
                    }
                    chunkSubs[s].Add(map[v]);
                }
            }
        }
        if (used.Count > 0)
        {
            result.Add(Chunk(name, result.Count, used, chunkSubs));
        }
        return result;
    }

    private List<List<int>> NewChunkSubs()
    {
        var subs = new List<List<int>>(_subMeshes.Count);
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            subs.Add([]);
        }
        return subs;
    }

    private Mesh Chunk(string name, int index, List<int> used, List<List<int>> subs)
    {
        var count = used.Count;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = _hasColors ? new Color[count] : [];
        for (var i = 0; i < count; i++)
        {
            var v = used[i];
            positions[i] = _positions[v];
            normals[i] = _normals[v];
            uvs[i] = _uvs[v];
            if (_hasColors)
            {
                colors[i] = _colors[v];
            }
        }
        var mesh = new Mesh($"{name} {index}");
        mesh.Assign(positions, normals, uvs, colors, subs.ConvertAll(static s => s.ToArray()));
        return mesh;
    }

    // ----- piece plumbing -----

    private static readonly (Vector3 Normal, Vector3 Right)[] BoxFaces =
    [
        (Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX),
        (Vector3.UnitZ, -Vector3.UnitX),
        (-Vector3.UnitZ, Vector3.UnitX),
    ];

    private bool Begin(Matrix4x4? placement, Color? color, int submesh)
    {
        var m = placement ?? Matrix4x4.Identity;
        var det = m.GetDeterminant();
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-20f)
        {
            Debug.LogError("MeshBuilder: the placement squashes the piece flat (zero scale) or is not a number; the piece was skipped.");
            return false;
        }
        var target = SubMesh(submesh);
        if (target is null)
        {
            return false;
        }
        _target = target;
        _matrix = m;
        Matrix4x4.Invert(m, out var inverse);
        _normalMatrix = Matrix4x4.Transpose(inverse);
        _mirrored = det < 0f;
        _color = color ?? Color.white;
        _hasColors |= color.HasValue;
        return true;
    }

    private List<int>? SubMesh(int submesh)
    {
        if (submesh is < 0 or > 255)
        {
            Debug.LogError($"MeshBuilder: sub-mesh {submesh} is out of range (0..255).");
            return null;
        }
        while (_subMeshes.Count <= submesh)
        {
            _subMeshes.Add([]);
        }
        return _subMeshes[submesh];
    }

    private static Matrix4x4? AxisPlacement(MeshAxis axis, Matrix4x4? placement)
    {
        // Round shapes are made on Y; a cyclic swap of axes turns them onto X or Z without mirroring.
        Matrix4x4 swap;
        switch (axis)
        {
            case MeshAxis.X:
                swap = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
                break;
            case MeshAxis.Z:
                swap = new Matrix4x4(0, 1, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 1);
                break;
            default:
                return placement;
        }
        return placement.HasValue ? swap * placement.Value : swap;
    }

    private int Emit(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, _matrix));
        _normals.Add(TransformNormal(normal));
        _uvs.Add(uv);
        _colors.Add(_color);
        return _positions.Count - 1;
    }

    private Vector3 TransformNormal(Vector3 normal)
    {
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        var length = n.Length();
        return length > 1e-20f ? n / length : normal;
    }

    private void Tri(int a, int b, int c)
    {
        _target.Add(a);
        _target.Add(_mirrored ? c : b);
        _target.Add(_mirrored ? b : c);
    }

    /// <summary>Corners clockwise from the front: bottom-left, top-left, top-right, bottom-right.</summary>
    private void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>Quads over a grid of vertices laid row by row, with rows going "up" the face.</summary>
    private void Grid(int start, int columns, int rows)
    {
        for (var j = 0; j + 1 < rows; j++)
        {
            for (var i = 0; i + 1 < columns; i++)
            {
                var a = start + j * columns + i;
                Quad(a, a + columns, a + columns + 1, a + 1);
            }
        }
    }

    /// <summary>The flat right-hand side of a direction of travel (horizontal, whatever the slope).</summary>
    private static Vector3 SideOf(Vector3 direction)
    {
        var side = Vector3.Cross(Vector3.UnitY, direction);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
    }

    private static Vector3 Around(int i, int segments)
    {
        var phi = 2f * MathF.PI * (i % segments) / segments;
        return new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
    }

    private void Disc(float radius, float y, int segments, bool top)
    {
        var normal = top ? Vector3.UnitY : -Vector3.UnitY;
        var center = Emit(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var dir = Around(i, segments);
            Emit(dir * radius + new Vector3(0, y, 0), normal, new Vector2(dir.X * 0.5f + 0.5f, dir.Z * 0.5f + 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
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
                var normal = dir * ring + Vector3.UnitY * y;
                var position = normal * radius + Vector3.UnitY * offset;
                var v = totalHeight > 0f ? position.Y / totalHeight + 0.5f : 0.5f;
                Emit(position, normal, new Vector2((float)i / segments, v));
            }
        }
        for (var j = 0; j + 1 < rows.Length; j++)
        {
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

    private static List<float> RoundedSteps(float half, float radius, int segments)
    {
        // Equal angle steps over the round part: a = inner + r·tan(θ), θ up to 45° on this face.
        var inner = half - radius;
        var steps = new List<float>(2 * segments + 2);
        for (var i = segments; i >= 1; i--)
        {
            steps.Add(-(inner + radius * MathF.Tan(MathF.PI / 4f * i / segments)));
        }
        steps.Add(-inner);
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

    private static bool CheckCount(int value, int least, string method, string what)
    {
        if (value >= least)
        {
            return true;
        }
        Debug.LogError($"MeshBuilder.{method}: {value} {what} is too few (at least {least}); the piece was skipped.");
        return false;
    }

    /// <summary>The outline without repeated points, turning counter-clockwise; null (logged) when it is no area.</summary>
    private static List<Vector2>? CleanOutline(IReadOnlyList<Vector2>? outline)
    {
        if (outline is null)
        {
            Debug.LogError("MeshBuilder.AddExtrusion: no outline was given.");
            return null;
        }
        var points = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Debug.LogError("MeshBuilder.AddExtrusion: the outline has a point that is not a number.");
                return null;
            }
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-12f)
            {
                points.Add(p);
            }
        }
        if (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) <= 1e-12f)
        {
            points.RemoveAt(points.Count - 1);
        }
        var area = SignedArea(points);
        if (points.Count < 3 || MathF.Abs(area) < 1e-10f)
        {
            Debug.LogError($"MeshBuilder.AddExtrusion: an outline of {points.Count} distinct points encloses no area.");
            return null;
        }
        if (CrossesItself(points))
        {
            Debug.LogError("MeshBuilder.AddExtrusion: the outline crosses itself; the piece was skipped.");
            return null;
        }
        if (area < 0f)
        {
            points.Reverse();
        }
        return points;
    }

    private static bool CrossesItself(List<Vector2> points)
    {
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1)
                {
                    continue; // neighbours through the closing edge
                }
                var c = points[j];
                var d = points[(j + 1) % n];
                var d1 = Cross(b - a, c - a);
                var d2 = Cross(b - a, d - a);
                var d3 = Cross(d - c, a - c);
                var d4 = Cross(d - c, b - c);
                if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static float SignedArea(List<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise polygon; triangles come out counter-clockwise too. Null when it finds no ear.</summary>
    private static List<int>? Triangulate(List<Vector2> points)
    {
        var remaining = Enumerable.Range(0, points.Count).ToList();
        var result = new List<int>((points.Count - 2) * 3);
        var guard = points.Count * points.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ib = remaining[i];
                var ic = remaining[(i + 1) % remaining.Count];
                var a = points[ia];
                var b = points[ib];
                var c = points[ic];
                var turn = Cross(b - a, c - b);
                if (turn <= 1e-12f)
                {
                    if (MathF.Abs(turn) <= 1e-12f && Vector2.Dot(b - a, c - b) > 0f)
                    {
                        // A point on a straight run adds nothing; drop it.
                        remaining.RemoveAt(i);
                        clipped = true;
                        break;
                    }
                    continue;
                }
                var inside = false;
                foreach (var other in remaining)
                {
                    if (other != ia && other != ib && other != ic && InTriangle(points[other], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                return null;
            }
        }
        if (remaining.Count == 3)
        {
            result.Add(remaining[0]);
            result.Add(remaining[1]);
            result.Add(remaining[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
