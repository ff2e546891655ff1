using System.Numerics;

namespace Khiaban.Engine;

/// <summary>A part of a texture drawn as a 2D image (UI images, sprite renderers).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture)
        : this(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f))
    {
    }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The part of the texture, in pixels from the top-left corner.</summary>
    public Rect rect { get; }

    /// <summary>The pivot as a fraction of the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
}
