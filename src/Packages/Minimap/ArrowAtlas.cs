/*
 * Rasterises a notched arrowhead once per heading and returns sprites that share one texture.
 * Build walks a grid of cells and has Draw fill each one; Draw supersamples every pixel, testing
 * the points with InChevron, which rests on InTriangle and Cross. IndexOf has to keep the step and
 * order Build uses, because its result indexes the returned array.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.Minimap;

/// <summary>
/// The player's arrow drawn at <see cref="Directions"/> headings into one texture, since UI images
/// cannot be rotated: the minimap shows the sprite nearest the heading.
/// </summary>
public static class ArrowAtlas
{
    public const int Directions = 36;
    public const int Cell = 32;
    private const int Columns = 6;

    public static Sprite[] Build(Color fill, Color border)
    {
        // Rounds up so a partly filled last row still gets room; 36 headings in 6 columns give 6
        // rows.
        var rows = (Directions + Columns - 1) / Columns;
        var texture = new Texture2D(Columns * Cell, rows * Cell) { name = "Minimap Arrow", wrapMode = TextureWrapMode.Clamp };
        var sprites = new Sprite[Directions];
        for (var i = 0; i < Directions; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            Draw(texture, col * Cell, row * Cell, i * 360f / Directions, fill, border);
            sprites[i] = new Sprite(texture, new Rect(col * Cell, row * Cell, Cell, Cell), new Vector2(0.5f, 0.5f));
        }
        texture.Apply();
        return sprites;
    }

    /// <summary>The sprite for a heading in degrees, clockwise from north.</summary>
    public static int IndexOf(float headingDegrees)
    {
        var step = 360f / Directions;
        // Rounding can reach Directions itself, so the remainder folds it back to north: 357 gives
        // 35.7, rounds to 36 and becomes 0.
        return (int)MathF.Round(Mathf.Repeat(headingDegrees, 360f) / step) % Directions;
    }

    private static void Draw(Texture2D texture, int ox, int oy, float degrees, Color fill, Color border)
    {
        var a = degrees * Mathf.Deg2Rad;
        var (sin, cos) = MathF.SinCos(a);
        const int samples = 4;
        for (var py = 0; py < Cell; py++)
        {
            for (var px = 0; px < Cell; px++)
            {
                var inner = 0;
                var outer = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var x = px + (sx + 0.5f) / samples - Cell / 2f;
                        var y = Cell / 2f - (py + (sy + 0.5f) / samples);
                        // Turns the sample back by the heading so the shape itself stays
                        // unrotated: at 90 degrees a point due east lands on the tip's axis.
                        var u = x * cos - y * sin;
                        var v = x * sin + y * cos;
                        if (InChevron(u, v, 1f))
                        {
                            inner++;
                        }
                        if (InChevron(u, v, 1.3f))
                        {
                            outer++;
                        }
                    }
                }
                const float all = samples * samples;
                var c = border;
                c.a = outer / all;
                if (inner > 0)
                {
                    // Colour follows the fill's share of the covered samples, alpha the covered
                    // share of all 16: inner 4 and outer 16 give an opaque pixel, one quarter
                    // fill.
                    c = Color.Lerp(border, fill, inner / (float)Math.Max(outer, 1));
                    c.a = outer / all;
                }
                texture.SetPixel(ox + px, oy + py, c);
            }
        }
    }

    /// <summary>
    /// The notch makes the outline concave, so it is split into two triangles along tip to notch.
    /// At scale 1.3 the farthest corner is about 14.7 from the centre, within the half cell of 16,
    /// so no heading is cut off.
    /// </summary>
    private static bool InChevron(float u, float v, float scale)
    {
        var tip = new Vector2(0f, 11f) * scale;
        var right = new Vector2(8f, -8f) * scale;
        var notch = new Vector2(0f, -3.5f) * scale;
        var left = new Vector2(-8f, -8f) * scale;
        var p = new Vector2(u, v);
        return InTriangle(p, tip, right, notch) || InTriangle(p, tip, notch, left);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean outside; a zero, on an edge, counts as inside, and either winding
        // works.
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (b.X - p.X) * (a.Y - p.Y);
}
