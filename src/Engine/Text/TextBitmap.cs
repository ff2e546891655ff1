namespace Khiaban.Engine.Text;

/// <summary>
/// Rasterised text as 8-bit coverage (A8), one byte a pixel, rows <see cref="Width"/> bytes apart, no colour:
/// the renderer tints it. Immutable, so a renderer may key its textures on the object. The layout's box
/// starts at (<see cref="OriginX"/>, <see cref="OriginY"/>) in the bitmap; ink that reaches past the box
/// and a pixel of padding lie around it.
/// </summary>
public sealed class TextBitmap
{
    private readonly byte[] _pixels;

    internal TextBitmap(int width, int height, byte[] pixels, int originX, int originY, float layoutWidth, float layoutHeight, float baseline)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        OriginX = originX;
        OriginY = originY;
        LayoutWidth = layoutWidth;
        LayoutHeight = layoutHeight;
        Baseline = baseline;
    }

    /// <summary>The bitmap of empty text: no pixels.</summary>
    public static TextBitmap Empty { get; } = new(0, 0, [], 0, 0, 0, 0, 0);

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes from one row to the next: always <see cref="Width"/>.</summary>
    public int Stride => Width;

    /// <summary>Coverage, 0 (none) to 255 (full), row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Column of the layout box's left edge.</summary>
    public int OriginX { get; }

    /// <summary>Row of the layout box's top edge.</summary>
    public int OriginY { get; }

    public float LayoutWidth { get; }

    public float LayoutHeight { get; }

    /// <summary>Row of the first line's baseline.</summary>
    public float Baseline { get; }

    public bool IsEmpty => _pixels.Length == 0;

    /// <summary>Coverage at (x, y); 0 outside the bitmap.</summary>
    public byte this[int x, int y] => x >= 0 && y >= 0 && x < Width && y < Height ? _pixels[(y * Width) + x] : (byte)0;
}
