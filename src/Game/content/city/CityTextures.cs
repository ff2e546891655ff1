using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// The city's few small textures, drawn by code: the road atlas (street, avenue, plain asphalt and
/// zebra columns), paving, and a facade of windows. Each is made once per seed and shared.
/// </summary>
internal static class CityTextures
{
    public const int RoadColumns = 4;
    public const int StreetColumn = 0;
    public const int AvenueColumn = 1;
    public const int AsphaltColumn = 2;
    public const int ZebraColumn = 3;

    /// <summary>Metres of road one pass of the road texture covers along the road: one dash and its gap.</summary>
    public const float RoadRepeat = 12f;

    /// <summary>Metres of paving one pass of the paving texture covers.</summary>
    public const float PavingRepeat = 4f;

    /// <summary>The facade texture holds this many window columns and floors.</summary>
    public const int FacadeCells = 8;

    public const float WindowSpacing = 3.5f;

    private const int ColumnWidth = 128;
    private const int RoadHeight = 128;

    public static Texture2D Road(int seed)
    {
        var t = new Texture2D(ColumnWidth * RoadColumns, RoadHeight) { name = "City Road" };
        var rng = new CityRandom(seed ^ 0x5EED);
        var white = new Color(0.92f, 0.92f, 0.88f);
        var yellow = new Color(0.95f, 0.76f, 0.18f);
        for (var y = 0; y < RoadHeight; y++)
        {
            for (var x = 0; x < t.width; x++)
            {
                var g = 0.25f + rng.Range(-0.025f, 0.025f);
                t.SetPixel(x, y, new Color(g, g, g * 1.03f));
            }
        }
        // Street: 9 m across the column, 1 m shoulders, two lanes, dashed white centre.
        var street = CityGenerator.RoadWidth(RoadKind.Street, 3.5f);
        Line(t, StreetColumn, 1f / street, 0.14f / street, white, dashed: false);
        Line(t, StreetColumn, 1f - 1f / street, 0.14f / street, white, dashed: false);
        Line(t, StreetColumn, 0.5f, 0.16f / street, white, dashed: true);
        // Avenue: 18 m, shoulders, two lanes each way with dashed dividers, a median between yellow lines.
        var avenue = CityGenerator.RoadWidth(RoadKind.Avenue, 3.5f);
        Line(t, AvenueColumn, 1f / avenue, 0.15f / avenue, white, dashed: false);
        Line(t, AvenueColumn, 1f - 1f / avenue, 0.15f / avenue, white, dashed: false);
        Line(t, AvenueColumn, 4.5f / avenue, 0.15f / avenue, white, dashed: true);
        Line(t, AvenueColumn, 1f - 4.5f / avenue, 0.15f / avenue, white, dashed: true);
        for (var y = 0; y < RoadHeight; y++)
        {
            for (var x = (int)(8f / avenue * ColumnWidth); x < (int)MathF.Ceiling(10f / avenue * ColumnWidth); x++)
            {
                var hatch = ((x + y) / 3) % 4 == 0;
                t.SetPixel(AvenueColumn * ColumnWidth + x, y, hatch ? new Color(0.78f, 0.78f, 0.74f) : new Color(0.3f, 0.3f, 0.3f));
            }
        }
        Line(t, AvenueColumn, 8.1f / avenue, 0.15f / avenue, yellow, dashed: false);
        Line(t, AvenueColumn, 9.9f / avenue, 0.15f / avenue, yellow, dashed: false);
        // Zebra: bars half a metre wide along the road, across a street's width.
        for (var y = 0; y < RoadHeight; y++)
        {
            for (var x = 0; x < ColumnWidth; x++)
            {
                var metres = x / (float)ColumnWidth * street;
                var bar = metres > 0.5f && metres < street - 0.5f && (int)(metres / 0.55f) % 2 == 0;
                if (bar && y > 4 && y < RoadHeight - 4)
                {
                    t.SetPixel(ZebraColumn * ColumnWidth + x, y, white);
                }
            }
        }
        t.Apply();
        return t;
    }

    public static Texture2D Paving(int seed)
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "City Paving" };
        var rng = new CityRandom(seed ^ 0x7A11);
        for (var ty = 0; ty < 4; ty++)
        {
            for (var tx = 0; tx < 4; tx++)
            {
                var shade = 0.72f + rng.Range(-0.05f, 0.05f);
                for (var y = 0; y < 16; y++)
                {
                    for (var x = 0; x < 16; x++)
                    {
                        var grout = x == 0 || y == 0;
                        var g = grout ? 0.5f : shade + rng.Range(-0.02f, 0.02f);
                        t.SetPixel(tx * 16 + x, ty * 16 + y, new Color(g, g * 0.98f, g * 0.94f));
                    }
                }
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Window columns and floors on a white wall, so the vertex colour gives each building its own
    /// wall. The alpha says how brightly a pane lights at night (1 dark, lower brighter): about half
    /// the windows, each its own warmth of lamp behind it.
    /// </summary>
    public static Texture2D Facade(int seed)
    {
        const int cell = 32;
        var size = cell * FacadeCells;
        var t = new Texture2D(size, size) { name = "City Facade" };
        var rng = new CityRandom(seed ^ 0xFACE);
        for (var fy = 0; fy < FacadeCells; fy++)
        {
            for (var fx = 0; fx < FacadeCells; fx++)
            {
                var roll = rng.Value();
                var lamp = rng.Value();
                var night = lamp < 0.5f ? 1f - (0.45f + lamp) : 1f;
                var glass = roll < 0.12f
                    ? new Color(0.78f, 0.70f, 0.52f) // curtains drawn
                    : roll < 0.2f
                        ? new Color(0.42f, 0.46f, 0.50f)
                        : new Color(0.22f, 0.27f, 0.33f);
                for (var y = 0; y < cell; y++)
                {
                    for (var x = 0; x < cell; x++)
                    {
                        Color c;
                        if (y < 3)
                        {
                            c = new Color(0.8f, 0.8f, 0.8f); // floor band
                        }
                        else if (x >= 7 && x < 25 && y >= 8 && y < 27)
                        {
                            // Sky reflected in the upper panes.
                            var sheen = (y - 8) / 19f * 0.12f;
                            c = new Color(glass.r + sheen, glass.g + sheen, glass.b + sheen * 1.4f);
                            if (x == 16 || y == 17)
                            {
                                c = new Color(0.55f, 0.55f, 0.55f);
                            }
                            else
                            {
                                c.a = night;
                            }
                        }
                        else if (x >= 6 && x < 26 && y >= 7 && y < 28)
                        {
                            c = new Color(0.6f, 0.6f, 0.6f); // frame
                        }
                        else
                        {
                            c = new Color(0.97f, 0.97f, 0.97f);
                        }
                        // Rows are stored bottom-up: texture v grows with height on the walls.
                        t.SetPixel(fx * cell + x, fy * cell + y, c);
                    }
                }
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The u range of an atlas column, kept off its edges so that filtering does not bleed in the neighbour.</summary>
    public static (float U0, float U1) Column(int column)
    {
        var pad = 1.5f / (ColumnWidth * RoadColumns);
        return (column / (float)RoadColumns + pad, (column + 1) / (float)RoadColumns - pad);
    }

    private static void Line(Texture2D t, int column, float at, float width, Color color, bool dashed)
    {
        var x0 = (int)MathF.Floor((at - width / 2f) * ColumnWidth);
        var x1 = Math.Max(x0 + 2, (int)MathF.Ceiling((at + width / 2f) * ColumnWidth));
        for (var y = 0; y < RoadHeight; y++)
        {
            if (dashed && y >= RoadHeight * 4 / 12)
            {
                continue;
            }
            for (var x = x0; x < x1; x++)
            {
                t.SetPixel(column * ColumnWidth + Math.Clamp(x, 0, ColumnWidth - 1), y, color);
            }
        }
    }
}
