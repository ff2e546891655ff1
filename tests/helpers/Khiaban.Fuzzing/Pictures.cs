using System.Buffers.Binary;
using System.IO.Hashing;
using CsCheck;
using Khiaban.Engine;
using SkiaSharp;

namespace Khiaban.Fuzzing;

/// <summary>
/// Pictures as a content server might send them: small valid PNG, JPEG, WebP, GIF and BMP files,
/// the same with headers that declare other sizes (up to 60000×60000 over a few hundred bytes),
/// and byte edits of either.
/// </summary>
public static class Pictures
{
    private static readonly int[] Sides = [0, 1, 4095, 4096, 4097, 16383, 60000, 65535, 0x7FFFFFFF, -1];

    public static byte[] Png { get; } = Make(SKEncodedImageFormat.Png);

    public static byte[] Jpeg { get; } = Make(SKEncodedImageFormat.Jpeg);

    public static byte[] Webp { get; } = Make(SKEncodedImageFormat.Webp);

    // A 1x1 GIF with a palette of two colours, written by hand: Skia decodes GIF but does not encode it.
    public static byte[] Gif { get; } = Convert.FromHexString(
        "47494638396101000100800000000000FFFFFF21F90401000000002C00000000010001000002024401003B");

    public static byte[] Bmp { get; } = MakeBmp(4, 3);

    public static byte[][] Valid => [Png, Jpeg, Webp, Gif, Bmp];

    /// <summary>A valid picture whose header says another size, its checksums made to match or not.</summary>
    public static Gen<FuzzInput> DeclaredSizes(string kind) =>
        Gen.Select(Gen.Int[0, 4], Gen.OneOf(Sides), Gen.OneOf(Sides), Gen.Bool, (format, w, h, reseal) =>
        {
            var bytes = format switch
            {
                0 => PngSized(w, h, reseal),
                1 => JpegSized(w, h),
                2 => GifSized(w, h),
                3 => MakeBmp(w, h, pixels: 16),
                _ => WebpSized(w, h),
            };
            return new FuzzInput(kind, bytes, $"{"png jpeg gif bmp webp".Split(' ')[format]} declaring {w}x{h}{(format == 0 && reseal ? ", checksum matching" : "")}");
        });

    private static byte[] Make(SKEncodedImageFormat format)
    {
        var texture = new Texture2D(16, 8);
        var pixels = texture.GetRawPixels();
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 37);
        }
        if (format == SKEncodedImageFormat.Png)
        {
            return texture.EncodeToPNG();
        }
        using var bitmap = new SKBitmap(new SKImageInfo(16, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        pixels.CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(format, 80);
        return data.ToArray();
    }

    private static byte[] PngSized(int w, int h, bool reseal)
    {
        var bytes = (byte[])Png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        if (reseal)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc32.HashToUInt32(bytes.AsSpan(12, 17)));
        }
        return bytes;
    }

    private static byte[] JpegSized(int w, int h)
    {
        var bytes = (byte[])Jpeg.Clone();
        for (var i = 2; i + 9 < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC1 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i + 7), (ushort)w);
                break;
            }
        }
        return bytes;
    }

    private static byte[] GifSized(int w, int h)
    {
        var bytes = (byte[])Gif.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), (ushort)h);
        // The image descriptor after the palette and the graphic control block.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), (ushort)h);
        return bytes;
    }

    // A VP8 key frame keeps its size in 14 bits a side, after the start code 9D 01 2A.
    private static byte[] WebpSized(int w, int h)
    {
        var bytes = (byte[])Webp.Clone();
        var at = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x9D, 0x01, 0x2A]);
        if (at > 0 && at + 7 <= bytes.Length)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 3), (ushort)(w & 0x3FFF));
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 5), (ushort)(h & 0x3FFF));
        }
        return bytes;
    }

    /// <summary>A 32-bit BMP declaring <paramref name="w"/>×<paramref name="h"/>, holding <paramref name="pixels"/> pixels (all of them when negative).</summary>
    private static byte[] MakeBmp(int w, int h, int pixels = -1)
    {
        var count = pixels >= 0 ? pixels : w * h;
        var bytes = new byte[54 + (count * 4)];
        "BM"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(28), 32);
        for (var i = 54; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(i * 13);
        }
        return bytes;
    }
}
