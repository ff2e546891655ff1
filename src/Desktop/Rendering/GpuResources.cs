using Khiaban.Engine;
using Raylib_cs;
using EngineTexture = Khiaban.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Mesh = Khiaban.Engine.Mesh;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Meshes and textures on the GPU, uploaded on first use and again only when their version
/// changes; those whose engine object is gone, or that a scene load left undrawn, are released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly UploadCache<Mesh, GpuMesh?> _meshes = new(static gpu => gpu?.Dispose());
    private readonly UploadCache<EngineTexture, GpuTexture> _textures = new(static gpu => Raylib.UnloadTexture(gpu));

    public GpuResources()
    {
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    public GpuTexture White { get; }

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    public GpuMesh? Mesh(Mesh mesh)
    {
        var known = _meshes.TryGet(mesh, out var old, out var version);
        if (known && version == mesh.version)
        {
            return old;
        }
        old?.Dispose();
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
        _meshes.Set(mesh, gpu, mesh.version);
        return gpu;
    }

    public GpuTexture Texture(EngineTexture? texture)
    {
        if (texture is null || !texture)
        {
            return White;
        }
        if (_textures.TryGet(texture, out var known, out var version))
        {
            if (version == texture.version)
            {
                return known;
            }
            if (known.Width == texture.width && known.Height == texture.height)
            {
                fixed (byte* pixels = texture.GetRawPixels())
                {
                    Raylib.UpdateTexture(known, pixels);
                }
                if (known.Mipmaps > 1)
                {
                    // The smaller levels still show the old picture until they are made again.
                    Raylib.GenTextureMipmaps(ref known);
                }
                _textures.Set(texture, known, texture.version);
                return known;
            }
            Raylib.UnloadTexture(known);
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
        _textures.Set(texture, gpu, texture.version);
        return gpu;
    }

    /// <summary>Once a frame: frees, now and then, what belongs to destroyed meshes and textures and what a scene load left behind.</summary>
    public void EndFrame()
    {
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
