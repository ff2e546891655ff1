using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// A mesh living on the GPU: one vertex array with 16-bit indices, and the index range of each
/// sub-mesh so that a mesh with several materials is one upload and several draws.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;

    private Mesh _mesh;

    private GpuMesh(Mesh mesh, (int Start, int Count)[] ranges)
    {
        _mesh = mesh;
        SubMeshes = ranges;
    }

    public (int Start, int Count)[] SubMeshes { get; }

    public uint VaoId => _mesh.VaoId;

    public int VertexCount => _mesh.VertexCount;

    /// <summary>raylib's record of the upload: the GPU buffers, with no CPU arrays behind it.</summary>
    public Mesh Uploaded => _mesh;

    /// <summary>Uploads the arrays; null when there is nothing to draw or too many vertices for 16-bit indices.</summary>
    public static GpuMesh? Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Khiaban.Engine.Color> colors, IReadOnlyList<int[]> subMeshTriangles)
    {
        var vertexCount = positions.Length;
        if (vertexCount == 0 || vertexCount > ushort.MaxValue + 1)
        {
            return null;
        }
        var indexCount = 0;
        foreach (var tris in subMeshTriangles)
        {
            indexCount += tris.Length;
        }
        if (indexCount == 0)
        {
            return null;
        }
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(vertexCount * 3), sizeof(float));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(vertexCount * 3), sizeof(float));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(vertexCount * 2), sizeof(float));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(vertexCount * 4));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)indexCount, sizeof(ushort));
        try
        {
            positions.CopyTo(new Span<Vector3>(mesh.Vertices, vertexCount));
            var n = new Span<Vector3>(mesh.Normals, vertexCount);
            if (normals.Length == vertexCount)
            {
                normals.CopyTo(n);
            }
            else
            {
                n.Fill(Vector3.UnitY);
            }
            var uv = new Span<Vector2>(mesh.TexCoords, vertexCount);
            if (uvs.Length == vertexCount)
            {
                uvs.CopyTo(uv);
            }
            else
            {
                uv.Clear();
            }
            var c = new Span<byte>(mesh.Colors, vertexCount * 4);
            if (colors.Length == vertexCount)
            {
                for (var i = 0; i < vertexCount; i++)
                {
                    c[i * 4] = ToByte(colors[i].r);
                    c[i * 4 + 1] = ToByte(colors[i].g);
                    c[i * 4 + 2] = ToByte(colors[i].b);
                    c[i * 4 + 3] = ToByte(colors[i].a);
                }
            }
            else
            {
                c.Fill(255);
            }
            var ranges = new (int, int)[subMeshTriangles.Count];
            var at = 0;
            for (var s = 0; s < subMeshTriangles.Count; s++)
            {
                var tris = subMeshTriangles[s];
                for (var i = 0; i < tris.Length; i++)
                {
                    var index = tris[i];
                    mesh.Indices[at + i] = (uint)index < (uint)vertexCount ? (ushort)index : (ushort)0;
                }
                ranges[s] = (at, tris.Length);
                at += tris.Length;
            }
            Raylib.UploadMesh(ref mesh, false);
            var uploaded = mesh;
            uploaded.Vertices = null;
            uploaded.Normals = null;
            uploaded.TexCoords = null;
            uploaded.Colors = null;
            uploaded.Indices = null;
            return new GpuMesh(uploaded, ranges);
        }
        finally
        {
            // The GPU has its copy; the CPU arrays are ours to free, so raylib must not free them again.
            NativeMemory.Free(mesh.Vertices);
            NativeMemory.Free(mesh.Normals);
            NativeMemory.Free(mesh.TexCoords);
            NativeMemory.Free(mesh.Colors);
            NativeMemory.Free(mesh.Indices);
        }
    }

    /// <summary>Draws one sub-mesh with whatever shader and uniforms are set.</summary>
    public void Draw(int subMesh)
    {
        var (start, count) = SubMeshes[subMesh];
        if (count == 0 || !Rlgl.EnableVertexArray(_mesh.VaoId))
        {
            return;
        }
        Rlgl.DrawVertexArrayElements(start, count, null);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws runs of indices of the first sub-mesh (start and count within it), in the order given.</summary>
    public void DrawRuns(ReadOnlySpan<(int Start, int Count)> runs)
    {
        var first = SubMeshes[0].Start;
        if (runs.IsEmpty || !Rlgl.EnableVertexArray(_mesh.VaoId))
        {
            return;
        }
        foreach (var (start, count) in runs)
        {
            Rlgl.DrawVertexArrayElements(first + start, count, null);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws <paramref name="instances"/> copies of one sub-mesh, their model matrices read from
    /// <paramref name="instanceBuffer"/> at <paramref name="byteOffset"/> into the four attribute
    /// locations from <paramref name="location"/> on.
    /// </summary>
    public void DrawInstanced(int subMesh, uint instanceBuffer, int location, int byteOffset, int instances)
    {
        var (start, count) = SubMeshes[subMesh];
        if (count == 0 || instances == 0 || !Rlgl.EnableVertexArray(_mesh.VaoId))
        {
            return;
        }
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (var k = 0; k < 4; k++)
        {
            var at = (uint)(location + k);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, 64, byteOffset + 16 * k);
            Rlgl.SetVertexAttributeDivisor(at, 1);
            Rlgl.EnableVertexAttribute(at);
        }
        Rlgl.DrawVertexArrayElementsInstanced(start, count, null, instances);
        for (var k = 0; k < 4; k++)
        {
            Rlgl.DisableVertexAttribute((uint)(location + k));
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(_mesh);
            _mesh.VaoId = 0;
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
