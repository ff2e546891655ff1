/*
 * Checks that PNG decoding weighs the size claimed in the header against the image data before it
 * allocates pixels, yet still accepts big images that pack well. One test assembles a PNG by hand
 * through Chunk and Crc32 and measures what the thread allocates during TryDecode. The other sends
 * an encoded texture back through the same method, so the refusal is bounded from both sides.
 */
using System.Buffers.Binary;

namespace Khiaban.Engine.Tests.Rendering;

public sealed class ImageClaimTests
{
    /// <summary>A PNG whose header claims <paramref name="side"/>² RGBA pixels, followed by <paramref name="dataBytes"/> bytes of image data.</summary>
    private static byte[] ClaimingPng(int side, int dataBytes)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        return [0x89, .. "PNG\r\n\x1a\n"u8, .. Chunk("IHDR", header), .. Chunk("IDAT", [0x78, 0x9C, .. new byte[dataBytes]])];
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        typed.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(typed));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    [Fact]
    public void A_png_claiming_more_pixels_than_its_data_can_hold_is_refused_before_the_pixels_are_allocated()
    {
        var png = ClaimingPng(4096, 2000);
        // Read after the PNG is built, so its bytes don't count. The claimed pixels would take
        // 4096 x 4096 x 4 = 64 MiB, against the 1 MiB allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Texture2D.TryDecode(png, out var texture, out var error));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        Assert.Contains("4096x4096", error);
        Assert.InRange(allocated, 0, 1 << 20);
    }

    [Fact]
    public void A_large_plain_image_that_packs_small_still_decodes()
    {
        var plain = new Texture2D(1024, 1024);
        plain.SetPixel(3, 3, Color.red);
        var png = plain.EncodeToPNG();
        // Over 16 pixels per byte (1,048,576 / 65,536): too strict a size check would refuse this
        // image.
        Assert.True(png.Length < 64 << 10, $"{png.Length} bytes");
        Assert.True(Texture2D.TryDecode(png, out var texture, out var error), error);
        Assert.Equal(Color.red, texture!.GetPixel(3, 3));
    }
}
