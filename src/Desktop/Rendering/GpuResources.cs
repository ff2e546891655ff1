using Khiaban.Engine;
using Raylib_cs;
using EngineTexture = Khiaban.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Mesh = Khiaban.Engine.Mesh;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Meshes and textures on the GPU, uploaded on first use and again only when their version
/// changes; those whose engine object is gone are released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Mesh, (GpuMesh? Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, (GpuTexture Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _dead = [];
    private int _frame;

    public GpuResources()
    {
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    public GpuTexture White { get; }

    public int MeshCount => _meshes.Count;

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.version)
        {
            return entry.Gpu;
        }
        entry.Gpu?.Dispose();
        var subMeshes = new int[mesh.subMeshCount][];
        for (var i = 0; i < subMeshes.Length; i++)
        {
            subMeshes[i] = mesh.GetTriangles(i);
        }
        var gpu = GpuMesh.Upload(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, subMeshes);
        if (gpu is null && mesh.vertexCount > ushort.MaxValue + 1)
        {
            Khiaban.Engine.Debug.LogWarning($"Mesh {mesh.name} has {mesh.vertexCount} vertices, more than one draw can index; it is not drawn.");
        }
        _meshes[mesh] = (gpu, mesh.version);
        return gpu;
    }

    public GpuTexture Texture(EngineTexture? texture)
    {
        if (texture is null || !texture)
        {
            return White;
        }
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.version)
            {
                return entry.Gpu;
            }
            if (entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height)
            {
                fixed (byte* pixels = texture.GetRawPixels())
                {
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                }
                if (entry.Gpu.Mipmaps > 1)
                {
                    // The smaller levels still show the old picture until they are made again.
                    var gpu1 = entry.Gpu;
                    Raylib.GenTextureMipmaps(ref gpu1);
                }
                _textures[texture] = (entry.Gpu, texture.version);
                return entry.Gpu;
            }
            Raylib.UnloadTexture(entry.Gpu);
        }
        GpuTexture gpu;
        fixed (byte* pixels = texture.GetRawPixels())
        {
            var id = Rlgl.LoadTexture(pixels, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu = new GpuTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (texture.filterMode == FilterMode.Bilinear && texture.width > 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            if (texture.wrapMode == TextureWrapMode.Repeat)
            {
                // Tiled textures are the ground seen at a glancing angle: sampled along the view they stay sharp instead of smearing into bands.
                Raylib.SetTextureFilter(gpu, TextureFilter.Anisotropic4X);
            }
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[texture] = (gpu, texture.version);
        return gpu;
    }

    /// <summary>Once a frame, now and then: frees what belongs to destroyed meshes and textures.</summary>
    public void EndFrame()
    {
        if (++_frame % 120 != 0)
        {
            return;
        }
        foreach (var (mesh, entry) in _meshes)
        {
            if (!mesh)
            {
                entry.Gpu?.Dispose();
                _dead.Add(mesh);
            }
        }
        foreach (var (texture, entry) in _textures)
        {
            if (!texture)
            {
                Raylib.UnloadTexture(entry.Gpu);
                _dead.Add(texture);
            }
        }
        foreach (var dead in _dead)
        {
            if (dead is Mesh m)
            {
                _meshes.Remove(m);
            }
            else
            {
                _textures.Remove((EngineTexture)dead);
            }
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
        {
            entry.Gpu?.Dispose();
        }
        foreach (var entry in _textures.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        Raylib.UnloadTexture(White);
        _meshes.Clear();
        _textures.Clear();
    }
}
