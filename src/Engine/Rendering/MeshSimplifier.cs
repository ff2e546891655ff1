using System.Numerics;
using System.Runtime.InteropServices;

namespace Khiaban.Engine;

/// <summary>
/// Makes a coarser copy of a mesh for drawing far away, by vertex clustering: every vertex moves to
/// one point of the grid cell it falls in, and triangles that lose a corner to a shared cell go.
/// The point of a cell is where the planes of its triangles meet best (the quadric-error point),
/// so box corners and creases stay where they are; it falls back to the mean of the cell's
/// vertices where those planes do not pin a point inside the cell. Vertices of one cell whose
/// normals face different ways stay apart, so hard edges stay hard; they all share the cell's
/// point, so no cracks open along them.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>A stand-in is drawn once a cell of it would span fewer pixels than this on a view 720 pixels high.</summary>
    public const float CellPixels = 3f;

    private const float ReferenceViewHeight = 720f;

    /// <summary>
    /// Gives <paramref name="mesh"/> a chain of stand-ins clustered at the cell sizes (smallest first),
    /// each drawn once its cells would look smaller than <see cref="CellPixels"/>. A size that hardly
    /// simplifies the mesh is skipped.
    /// </summary>
    public static void AddLods(Mesh mesh, params ReadOnlySpan<float> cellSizes)
    {
        var size = 2f * mesh.bounds.extents.Length();
        var current = mesh;
        var triangles = mesh.triangleCount;
        foreach (var cell in cellSizes)
        {
            // Each from the full mesh, so the errors of one level do not add to the next.
            var simpler = Cluster(mesh, cell);
            if (simpler.triangleCount > triangles * 0.85f)
            {
                continue;
            }
            simpler.UploadMeshData(false);
            current.SetLod(simpler, Math.Clamp(size / cell * CellPixels / ReferenceViewHeight, 0f, 1f));
            current = simpler;
            triangles = simpler.triangleCount;
        }
    }

    public static Mesh Cluster(Mesh source, float cellSize)
    {
        var result = new Mesh((source.name ?? "Mesh") + " LOD");
        var positions = source.vertexData;
        if (positions.Length == 0 || !(cellSize > 0f))
        {
            result.Assign([.. positions], [.. source.normalData], [.. source.uvData], [.. source.colorData], CopySubMeshes(source));
            return result;
        }
        var normals = source.normalData;
        var uvs = source.uvData;
        var colors = source.colorData;

        var cells = new Dictionary<(int, int, int), int>();
        var cellOf = new int[positions.Length];
        var cellKeys = new List<(int X, int Y, int Z)>();
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i] / cellSize;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            if (!cells.TryGetValue(key, out var cell))
            {
                cell = cellKeys.Count;
                cells.Add(key, cell);
                cellKeys.Add(key);
            }
            cellOf[i] = cell;
        }

        var points = CellPoints(source, positions, cellOf, cellKeys, cellSize);

        var vertexOf = new Dictionary<(int Cell, int Facing), int>();
        var outPositions = new List<Vector3>();
        var normalSums = new List<Vector3>();
        var uvSums = new List<Vector2>();
        var colorSums = new List<Vector4>();
        var counts = new List<int>();
        int Vertex(int original)
        {
            var normal = normals.Length > 0 ? normals[original] : Vector3.Zero;
            var key = (cellOf[original], Facing(normal));
            if (!vertexOf.TryGetValue(key, out var v))
            {
                v = outPositions.Count;
                vertexOf.Add(key, v);
                outPositions.Add(points[cellOf[original]]);
                normalSums.Add(Vector3.Zero);
                uvSums.Add(Vector2.Zero);
                colorSums.Add(Vector4.Zero);
                counts.Add(0);
            }
            return v;
        }

        // Every original vertex adds its attributes to its new vertex once.
        var added = new bool[positions.Length];
        void Add(int original, int v)
        {
            if (added[original])
            {
                return;
            }
            added[original] = true;
            normalSums[v] += normals.Length > 0 ? normals[original] : Vector3.Zero;
            uvSums[v] += uvs.Length > 0 ? uvs[original] : Vector2.Zero;
            var color = colors.Length > 0 ? colors[original] : Color.white;
            colorSums[v] += new Vector4(color.r, color.g, color.b, color.a);
            counts[v]++;
        }
        var subMeshes = new List<int[]>(source.subMeshCount);
        var seen = new HashSet<(int, int, int)>();
        for (var s = 0; s < source.subMeshCount; s++)
        {
            var tris = source.IndicesOf(s);
            var kept = new List<int>(tris.Length / 2);
            seen.Clear();
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if (cellOf[a] == cellOf[b] || cellOf[b] == cellOf[c] || cellOf[a] == cellOf[c])
                {
                    continue;
                }
                int na = Vertex(a), nb = Vertex(b), nc = Vertex(c);
                // The same triangle can come out of several: keep one of each winding.
                if (!seen.Add(Canonical(na, nb, nc)))
                {
                    continue;
                }
                Add(a, na);
                Add(b, nb);
                Add(c, nc);
                kept.Add(na);
                kept.Add(nb);
                kept.Add(nc);
            }
            subMeshes.Add([.. kept]);
        }

        var count = outPositions.Count;
        var outNormals = new Vector3[normals.Length > 0 ? count : 0];
        var outUvs = new Vector2[uvs.Length > 0 ? count : 0];
        var outColors = new Color[colors.Length > 0 ? count : 0];
        for (var v = 0; v < count; v++)
        {
            var n = Math.Max(1, counts[v]);
            if (outNormals.Length > 0)
            {
                var sum = normalSums[v];
                outNormals[v] = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : Vector3.UnitY;
            }
            if (outUvs.Length > 0)
            {
                outUvs[v] = uvSums[v] / n;
            }
            if (outColors.Length > 0)
            {
                var c = colorSums[v] / n;
                outColors[v] = new Color(c.X, c.Y, c.Z, c.W);
            }
        }
        result.Assign([.. outPositions], outNormals, outUvs, outColors, subMeshes);
        return result;
    }

    /// <summary>One of the six axis directions a normal leans to most (0 for a missing normal).</summary>
    private static int Facing(Vector3 n)
    {
        var ax = MathF.Abs(n.X);
        var ay = MathF.Abs(n.Y);
        var az = MathF.Abs(n.Z);
        if (ax < 1e-6f && ay < 1e-6f && az < 1e-6f)
        {
            return 0;
        }
        if (ax >= ay && ax >= az)
        {
            return n.X > 0 ? 1 : 2;
        }
        return ay >= az ? (n.Y > 0 ? 3 : 4) : (n.Z > 0 ? 5 : 6);
    }

    private static (int, int, int) Canonical(int a, int b, int c)
    {
        // Rotate so the smallest index leads; the winding is kept.
        if (a < b && a < c)
        {
            return (a, b, c);
        }
        return b < c ? (b, c, a) : (c, a, b);
    }

    /// <summary>For every cell, the point that lies nearest the planes of the triangles touching it.</summary>
    private static Vector3[] CellPoints(Mesh source, Vector3[] positions, int[] cellOf, List<(int X, int Y, int Z)> cellKeys, float cellSize)
    {
        var cellCount = cellKeys.Count;
        // Quadric of each cell: A (symmetric 3x3 as six sums), b, and the mean of its vertices for the fallback.
        var a = new float[cellCount * 6];
        var b = new Vector3[cellCount];
        var mean = new Vector3[cellCount];
        var members = new int[cellCount];
        for (var i = 0; i < positions.Length; i++)
        {
            mean[cellOf[i]] += positions[i];
            members[cellOf[i]]++;
        }
        void AddPlane(int cell, Vector3 n, float d, float weight)
        {
            var o = cell * 6;
            a[o] += weight * n.X * n.X;
            a[o + 1] += weight * n.X * n.Y;
            a[o + 2] += weight * n.X * n.Z;
            a[o + 3] += weight * n.Y * n.Y;
            a[o + 4] += weight * n.Y * n.Z;
            a[o + 5] += weight * n.Z * n.Z;
            b[cell] += weight * d * n;
        }

        // Edges by place (faces keep their own vertices at hard edges, which are not open edges).
        var places = new Dictionary<Vector3, int>();
        var placeOf = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            if (!places.TryGetValue(positions[i], out var place))
            {
                place = places.Count;
                places.Add(positions[i], place);
            }
            placeOf[i] = place;
        }
        // Each corner's edge (to the next corner) gets an id once; its uses are counted by id.
        var edgeIds = new Dictionary<long, int>(EdgeKeys.Instance);
        var edgeUses = new List<int>();
        var cornerEdge = new List<int[]>(source.subMeshCount);
        for (var s = 0; s < source.subMeshCount; s++)
        {
            var tris = source.IndicesOf(s);
            var ids = new int[tris.Length];
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(edgeIds, Edge(placeOf[tris[t + k]], placeOf[tris[t + (k + 1) % 3]]), out var known);
                    if (!known)
                    {
                        id = edgeUses.Count;
                        edgeUses.Add(0);
                    }
                    edgeUses[id]++;
                    ids[t + k] = id;
                }
            }
            cornerEdge.Add(ids);
        }

        for (var s = 0; s < source.subMeshCount; s++)
        {
            var tris = source.IndicesOf(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var p0 = positions[tris[t]];
                var cross = Vector3.Cross(positions[tris[t + 1]] - p0, positions[tris[t + 2]] - p0);
                var area = cross.Length();
                if (area < 1e-12f)
                {
                    continue;
                }
                var n = cross / area;
                var d = -Vector3.Dot(n, p0);
                for (var k = 0; k < 3; k++)
                {
                    AddPlane(cellOf[tris[t + k]], n, d, area);
                }
                // An open edge (the rim of a panel) pins its cells to a plane standing on it, so outlines do not shrink.
                for (var k = 0; k < 3; k++)
                {
                    int i0 = tris[t + k], i1 = tris[t + (k + 1) % 3];
                    if (edgeUses[cornerEdge[s][t + k]] != 1)
                    {
                        continue;
                    }
                    var along = positions[i1] - positions[i0];
                    var length = along.Length();
                    var side = Vector3.Cross(along, n);
                    if (length < 1e-6f || side.LengthSquared() < 1e-12f)
                    {
                        continue;
                    }
                    side = Vector3.Normalize(side);
                    var sd = -Vector3.Dot(side, positions[i0]);
                    AddPlane(cellOf[i0], side, sd, length * length);
                    AddPlane(cellOf[i1], side, sd, length * length);
                }
            }
        }
        var points = new Vector3[cellCount];
        for (var c = 0; c < cellCount; c++)
        {
            var centre = mean[c] / Math.Max(1, members[c]);
            points[c] = centre;
            var o = c * 6;
            Span<float> m = [a[o], a[o + 1], a[o + 2], a[o + 3], a[o + 4], a[o + 5]];
            if (m[0] + m[3] + m[5] <= 0f)
            {
                continue;
            }
            // Least squares from the cell's mean: directions the planes do not pin (along a crease, across
            // a flat patch) keep the mean, the others move onto the planes.
            var residual = -b[c] - Multiply(m, centre);
            var point = centre + PseudoInverse(m, residual);
            var (x, y, z) = cellKeys[c];
            var min = new Vector3(x - 0.5f, y - 0.5f, z - 0.5f) * cellSize;
            var max = new Vector3(x + 1.5f, y + 1.5f, z + 1.5f) * cellSize;
            if (point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z)
            {
                points[c] = point;
            }
        }
        return points;
    }

    /// <summary>Edge keys hashed with both halves mixed (a long's own hash folds them by XOR, and neighbouring corners collide).</summary>
    private sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
    }

    private static long Edge(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The symmetric matrix (xx, xy, xz, yy, yz, zz) times a vector.</summary>
    private static Vector3 Multiply(ReadOnlySpan<float> m, Vector3 v) => new(
        m[0] * v.X + m[1] * v.Y + m[2] * v.Z,
        m[1] * v.X + m[3] * v.Y + m[4] * v.Z,
        m[2] * v.X + m[4] * v.Y + m[5] * v.Z);

    /// <summary>
    /// The symmetric matrix's pseudo-inverse times <paramref name="r"/>: eigenvalues far below the largest
    /// count as zero (Jacobi rotations find them).
    /// </summary>
    private static Vector3 PseudoInverse(ReadOnlySpan<float> m, Vector3 r)
    {
        Span<double> e = [m[0], m[1], m[2], m[1], m[3], m[4], m[2], m[4], m[5]];
        Span<double> v = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        for (var sweep = 0; sweep < 12; sweep++)
        {
            var off = e[1] * e[1] + e[2] * e[2] + e[5] * e[5];
            if (off < 1e-18)
            {
                break;
            }
            for (var pair = 0; pair < 3; pair++)
            {
                var p = pair == 2 ? 1 : 0;
                var q = pair == 0 ? 1 : 2;
                var apq = e[p * 3 + q];
                if (Math.Abs(apq) < 1e-20)
                {
                    continue;
                }
                var theta = (e[q * 3 + q] - e[p * 3 + p]) / (2 * apq);
                var t = theta == 0 ? 1 : Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                var cos = 1 / Math.Sqrt(t * t + 1);
                var sin = t * cos;
                for (var k = 0; k < 3; k++)
                {
                    // e = J^T e J, applied as columns then rows; v = v J.
                    var ekp = e[k * 3 + p];
                    var ekq = e[k * 3 + q];
                    e[k * 3 + p] = cos * ekp - sin * ekq;
                    e[k * 3 + q] = sin * ekp + cos * ekq;
                }
                for (var k = 0; k < 3; k++)
                {
                    var epk = e[p * 3 + k];
                    var eqk = e[q * 3 + k];
                    e[p * 3 + k] = cos * epk - sin * eqk;
                    e[q * 3 + k] = sin * epk + cos * eqk;
                }
                for (var k = 0; k < 3; k++)
                {
                    var vkp = v[k * 3 + p];
                    var vkq = v[k * 3 + q];
                    v[k * 3 + p] = cos * vkp - sin * vkq;
                    v[k * 3 + q] = sin * vkp + cos * vkq;
                }
            }
        }
        var largest = Math.Max(Math.Abs(e[0]), Math.Max(Math.Abs(e[4]), Math.Abs(e[8])));
        var result = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var lambda = e[i * 3 + i];
            if (Math.Abs(lambda) <= 0.05 * largest)
            {
                continue;
            }
            var axis = new Vector3((float)v[i], (float)v[3 + i], (float)v[6 + i]);
            result += axis * (float)(Vector3.Dot(axis, r) / lambda);
        }
        return result;
    }

    private static List<int[]> CopySubMeshes(Mesh source)
    {
        var list = new List<int[]>(source.subMeshCount);
        for (var s = 0; s < source.subMeshCount; s++)
        {
            list.Add([.. source.IndicesOf(s)]);
        }
        return list;
    }
}
