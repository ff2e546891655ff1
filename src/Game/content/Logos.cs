using Khiaban.Engine;
using Khiaban.Engine.Text;

namespace Khiaban.Game.content;

/// <summary>
/// The splash logos, drawn by code: the game's title over a stretch of road, and the studio's mark.
/// Both are white-on-transparent where the splash fades them, so the fade works on their alpha alone.
/// </summary>
public static class Logos
{
    public const string Title = "خیابان";
    public const string Studio = "استودیو کوچه";

    public const int Width = 1024;
    public const int Height = 512;

    private static readonly Color Asphalt = new(0.16f, 0.17f, 0.19f);
    private static readonly Color Kerb = new(0.85f, 0.85f, 0.82f);
    private static readonly Color Stripe = new(0.98f, 0.78f, 0.18f);
    private static readonly Color Ink = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Tile = new(0.12f, 0.58f, 0.62f);
    private static readonly Color Brick = new(0.86f, 0.55f, 0.32f);

    /// <summary>"خیابان" in big letters on a road whose centre stripes run out to both sides.</summary>
    public static Texture2D TitleLogo()
    {
        var texture = New("Title Logo");
        var top = 250;
        var bottom = 410;
        FillRect(texture, 0, top, Width, bottom, Asphalt);
        FillRect(texture, 0, top, Width, top + 8, Kerb);
        FillRect(texture, 0, bottom - 8, Width, bottom, Kerb);
        var middle = (top + bottom) / 2;
        for (var x = 12; x < Width; x += 120)
        {
            FillRect(texture, x, middle - 6, x + 70, middle + 6, Stripe);
        }
        // The word sits on the road, its lower half over the asphalt like paint on the street.
        DrawText(texture, Title, 230f, Width / 2, 235, Ink, shadow: true);
        texture.Apply();
        return texture;
    }

    /// <summary>The studio's mark: a tiled arch, the door at the end of an alley, over the studio's name.</summary>
    public static Texture2D StudioLogo()
    {
        var texture = New("Studio Logo");
        var cx = Width / 2;
        var cy = 170;
        Ring(texture, cx, cy, 150, 136, Tile);
        // The arch: a round-topped doorway in brick with a dark opening.
        FillArch(texture, cx, cy + 110, 80, 190, Brick);
        FillArch(texture, cx, cy + 110, 50, 150, Asphalt);
        for (var i = -2; i <= 2; i++)
        {
            FillRect(texture, cx + (i * 34) - 12, cy + 118, cx + (i * 34) + 12, cy + 126, Stripe);
        }
        DrawText(texture, Studio, 96f, cx, 420, Ink, shadow: false);
        texture.Apply();
        return texture;
    }

    private static Texture2D New(string name) =>
        new(Width, Height) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };

    private static void FillRect(Texture2D texture, int x0, int y0, int x1, int y1, Color color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(texture.height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(texture.width, x1); x++)
            {
                texture.SetPixel(x, y, color);
            }
        }
    }

    private static void Ring(Texture2D texture, int cx, int cy, float outer, float inner, Color color)
    {
        var r = (int)MathF.Ceiling(outer) + 1;
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                // One pixel of soft edge each side keeps the circle from stair-stepping.
                var coverage = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                Blend(texture, x, y, color, coverage);
            }
        }
    }

    /// <summary>A doorway standing on (cx, baseY): straight sides and a half-round top.</summary>
    private static void FillArch(Texture2D texture, int cx, int baseY, int halfWidth, int height, Color color)
    {
        var springY = baseY - height + halfWidth;
        for (var y = baseY - height - 1; y < baseY; y++)
        {
            for (var x = cx - halfWidth - 1; x <= cx + halfWidth + 1; x++)
            {
                float coverage;
                if (y >= springY)
                {
                    coverage = Math.Clamp(halfWidth - MathF.Abs(x - cx) + 0.5f, 0f, 1f);
                }
                else
                {
                    var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - springY) * (y - springY)));
                    coverage = Math.Clamp(halfWidth - d + 0.5f, 0f, 1f);
                }
                Blend(texture, x, y, color, coverage);
            }
        }
    }

    /// <summary>Shaped, right-to-left text centred on x with its layout box's bottom at <paramref name="bottom"/>.</summary>
    private static void DrawText(Texture2D texture, string text, float size, int centreX, int bottom, Color color, bool shadow)
    {
        var bitmap = TextSystem.Render(text, new TextStyle(size, Bold: true));
        if (bitmap.IsEmpty)
        {
            Debug.LogError($"The logo text \"{text}\" rendered empty; the logo is drawn without it.");
            return;
        }
        var left = centreX - bitmap.OriginX - (int)(bitmap.LayoutWidth / 2f);
        var top = bottom - bitmap.OriginY - (int)bitmap.LayoutHeight;
        if (shadow)
        {
            Stamp(texture, bitmap, left + 6, top + 8, new Color(0f, 0f, 0f), 0.55f);
        }
        Stamp(texture, bitmap, left, top, color, 1f);
    }

    private static void Stamp(Texture2D texture, TextBitmap bitmap, int left, int top, Color color, float strength)
    {
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var coverage = bitmap[x, y];
                if (coverage != 0)
                {
                    Blend(texture, left + x, top + y, color, coverage / 255f * strength);
                }
            }
        }
    }

    /// <summary>Paints over what is there, straight (not premultiplied) alpha.</summary>
    private static void Blend(Texture2D texture, int x, int y, Color color, float coverage)
    {
        if (coverage <= 0f || (uint)x >= (uint)texture.width || (uint)y >= (uint)texture.height)
        {
            return;
        }
        var under = texture.GetPixel(x, y);
        var a = coverage + (under.a * (1f - coverage));
        if (a <= 0f)
        {
            return;
        }
        Color mixed = new(
            ((color.r * coverage) + (under.r * under.a * (1f - coverage))) / a,
            ((color.g * coverage) + (under.g * under.a * (1f - coverage))) / a,
            ((color.b * coverage) + (under.b * under.a * (1f - coverage))) / a,
            a);
        texture.SetPixel(x, y, mixed);
    }
}
