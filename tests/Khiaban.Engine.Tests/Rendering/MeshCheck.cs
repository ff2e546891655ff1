using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>Geometry facts about a mesh that hold only when its winding and normals are right.</summary>
internal static class MeshCheck
{
    /// <summary>Volume enclosed by the triangles; positive only when every face winds clockwise seen from outside.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var sum = 0.0;
        for (var i = 0; i < t.Length; i += 3)
        {
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }
        return (float)(sum / 6.0);
    }

    /// <summary>The worst agreement (cosine) between a triangle's winding normal and the normals of its vertices.</summary>
    public static float WorstNormalAgreement(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        var worst = 1f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-14f)
            {
                continue;
            }
            face = Vector3.Normalize(face);
            for (var k = 0; k < 3; k++)
            {
                worst = MathF.Min(worst, Vector3.Dot(face, n[t[i + k]]));
            }
        }
        return worst;
    }

    /// <summary>Each edge used once in each direction: the surface has no holes and no flipped faces (and there is a surface).</summary>
    public static bool IsClosed(Mesh mesh, float weld = 1e-4f)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Vertices at the same place count as one (faces keep their own vertices for hard edges and seams).
        var ids = new Dictionary<(long, long, long), int>();
        int Id(int index)
        {
            var p = v[index] / weld;
            var key = ((long)MathF.Round(p.X), (long)MathF.Round(p.Y), (long)MathF.Round(p.Z));
            if (!ids.TryGetValue(key, out var id))
            {
                id = ids.Count;
                ids[key] = id;
            }
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = Id(t[i + k]);
                var b = Id(t[i + (k + 1) % 3]);
                if (a == b)
                {
                    continue;
                }
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            if (edges.GetValueOrDefault((b, a)) != count)
            {
                return false;
            }
        }
        return t.Length > 0;
    }
}
