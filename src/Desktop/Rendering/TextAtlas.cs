using Khiaban.Engine.Text;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// One texture holding the UI's texts side by side, with a white corner that shapes are drawn from,
/// so the UI's texts and panels go to the driver as a few draws instead of one a text (a software
/// renderer pays for each). Texts are packed in shelves and stay while the frames use them; when
/// the texture is full it starts empty at the next frame and the texts in use come back on demand.
/// Texts are added before the frame's first UI draw (<see cref="Add"/>), while nothing queued reads the texture.
/// </summary>
internal sealed unsafe class TextAtlas : IDisposable
{
    public const int Size = 1024;

    // Gap between texts, so filtering at one's edge does not reach its neighbour.
    private const int Gap = 1;

    // The white corner the shapes take their colour from.
    private const int WhiteSize = 4;

    private readonly Dictionary<TextBitmap, Rectangle> _regions = new(ReferenceEqualityComparer.Instance);
    private readonly ShelfPacker _packer = new(Size, Gap, WhiteSize);
    private Texture2D _texture;
    private bool _full;
    private bool _failed;
    private byte[] _upload = [];

    public Texture2D Texture => _texture;

    /// <summary>Where shapes find white in <see cref="Texture"/>.</summary>
    public static Rectangle White => new(1, 1, WhiteSize - 2, WhiteSize - 2);

    /// <summary>Makes room for the bitmap (false when it does not fit this frame: it is drawn on its own then).</summary>
    public bool Add(TextBitmap bitmap)
    {
        if (_regions.ContainsKey(bitmap))
        {
            return true;
        }
        if (!Ensure())
        {
            return false;
        }
        if (!_packer.TryPlace(bitmap.Width, bitmap.Height, out var x, out var y))
        {
            // Too big for it ever, or no room left this frame.
            _full |= bitmap.Width + Gap <= Size && bitmap.Height + Gap <= Size;
            return false;
        }
        Upload(bitmap, x, y);
        _regions[bitmap] = new Rectangle(x, y, bitmap.Width, bitmap.Height);
        return true;
    }

    public bool TryGet(TextBitmap bitmap, out Rectangle region) => _regions.TryGetValue(bitmap, out region);

    /// <summary>Once a frame, after its UI: a full texture starts over empty.</summary>
    public void EndFrame()
    {
        if (!_full)
        {
            return;
        }
        _full = false;
        _regions.Clear();
        _packer.Clear();
    }

    private bool Ensure()
    {
        if (_texture.Id != 0 || _failed)
        {
            return !_failed;
        }
        var pixels = new byte[Size * Size * 2];
        for (var y = 0; y < WhiteSize; y++)
        {
            for (var x = 0; x < WhiteSize; x++)
            {
                pixels[(y * Size + x) * 2] = 255;
                pixels[(y * Size + x) * 2 + 1] = 255;
            }
        }
        fixed (byte* data = pixels)
        {
            var id = Rlgl.LoadTexture(data, Size, Size, PixelFormat.UncompressedGrayAlpha, 1);
            _texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
        if (_texture.Id == 0)
        {
            // Without it every text keeps a texture of its own, as before; no point asking again each frame.
            _failed = true;
            Console.Error.WriteLine("The UI's text atlas could not be made; texts are drawn one texture each.");
            return false;
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        return true;
    }

    // As the texts' own textures are.
    private void Upload(TextBitmap bitmap, int x, int y)
    {
        var count = bitmap.Width * bitmap.Height * 2;
        if (_upload.Length < count)
        {
            _upload = new byte[Math.Max(count, _upload.Length * 2)];
        }
        TextTextureCache.WhiteWithCoverage(bitmap, _upload);
        fixed (byte* data = _upload)
        {
            Rlgl.UpdateTexture(_texture.Id, x, y, bitmap.Width, bitmap.Height, PixelFormat.UncompressedGrayAlpha, data);
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }
        _regions.Clear();
    }
}
