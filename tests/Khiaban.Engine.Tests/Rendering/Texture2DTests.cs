/*
 * Checks the texture's pixels as held in memory: decoding and encoding, reads and writes at and
 * beyond the edges, whole-image writes and the version counter. Corners supplies a small image in
 * which a flip or a swap of axes would show. PngHeader, with WriteChunk and Crc32, puts together a
 * tiny PNG that claims whatever size is wanted, so the size limit is tested without a huge image.
 * TryDecode gives its reason in an out parameter, while SetPixels and the constructor report bad
 * sizes through Debug.MessageLogged.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>
/// Debug.MessageLogged is static, so a class running at the same time could add its own messages to
/// the list counted below.
/// </summary>
[Collection("Engine")]
public sealed class Texture2DTests
{
    private static Texture2D Corners()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 0, Color.green);
        t.SetPixel(0, 1, Color.blue);
        // The only half-transparent pixel: with full or zero alpha, premultiplying would not
        // change these colours and could go unnoticed.
        t.SetPixel(2, 1, Color.FromBytes(200, 100, 50, 128));
        return t;
    }

    [Fact]
    public void A_png_round_trip_keeps_size_orientation_and_unpremultiplied_pixels()
    {
        var source = Corners();
        Assert.True(Texture2D.TryDecode(source.EncodeToPNG(), out var decoded, out var error), error);
        Assert.Equal((3, 2), (decoded!.width, decoded.height));
        Assert.Equal(source.GetRawPixels().ToArray(), decoded.GetRawPixels().ToArray());
        // Row 0 of the bytes is the top of the image.
        Assert.Equal([255, 0, 0, 255], decoded.GetRawPixels()[..4].ToArray());
        // The last four bytes are pixel (2, 1), bottom right. Premultiplied by 128 / 255 they
        // would read about 100, 50, 25.
        Assert.Equal([200, 100, 50, 128], decoded.GetRawPixels()[^4..].ToArray());
    }

    [Fact]
    public void A_jpeg_decodes_to_its_colour()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(16, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(30, 140, 220));
        using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);

        Assert.True(Texture2D.TryDecode(jpeg.AsSpan(), out var texture, out var error), error);
        Assert.Equal((16, 8), (texture!.width, texture.height));
        var c = texture.GetPixel(5, 5);
        // JPEG is lossy, so each channel may be off by 0.03, or about 7 steps of 255. Alpha is
        // compared exactly, because JPEG carries none.
        Assert.Equal(30 / 255f, c.r, 0.03f);
        Assert.Equal(140 / 255f, c.g, 0.03f);
        Assert.Equal(220 / 255f, c.b, 0.03f);
        Assert.Equal(1f, c.a);
    }

    /// <summary>
    /// The size cases go past the limit of 4096 on either side, the width by just one. PngHeader
    /// makes them cheap, as only the header claims the size.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages => new()
    {
        { "empty", [], "0 bytes" },
        { "text", "<html>not found</html>"u8.ToArray(), "not an image" },
        { "too wide", PngHeader(4097, 1), "size 4097x1 is outside" },
        { "too tall", PngHeader(16, 100_000), "size 16x100000 is outside" },
        { "truncated", Corners().EncodeToPNG()[..60], "" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_or_oversized_images_are_refused_with_a_reason(string kind, byte[] bytes, string reason)
    {
        Assert.False(Texture2D.TryDecode(bytes, out var texture, out var error), kind);
        Assert.Null(texture);
        Assert.NotEmpty(error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Reads_outside_follow_the_wrap_mode_and_writes_outside_are_clipped()
    {
        var t = Corners();
        // A new texture repeats: x = -1 wraps to 2, the green corner. Below, (3, 3) wraps to (0,
        // 1), which is blue.
        Assert.Equal(Color.green, t.GetPixel(-1, 0));
        Assert.Equal(Color.blue, t.GetPixel(3, 3));
        t.wrapMode = TextureWrapMode.Clamp;
        // Clamping moves each coordinate to the nearest edge, so (-1, -5) reads (0, 0) and (9, 0)
        // reads (2, 0).
        Assert.Equal(Color.red, t.GetPixel(-1, -5));
        Assert.Equal(Color.green, t.GetPixel(9, 0));

        var before = t.GetRawPixels().ToArray();
        // Clamp is still on here. If writes followed it as reads do, this one would turn the red
        // corner white.
        t.SetPixel(-1, 0, Color.white);
        t.SetPixel(3, 1, Color.white);
        t.SetPixel(0, 2, Color.white);
        Assert.Equal(before, t.GetRawPixels().ToArray());
    }

    [Fact]
    public void Whole_image_writes_bad_sizes_and_apply()
    {
        var errors = new List<string>();
        void OnLog(LogType type, string message) => errors.Add(message);
        Debug.MessageLogged += OnLog;
        try
        {
            var t = new Texture2D(2, 2);
            Assert.Equal(Color.clear, t.GetPixel(1, 1));
            t.SetPixels([Color.red, Color.green, Color.blue, new Color(2f, -1f, 0.5f, 0.5f)]);
            // Channels are held to 0..1 and stored as bytes: 2 becomes 1, -1 becomes 0, and 0.5 is
            // 127.5, stored as 128.
            Assert.Equal(new Color(1f, 0f, 128 / 255f, 128 / 255f), t.GetPixel(1, 1));
            Assert.Equal(Color.green, t.GetPixels()[1]);

            // A wrong number of colours is refused as a whole: pixel (0, 0) stays red and one
            // message is logged.
            t.SetPixels([Color.white]);
            Assert.Equal(Color.red, t.GetPixel(0, 0));
            Assert.Contains("needs 4 colours, got 1", Assert.Single(errors));

            var version = t.version;
            // The span is the texture's own memory, so this write lands at once, but a span cannot
            // announce it. Apply raises the version.
            t.GetRawPixels()[0] = 0;
            t.Apply();
            Assert.Equal(version + 1, t.version);
            Assert.Equal(0f, t.GetPixel(0, 0).r);

            // Both sides are out of range and are brought to 1 and 4096, with a single message for
            // the two: the second in the list.
            var clamped = new Texture2D(0, 5000);
            Assert.Equal((1, 4096), (clamped.width, clamped.height));
            Assert.Equal(2, errors.Count);
        }
        finally
        {
            // The event outlives the test, so the handler has to go even when an assertion throws.
            Debug.MessageLogged -= OnLog;
        }
    }

    /// <summary>A PNG that claims the given size but carries one tiny block of pixel data.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, [0x78, 0x9C, 0x63, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01]);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(MemoryStream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        // 12 bytes surround the data: four each for length, type and checksum. The length field
        // counts the data alone, but the checksum covers type and data.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        type.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        png.Write(chunk);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // CRC-32 worked out bit by bit, without a table: it starts from all ones and is inverted
        // at the end, as PNG requires. A wrong checksum could get the image refused for that and
        // not for its size.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
