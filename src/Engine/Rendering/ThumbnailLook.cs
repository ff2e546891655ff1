using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// How <see cref="MeshThumbnail"/> lights a model and what it draws behind it: a key light, a rim
/// light that outlines the silhouette against the backdrop, a highlight on glossy materials, and a
/// backdrop that darkens from top to bottom with a glow behind the model (transparent when
/// <see cref="BackdropTop"/>'s alpha is 0).
/// </summary>
public readonly record struct ThumbnailLook(
    Vector3 KeyLight,
    float Ambient,
    Color RimLight,
    float RimStrength,
    float Highlight,
    Color BackdropTop,
    Color BackdropBottom,
    Color BackdropGlow)
{
    /// <summary>A key light from the upper left, a faint white rim and nothing behind the model.</summary>
    public static readonly ThumbnailLook Plain = new(
        new Vector3(-0.4f, -0.8f, 0.45f), 0.38f, Color.white, 0.15f, 0f, Color.clear, Color.clear, Color.clear);
}
