using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.soak;

/// <summary>
/// The meshes and textures the window's renderer would hold on the GPU, without a window: what it has
/// seen drawn, in the renderer's own <see cref="UploadCache{TAsset,TUploaded}"/>, fed now and then from
/// what the scenes show (each look a frame). It grows when a run leaves uploads that never go.
/// </summary>
public sealed class GpuResidency
{
    // A look every few seconds: what a scene load left behind goes at the second look after it.
    private readonly UploadCache<Mesh, bool> _meshes = new(static _ => { }, checkEvery: 1, graceFrames: 2);
    private readonly UploadCache<Texture2D, bool> _textures = new(static _ => { }, checkEvery: 1, graceFrames: 2);

    public int meshes => _meshes.Count;

    public int textures => _textures.Count;

    /// <summary>What one object shows: its mesh and its materials' textures, a sprite or a UI picture.</summary>
    public void See(GameObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { enabled: true } renderer)
        {
            if (go.GetComponent<MeshFilter>()?.sharedMesh is { } mesh && mesh)
            {
                _meshes.Set(mesh, true, 0);
            }
            foreach (var material in renderer.sharedMaterials)
            {
                Add(material?.mainTexture);
            }
        }
        if (go.GetComponent<SpriteRenderer>() is { enabled: true, sprite: { } sprite })
        {
            Add(sprite.texture);
        }
        if (go.GetComponent<RawImage>() is { enabled: true } raw)
        {
            Add(raw.texture);
        }
        if (go.GetComponent<Image>() is { enabled: true } image)
        {
            Add(image.mainTexture);
        }
    }

    /// <summary>The mesh and texture names held most often: where to look when the counts grow.</summary>
    public IEnumerable<(string Name, int Count)> MostHeld(int top) =>
        _meshes.assets.Select(static m => "mesh " + m.name).Concat(_textures.assets.Select(static t => "texture " + t.name))
            .GroupBy(static n => n).Select(static g => (g.Key, g.Count())).Where(static g => g.Item2 > 1)
            .OrderByDescending(static g => g.Item2).Take(top);

    /// <summary>The end of a look: frees, as the renderer does, what is destroyed or a scene load left behind.</summary>
    public void EndFrame()
    {
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    private void Add(Texture2D? texture)
    {
        if (texture is not null && texture)
        {
            _textures.Set(texture, true, 0);
        }
    }
}
