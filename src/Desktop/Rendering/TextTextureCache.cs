using Khiaban.Engine.Text;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// GPU textures of shaped text, keyed by the bitmap object the text engine hands out (the same
/// object while the text is unchanged). Textures unused for a while are released.
/// </summary>
internal sealed unsafe class TextTextureCache : IDisposable
{
    private const int FramesToKeepUnused = 120;

    private readonly Dictionary<TextBitmap, (Texture2D Texture, int LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextBitmap> _stale = [];
    private int _frame;

    public int Count => _textures.Count;

    /// <summary>The texture of a bitmap: white with the coverage as alpha, ready to tint.</summary>
    public Texture2D Get(TextBitmap bitmap)
    {
        if (_textures.TryGetValue(bitmap, out var entry))
        {
            _textures[bitmap] = (entry.Texture, _frame);
            return entry.Texture;
        }
        var pixels = new byte[bitmap.Width * bitmap.Height * 2];
        WhiteWithCoverage(bitmap, pixels);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var id = Rlgl.LoadTexture(data, bitmap.Width, bitmap.Height, PixelFormat.UncompressedGrayAlpha, 1);
            texture = new Texture2D { Id = id, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[bitmap] = (texture, _frame);
        return texture;
    }

    /// <summary>The bitmap as grey-and-alpha pixels (two bytes each): white, its coverage as alpha.</summary>
    public static void WhiteWithCoverage(TextBitmap bitmap, Span<byte> pixels)
    {
        var coverage = bitmap.Pixels;
        for (var i = 0; i < coverage.Length; i++)
        {
            pixels[i * 2] = 255;
            pixels[i * 2 + 1] = coverage[i];
        }
    }

        /// <summary>Called once a frame: forgets textures that nothing drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }
        foreach (var (bitmap, entry) in _textures)
        {
            if (_frame - entry.LastUsed > FramesToKeepUnused)
            {
                _stale.Add(bitmap);
            }
        }
        foreach (var bitmap in _stale)
        {
            Raylib.UnloadTexture(_textures[bitmap].Texture);
            _textures.Remove(bitmap);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        _textures.Clear();
    }
}
