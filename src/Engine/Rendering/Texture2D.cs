using SkiaSharp;

namespace Khiaban.Engine;

/// <summary>
/// An RGBA image, 8 bits a channel, first row at the top: pixel (0, 0) is the top-left corner.
/// Renderers re-upload when <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>The largest width or height accepted, made or decoded.</summary>
    public const int MaxSize = 4096;

    // Skia's default (all filters, zlib 6) takes about 4x as long for the same size; screenshots are taken mid-game.
    private static readonly SKPngEncoderOptions FastPng = new(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 3);

    private readonly byte[] _pixels;

    /// <summary>A transparent black image; sizes outside 1..<see cref="MaxSize"/> are logged and clamped.</summary>
    public Texture2D(int width, int height)
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
        {
            Debug.LogError($"Texture2D: size {width}x{height} is outside 1..{MaxSize}; it is clamped.");
            width = Math.Clamp(width, 1, MaxSize);
            height = Math.Clamp(height, 1, MaxSize);
        }
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] pixels)
    {
        this.width = width;
        this.height = height;
        _pixels = pixels;
    }

    public int width { get; }

    public int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Goes up by one at each <see cref="Apply"/>; a renderer re-uploads when it differs from what it uploaded.</summary>
    public int version { get; private set; }

    /// <summary>Reads a pixel; coordinates outside the image follow <see cref="wrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, width);
        y = Wrap(y, height);
        var i = ((y * width) + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Writes a pixel; writes outside the image are clipped (ignored), so shapes may overhang the edges.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }
        Store(((y * width) + x) * 4, color);
    }

    /// <summary>All pixels, row by row from the top.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[width * height];
        for (var p = 0; p < colors.Length; p++)
        {
            var i = p * 4;
            colors[p] = Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }
        return colors;
    }

    /// <summary>Replaces all pixels, row by row from the top; an array of the wrong length is logged and changes nothing.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors is null || colors.Length != width * height)
        {
            Debug.LogError($"Texture2D.SetPixels: {width}x{height} needs {width * height} colours, got {(colors is null ? "null" : colors.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))}; the texture is unchanged.");
            return;
        }
        for (var p = 0; p < colors.Length; p++)
        {
            Store(p * 4, colors[p]);
        }
    }

    /// <summary>The pixel bytes themselves (R, G, B, A per pixel, top row first); writes go straight into the texture.</summary>
    public Span<byte> GetRawPixels() => _pixels;

    /// <summary>Marks the pixels as changed so renderers upload them again.</summary>
    public void Apply() => version++;

    /// <summary>The image as a PNG file.</summary>
    public unsafe byte[] EncodeToPNG()
    {
        fixed (byte* pixels = _pixels)
        {
            using var pixmap = new SKPixmap(RgbaInfo(width, height), (IntPtr)pixels, width * 4);
            using var data = pixmap.Encode(FastPng);
            return data?.ToArray() ?? throw new InvalidOperationException("Skia could not encode the texture as PNG.");
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG (or another format Skia reads). The size is read first and an image above
    /// <see cref="MaxSize"/> on either side is refused before any pixel is decoded.
    /// </summary>
    public static unsafe bool TryDecode(ReadOnlySpan<byte> encoded, out Texture2D? texture, out string error)
    {
        texture = null;
        if (encoded.IsEmpty)
        {
            error = "no image data (0 bytes)";
            return false;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            error = $"not an image Skia can read ({encoded.Length} bytes; expected PNG or JPEG)";
            return false;
        }
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize)
        {
            error = $"image size {w}x{h} is outside 1..{MaxSize} on a side";
            return false;
        }
        if (!DataCanHold(encoded, codec.EncodedFormat, w, h))
        {
            error = $"the {codec.EncodedFormat} image claims {w}x{h} pixels, more than its {encoded.Length} bytes can hold (cut short?)";
            return false;
        }
        var pixels = new byte[w * h * 4];
        SKCodecResult result;
        fixed (byte* p = pixels)
        {
            result = codec.GetPixels(RgbaInfo(w, h), (IntPtr)p);
        }
        if (result != SKCodecResult.Success)
        {
            error = $"the {codec.EncodedFormat} image ({w}x{h}) could not be decoded: {result}";
            return false;
        }
        texture = new Texture2D(w, h, pixels);
        error = "";
        return true;
    }

    private const long DeflateRatio = 1032;

    // Deflate packs at most about 1032 bytes into one, and a JPEG spends some bits on every 8x8
    // block; a header claiming more pixels than that is refused before the pixels are allocated.
    private static bool DataCanHold(ReadOnlySpan<byte> encoded, SKEncodedImageFormat format, int w, int h)
    {
        switch (format)
        {
            case SKEncodedImageFormat.Png:
                if (encoded.Length < 33)
                {
                    return false;
                }
                var bitDepth = encoded[24];
                var channels = encoded[25] switch
                {
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => 1,
                };
                var rowBytes = 1 + (((long)w * channels * bitDepth) + 7) / 8;
                return PngImageData(encoded) * DeflateRatio >= rowBytes * h;
            case SKEncodedImageFormat.Jpeg:
                return encoded.Length * 1024L >= (long)w * h;
            default:
                return true;
        }
    }

    /// <summary>Bytes of compressed image data actually present in the PNG's IDAT chunks.</summary>
    private static long PngImageData(ReadOnlySpan<byte> png)
    {
        long total = 0;
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            var start = at + 8;
            var present = Math.Min(length, (uint)(png.Length - start));
            if (type.SequenceEqual("IDAT"u8))
            {
                total += present;
            }
            if (present < length)
            {
                break;
            }
            at = (int)Math.Min((long)start + length + 4, png.Length);
        }
        return total;
    }

    private static SKImageInfo RgbaInfo(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private void Store(int i, Color color)
    {
        _pixels[i] = ToByte(color.r);
        _pixels[i + 1] = ToByte(color.g);
        _pixels[i + 2] = ToByte(color.b);
        _pixels[i + 3] = ToByte(color.a);
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    private int Wrap(int v, int size)
    {
        if ((uint)v < (uint)size)
        {
            return v;
        }
        if (wrapMode == TextureWrapMode.Clamp)
        {
            return Math.Clamp(v, 0, size - 1);
        }
        var m = v % size;
        return m < 0 ? m + size : m;
    }
}
