/*
 * Decodes an image held in memory into a new texture: the size is read and checked before the
 * pixel buffer is allocated, then the pixels are decoded as RGBA with straight alpha, copied into
 * the texture and applied.
 */
using SkiaSharp;

namespace Khiaban.Engine;

/// <summary>PNG and JPEG files into textures, through Skia's codecs.</summary>
internal static class ImageDecoder
{
    internal static Texture2D? Decode(byte[] data, string name, out string error)
    {
        using var codec = SKCodec.Create(new MemoryStream(data, writable: false));
        if (codec is null)
        {
            error = "not an image Skia can read";
            return null;
        }
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        // Multiplied as long, since the product of two large ints could overflow and pass the
        // check.
        if (width <= 0 || height <= 0 || (long)width * height > 4096L * 4096L)
        {
            error = $"an image of {width}x{height} is larger than a texture can be (4096x4096)";
            return null;
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];
        var result = codec.GetPixels(info, pixels);
        // A file cut short still counts as an image, with whatever could be decoded.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = $"decoding failed ({result})";
            return null;
        }
        var texture = new Texture2D(width, height) { name = name };
        pixels.CopyTo(texture.GetRawPixels());
        texture.Apply();
        error = "";
        return texture;
    }
}
