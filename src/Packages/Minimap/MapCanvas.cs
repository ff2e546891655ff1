/*
 * Paints on the CPU into a texture's pixel span, four bytes each in the order red, green, blue,
 * alpha, with row 0 first. Fill overwrites everything, while FillRect and Segment clip their box
 * to the texture and pass each pixel to Blend, so later shapes lie over earlier ones. Nothing here
 * calls Apply on the texture.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Khiaban.Engine;

namespace Khiaban.Packages.Minimap;

/// <summary>Draws straight into a texture's bytes: fills, rectangles and thick anti-aliased segments.</summary>
internal readonly ref struct MapCanvas
{
    private readonly Span<byte> _pixels;
    private readonly int _width;
    private readonly int _height;

    public MapCanvas(Texture2D texture)
    {
        _pixels = texture.GetRawPixels();
        _width = texture.width;
        _height = texture.height;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = Bytes(color);
        Span<byte> one = [r, g, b, a];
        // Reading the four bytes as one uint and writing it back keeps their order on any machine.
        MemoryMarshal.Cast<byte, uint>(_pixels).Fill(MemoryMarshal.Read<uint>(one));
    }

    public void FillRect(Vector2 topLeft, Vector2 bottomRight, Color color)
    {
        // Edges grow outward to whole pixels with no soft border: 2.3 to 4.1 paints columns 2, 3
        // and 4.
        var x0 = Math.Max(0, (int)MathF.Floor(topLeft.X));
        var y0 = Math.Max(0, (int)MathF.Floor(topLeft.Y));
        var x1 = Math.Min(_width, (int)MathF.Ceiling(bottomRight.X));
        var y1 = Math.Min(_height, (int)MathF.Ceiling(bottomRight.Y));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                Blend(x, y, color, 1f);
            }
        }
    }

    /// <summary>Every pixel within <paramref name="halfWidth"/> of the segment, with a one-pixel soft edge.</summary>
    public void Segment(Vector2 a, Vector2 b, float halfWidth, Color color)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - halfWidth - 1f));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - halfWidth - 1f));
        var x1 = Math.Min(_width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + halfWidth + 1f));
        var y1 = Math.Min(_height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + halfWidth + 1f));
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Clamping to the ends gives round caps; a segment of zero length becomes a dot
                // instead of dividing by zero.
                var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
                var distance = Vector2.Distance(p, a + ab * t);
                // With a half width of 2, coverage is full up to distance 1.5, half at 2 and gone
                // at 2.5.
                var coverage = Math.Clamp(halfWidth + 0.5f - distance, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>
    /// Does no bounds check, so callers must clip first: an x past the width would land in the next
    /// row.
    /// </summary>
    private void Blend(int x, int y, Color color, float coverage)
    {
        var i = (y * _width + x) * 4;
        var k = coverage * color.a;
        _pixels[i] = Mix(_pixels[i], color.r, k);
        _pixels[i + 1] = Mix(_pixels[i + 1], color.g, k);
        _pixels[i + 2] = Mix(_pixels[i + 2], color.b, k);
        // Keeps the larger alpha, so a faint stroke over an opaque fill leaves it opaque.
        _pixels[i + 3] = (byte)Math.Max(_pixels[i + 3], (int)(k * 255f + 0.5f));
    }

    private static byte Mix(byte under, float over, float k) => (byte)Math.Clamp((int)(under + (over * 255f - under) * k + 0.5f), 0, 255);

    private static (byte R, byte G, byte B, byte A) Bytes(Color c) =>
        ((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
         (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
