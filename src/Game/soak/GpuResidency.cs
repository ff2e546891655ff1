using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.soak;

/// <summary>
/// The meshes and textures the window's renderer would hold on the GPU, without a window: it keeps
/// every one it has seen drawn until the engine destroys it, as the renderer's cache does. Fed now and
/// then from what the scenes show, it grows when a run makes assets and drops them undestroyed.
/// </summary>
public sealed class GpuResidency
{
    private readonly HashSet<Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public int meshes => _meshes.Count;

    public int textures => _textures.Count;

    /// <summary>What one object shows: its mesh and its materials' textures, a sprite or a UI picture.</summary>
    public void See(GameObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { enabled: true } renderer)
        {
            if (go.GetComponent<MeshFilter>()?.sharedMesh is { } mesh && mesh)
            {
                _meshes.Add(mesh);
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

    /// <summary>Lets go of what the engine has destroyed, as the renderer does every few frames.</summary>
    public void Release()
    {
        _meshes.RemoveWhere(static m => !m);
        _textures.RemoveWhere(static t => !t);
    }

    private void Add(Texture2D? texture)
    {
        if (texture is not null && texture)
        {
            _textures.Add(texture);
        }
    }
}
