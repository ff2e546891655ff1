/*
 * Copies the builder's lists out as meshes, either whole through ToMesh and ApplyTo or cut into
 * chunks by ToMeshes. The cutter walks the triangles slot by slot, renumbers the vertices they
 * use, and passes each full chunk to Chunk, which gathers the attributes. None of this alters the
 * builder, so it can be exported again or added to afterwards.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>Handing the built geometry over as meshes.</summary>
public sealed partial class MeshBuilder
{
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
        // _colors has an entry per vertex even when no colour was ever given, so _hasColors
        // decides whether the mesh gets them or an empty list.
        mesh.Assign([.. _positions], [.. _normals], [.. _uvs], _hasColors ? [.. _colors] : [], subs);
    }

    /// <summary>
    /// The built geometry cut into meshes of at most <paramref name="maxVertices"/> vertices each, so
    /// every one fits 16-bit indices. Triangles are kept whole, in order; sub-mesh slots are kept.
    /// </summary>
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = MaxVerticesPerDraw)
    {
        // At least 3, because a whole triangle must fit into an empty chunk.
        maxVertices = Math.Clamp(maxVertices, 3, MaxVerticesPerDraw);
        var result = new List<Mesh>();
        // An empty builder also ends here and yields one mesh. The name stays bare, while cut
        // meshes are numbered from 0.
        if (_positions.Count <= maxVertices)
        {
            result.Add(ToMesh(name));
            return result;
        }
        // Maps a builder vertex to its index in the current chunk, or -1; used is the reverse, so
        // map[used[i]] == i.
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
                // Tested before adding: with a limit of 100, 99 used and 2 fresh, the chunk closes
                // at 99.
                if (used.Count + fresh > maxVertices)
                {
                    result.Add(Chunk(name, result.Count, used, chunkSubs));
                    // Resets just the entries this chunk set, not the whole map.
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
        // Vertices no triangle uses are dropped when cutting, so without triangles the result is
        // empty.
        if (used.Count > 0)
        {
            result.Add(Chunk(name, result.Count, used, chunkSubs));
        }
        return result;
    }

    /// <summary>
    /// One list per slot, even if it stays empty, so slot numbers match in every chunk.
    /// </summary>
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
}
