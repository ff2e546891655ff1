namespace Khiaban.Engine;

/// <summary>An RGBA image, 8 bits a channel, first row at the top. Renderers re-upload when <see cref="version"/> changes.</summary>
public sealed class Texture2D : EngineObject
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 4096L * 4096L)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is not possible.");
        }
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public int width { get; }

    public int height { get; }

    public int version { get; private set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(color.r);
        _pixels[i + 1] = ToByte(color.g);
        _pixels[i + 2] = ToByte(color.b);
        _pixels[i + 3] = ToByte(color.a);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height)
        {
            throw new ArgumentException($"{colors.Length} colours for a texture of {width}x{height}.", nameof(colors));
        }
        for (var p = 0; p < colors.Length; p++)
        {
            var c = colors[p];
            var i = p * 4;
            _pixels[i] = ToByte(c.r);
            _pixels[i + 1] = ToByte(c.g);
            _pixels[i + 2] = ToByte(c.b);
            _pixels[i + 3] = ToByte(c.a);
        }
    }

    /// <summary>The pixel bytes, RGBA, row after row from the top; write into it and call <see cref="Apply"/>.</summary>
    public Span<byte> GetRawPixels() => _pixels;

    /// <summary>Marks the pixels as changed so that renderers upload them again.</summary>
    public void Apply() => version++;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return (y * width + x) * 4;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
