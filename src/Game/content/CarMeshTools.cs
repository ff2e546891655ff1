using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>Shapes the stock mesh builder lacks: lofted bodies, lathed tyres, struts between two points and one-sided flat quads.</summary>
internal static class CarMeshTools
{
    /// <summary>One cross-section of a lofted body: a rounded rectangle at <c>z</c>.</summary>
    internal readonly record struct Section(float Z, float Bottom, float Top, float HalfWidth, float TopRadius, float BottomRadius);

    /// <summary>
    /// A closed skin through the sections (front to rear or rear to front), capped at both ends. Normals come from
    /// the triangles so the skin shades smooth; faces are turned outward section by section.
    /// </summary>
    internal static Mesh Loft(IReadOnlyList<Section> sections, int cornerSteps = 3)
    {
        var builder = new MeshBuilder();
        var rings = new List<Vector3[]>(sections.Count);
        foreach (var s in sections)
        {
            rings.Add(Ring(s, cornerSteps));
        }
        var count = rings[0].Length;
        var start = new int[rings.Count];
        for (var i = 0; i < rings.Count; i++)
        {
            start[i] = builder.vertexCount;
            foreach (var p in rings[i])
            {
                builder.AddVertex(p, Vector3.UnitY, Vector2.Zero);
            }
        }
        for (var i = 0; i + 1 < rings.Count; i++)
        {
            var s = sections[i];
            var centre = new Vector3(0f, (s.Bottom + s.Top) * 0.5f, (s.Z + sections[i + 1].Z) * 0.5f);
            for (var j = 0; j < count; j++)
            {
                var k = (j + 1) % count;
                Quad(builder, rings, start, i, j, k, centre);
            }
        }
        var sideVertices = builder.vertexCount;
        Cap(builder, rings[0], sections[0], sections[0].Z > sections[^1].Z ? 1f : -1f);
        Cap(builder, rings[^1], sections[^1], sections[0].Z > sections[^1].Z ? -1f : 1f);
        var mesh = builder.ToMesh("Loft");
        var flat = mesh.normals;
        mesh.RecalculateNormals();
        var smooth = mesh.normals;
        Array.Copy(flat, sideVertices, smooth, sideVertices, flat.Length - sideVertices);
        mesh.normals = smooth;
        return mesh;
    }

    private static void Quad(MeshBuilder builder, List<Vector3[]> rings, int[] start, int i, int j, int k, Vector3 centre)
    {
        var a = start[i] + j;
        var b = start[i] + k;
        var c = start[i + 1] + k;
        var d = start[i + 1] + j;
        var pa = rings[i][j];
        var pb = rings[i][k];
        var pc = rings[i + 1][k];
        if (Vector3.DistanceSquared(pa, pb) < 1e-10f && Vector3.DistanceSquared(rings[i + 1][j], pc) < 1e-10f)
        {
            return;
        }
        var normal = Vector3.Cross(pb - pa, pc - pa);
        if (normal.LengthSquared() < 1e-14f)
        {
            normal = Vector3.Cross(pc - pa, rings[i + 1][j] - pa);
        }
        var outward = Vector3.Dot(normal, pa - centre with { Z = pa.Z }) >= 0f;
        AddQuad(builder, a, b, c, d, reversed: !outward);
    }

    /// <summary>Two triangles over the quad a b c d, wound the other way round when <paramref name="reversed"/>.</summary>
    private static void AddQuad(MeshBuilder builder, int a, int b, int c, int d, bool reversed)
    {
        if (reversed)
        {
            builder.AddTriangle(a, c, b);
            builder.AddTriangle(a, d, c);
        }
        else
        {
            builder.AddTriangle(a, b, c);
            builder.AddTriangle(a, c, d);
        }
    }

    private static void Cap(MeshBuilder builder, Vector3[] ring, Section s, float facing)
    {
        // Own vertices, so the end face shades flat and does not bend the side's normals.
        var normal = new Vector3(0f, 0f, facing);
        var centrePoint = new Vector3(0f, (s.Bottom + s.Top) * 0.5f, s.Z);
        var centre = builder.AddVertex(centrePoint, normal, Vector2.Zero);
        var start = builder.vertexCount;
        foreach (var p in ring)
        {
            builder.AddVertex(p, normal, Vector2.Zero);
        }
        for (var j = 0; j < ring.Length; j++)
        {
            var a = start + j;
            var b = start + (j + 1) % ring.Length;
            var n = Vector3.Cross(ring[(j + 1) % ring.Length] - ring[j], centrePoint - ring[j]);
            if (n.Z * facing >= 0f)
            {
                builder.AddTriangle(a, b, centre);
            }
            else
            {
                builder.AddTriangle(a, centre, b);
            }
        }
    }

    /// <summary>The section's outline, counter-clockwise seen from the front, starting at the bottom middle.</summary>
    private static Vector3[] Ring(Section s, int cornerSteps)
    {
        var height = MathF.Max(s.Top - s.Bottom, 0.002f);
        var w = MathF.Max(s.HalfWidth, 0.01f);
        var rt = MathF.Min(s.TopRadius, MathF.Min(height * 0.6f, w * 0.9f));
        var rb = MathF.Min(s.BottomRadius, MathF.Min(height - rt, w * 0.9f) * 0.9f);
        rb = MathF.Max(rb, 0f);
        var points = new List<Vector3>();
        void Arc(float cx, float cy, float r, float from, float to, int steps)
        {
            for (var i = 0; i <= steps; i++)
            {
                var a = from + (to - from) * i / steps;
                points.Add(new Vector3(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), s.Z));
            }
        }
        points.Add(new Vector3(0f, s.Bottom, s.Z));
        var bottomSteps = Math.Max(1, cornerSteps - 1);
        Arc(w - rb, s.Bottom + rb, rb, -MathF.PI / 2f, 0f, bottomSteps);
        Arc(w - rt, s.Top - rt, rt, 0f, MathF.PI / 2f, cornerSteps);
        points.Add(new Vector3(0f, s.Top, s.Z));
        Arc(-w + rt, s.Top - rt, rt, MathF.PI / 2f, MathF.PI, cornerSteps);
        Arc(-w + rb, s.Bottom + rb, rb, MathF.PI, MathF.PI * 1.5f, bottomSteps);
        return [.. points];
    }

    /// <summary>A solid of revolution about the X axis through (x, radius) profile points; faces point away from the axis or along it at flat rings.</summary>
    internal static void Lathe(MeshBuilder builder, IReadOnlyList<Vector2> profile, int segments, Matrix4x4 placement, int submesh, Color? color = null)
    {
        var start = builder.vertexCount;
        var rows = profile.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = 2f * MathF.PI * i / segments;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            for (var j = 0; j < rows; j++)
            {
                var p = new Vector3(profile[j].X, 0f, 0f) + dir * profile[j].Y;
                // Profile normal: perpendicular to the profile's run, pointing away from its inside.
                var prev = profile[Math.Max(0, j - 1)];
                var next = profile[Math.Min(rows - 1, j + 1)];
                var run = next - prev;
                var n2 = Vector2.Normalize(new Vector2(-run.Y, run.X));
                var normal = Vector3.Normalize(new Vector3(n2.X, 0f, 0f) + dir * n2.Y);
                builder.AddVertex(Vector3.Transform(p, placement), Vector3.Normalize(Vector3.TransformNormal(normal, placement)), new Vector2((float)i / segments, (float)j / (rows - 1)), color);
            }
        }
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j + 1 < rows; j++)
            {
                var a = start + i * rows + j;
                var b = a + rows;
                // Profiles run so that their left side (+90° from the run) is outside.
                builder.AddTriangle(a, b + 1, a + 1, submesh);
                builder.AddTriangle(a, b, b + 1, submesh);
            }
        }
    }

    /// <summary>A box of <paramref name="thickness"/> (x across, y up) stretched from one point to another.</summary>
    internal static void Strut(MeshBuilder builder, Vector3 from, Vector3 to, Vector2 thickness, Vector3 up, int submesh, Color? color = null, bool rounded = false)
    {
        var forward = to - from;
        var length = forward.Length();
        if (length < 1e-5f)
        {
            return;
        }
        forward /= length;
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f)
        {
            right = Vector3.Cross(Vector3.UnitX, forward);
        }
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var centre = (from + to) * 0.5f;
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            centre.X, centre.Y, centre.Z, 1f);
        var size = new Vector3(thickness.X, thickness.Y, length);
        if (rounded)
        {
            builder.AddRoundedBox(size, MathF.Min(thickness.X, thickness.Y) * 0.45f, 1, basis, color, submesh);
        }
        else
        {
            builder.AddBox(size, basis, color, submesh);
        }
    }

    /// <summary>Placement helper: position, Euler degrees, scale.</summary>
    /// <summary>A flat quad facing <paramref name="outward"/> (its winding turned to match); nothing for a degenerate one.</summary>
    internal static void FlatQuad(MeshBuilder b, (Vector3 A, Vector3 B, Vector3 C, Vector3 D) q, Vector3 outward, Color? color = null)
    {
        var n = Vector3.Cross(q.B - q.A, q.C - q.A);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(q.C - q.A, q.D - q.A);
        }
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }
        var flip = Vector3.Dot(n, outward) < 0f;
        n = Vector3.Normalize(flip ? -n : n);
        var a = b.AddVertex(q.A, n, Vector2.Zero, color);
        var bb = b.AddVertex(q.B, n, Vector2.Zero, color);
        var c = b.AddVertex(q.C, n, Vector2.Zero, color);
        var d = b.AddVertex(q.D, n, Vector2.Zero, color);
        AddQuad(b, a, bb, c, d, reversed: flip);
    }

    internal static Matrix4x4 At(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        MeshBuilder.TRS(position, eulerDegrees is { } e ? Euler.ToQuaternion(e) : Quaternion.Identity, scale ?? Vector3.One);

    internal static Matrix4x4 At(float x, float y, float z) => MeshBuilder.Translate(new Vector3(x, y, z));
}
