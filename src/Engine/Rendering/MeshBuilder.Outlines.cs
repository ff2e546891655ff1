using System.Numerics;

namespace Khiaban.Engine;

/// <summary>Shapes drawn from a list of points: an outline pulled straight, a path laid flat, a profile turned round an axis.</summary>
public sealed partial class MeshBuilder
{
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
            var tris = Polygon2D.Triangulate(points);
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

    /// <summary>The flat right-hand side of a direction of travel (horizontal, whatever the slope).</summary>
    private static Vector3 SideOf(Vector3 direction)
    {
        var side = Vector3.Cross(Vector3.UnitY, direction);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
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
        var area = Polygon2D.SignedArea(points);
        if (points.Count < 3 || MathF.Abs(area) < 1e-10f)
        {
            Debug.LogError($"MeshBuilder.AddExtrusion: an outline of {points.Count} distinct points encloses no area.");
            return null;
        }
        if (Polygon2D.CrossesItself(points))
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
}
