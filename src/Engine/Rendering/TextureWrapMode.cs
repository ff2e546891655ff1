/*
 * Picks how Texture2D.GetPixel maps outside coordinates: at width 4, x = -1 reads 3 (Repeat) or 0
 * (Clamp).
 */
namespace Khiaban.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
