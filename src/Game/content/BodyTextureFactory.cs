using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>
/// Body textures, drawn pixel by pixel, multiplied with the paint. They follow the body's UVs:
/// u runs from the nose (0) to the tail (1); v climbs one side from the sill, crosses the roof's
/// middle at 0.5 and comes down the other side, so each image is mirrored about its middle row and
/// both sides match. The patterns repeat seamlessly across the edges.
/// </summary>
public static class BodyTextureFactory
{
    public const int Size = 256;

    /// <summary>Where the UV layout puts the sides: s = 0 at the sill, <see cref="ShoulderS"/> at the shoulder, 1 on the roof's middle.</summary>
    internal const float SideBottomS = 0.14f;
    internal const float ShoulderS = 0.72f;

    public static readonly string[] Names = ["Plain", "Racing Stripes", "Flames", "Carbon", "Camouflage", "Checker", "Gradient"];

    /// <summary>The textures in the order of <see cref="Names"/>, which is the catalogue's order.</summary>
    public static List<Texture2D> CreateAll() => [.. Names.Select(Create)];

    public static Texture2D Create(string name)
    {
        Func<float, float, Color> paint = name switch
        {
            "Plain" => static (_, _) => Color.white,
            "Racing Stripes" => Stripes,
            "Flames" => Flames,
            "Carbon" => Carbon,
            "Camouflage" => Camouflage,
            "Checker" => Checker,
            "Gradient" => Gradient,
            _ => Unknown(name),
        };
        var texture = new Texture2D(Size, Size) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            // Row 0 is the top of the image, v = 1.
            var v = 1f - (y + 0.5f) / Size;
            var s = v < 0.5f ? v * 2f : (1f - v) * 2f;
            for (var x = 0; x < Size; x++)
            {
                var u = (x + 0.5f) / Size;
                pixels[y * Size + x] = paint(u, s);
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Func<float, float, Color> Unknown(string name)
    {
        Debug.LogError($"BodyTextureFactory: there is no body texture named \"{name}\"; a plain one is made instead.");
        return static (_, _) => Color.white;
    }

    private static readonly Color Ink = new(0.1f, 0.1f, 0.11f);

    // Two wide stripes over the bonnet, roof and boot, running on down the nose and the tail.
    private static Color Stripes(float u, float s) => s is > 0.925f and < 0.975f ? Ink : Color.white;

    // Tongues licking back from the front wheel along the side band.
    private static Color Flames(float u, float s)
    {
        var h = (s - SideBottomS) / (ShoulderS - SideBottomS);
        if (h is < 0f or > 1f)
        {
            return Color.white;
        }
        // Each tongue reaches back a different length; the front is solid fire.
        var reach = 0.22f + 0.2f * MathF.Pow(MathF.Abs(MathF.Sin(h * 7.3f + 0.6f)), 0.7f) + 0.08f * MathF.Sin(h * 23f);
        reach *= 1f - 0.6f * MathF.Abs(h - 0.45f);
        var t = u / reach;
        if (t > 1f)
        {
            return Color.white;
        }
        var edge = Math.Clamp((1f - t) * 6f, 0f, 1f);
        var hot = new Color(1f, 0.92f, 0.25f);
        var mid = new Color(1f, 0.45f, 0.05f);
        var cool = new Color(0.75f, 0.08f, 0.04f);
        var fire = t < 0.5f ? Color.Lerp(hot, mid, t * 2f) : Color.Lerp(mid, cool, (t - 0.5f) * 2f);
        var outline = edge < 0.35f ? Color.Lerp(Ink, fire, edge / 0.35f) : fire;
        return outline;
    }

    // A 2x2 twill weave of dark fibres.
    private static Color Carbon(float u, float s)
    {
        const int cells = 64;
        var cx = (int)(u * cells);
        var cy = (int)(s * cells * 0.5f);
        var fx = u * cells - cx;
        var fy = s * cells * 0.5f - cy;
        var warp = ((cx + cy) / 2 % 2) == 0;
        var across = warp ? fx : fy;
        var shade = 0.22f + 0.22f * MathF.Sin(across * MathF.PI);
        return new Color(shade, shade, shade * 1.05f);
    }

    // Blobs of four colours from two octaves of noise that repeats every image.
    private static Color Camouflage(float u, float s)
    {
        var n = 0.65f * Noise(u * 6f, s * 3f, 6, 3) + 0.35f * Noise(u * 12f + 3.1f, s * 6f + 1.7f, 12, 6);
        var m = Noise(u * 5f + 7.3f, s * 2.5f + 4.1f, 5, 2);
        if (n < 0.42f)
        {
            return new Color(0.35f, 0.4f, 0.22f);
        }
        if (n < 0.55f)
        {
            return m < 0.5f ? new Color(0.55f, 0.47f, 0.3f) : new Color(0.42f, 0.48f, 0.28f);
        }
        return n < 0.66f ? new Color(0.23f, 0.2f, 0.14f) : new Color(0.72f, 0.68f, 0.52f);
    }

    private static Color Checker(float u, float s)
    {
        var cx = (int)(u * 24f);
        var cy = (int)(s * 8f);
        return (cx + cy) % 2 == 0 ? Color.white : Ink;
    }

    // Dark at the sills fading to the paint at the shoulders, and toward the tail.
    private static Color Gradient(float u, float s)
    {
        var up = Math.Clamp((s - SideBottomS) / (ShoulderS - SideBottomS), 0f, 1f);
        var k = 0.25f + 0.75f * up * up * (3f - 2f * up);
        k *= 1f - 0.35f * u;
        return new Color(k, k, k);
    }

    /// <summary>Value noise on a lattice that wraps every <paramref name="periodX"/> by <paramref name="periodY"/> cells.</summary>
    private static float Noise(float x, float y, int periodX, int periodY)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float Lattice(int i, int j)
        {
            i = ((i % periodX) + periodX) % periodX;
            j = ((j % periodY) + periodY) % periodY;
            var h = (uint)(i * 374761393 + j * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffff) / 65535f;
        }
        var a = Mathf.LerpUnclamped(Lattice(x0, y0), Lattice(x0 + 1, y0), fx);
        var b = Mathf.LerpUnclamped(Lattice(x0, y0 + 1), Lattice(x0 + 1, y0 + 1), fx);
        return Mathf.LerpUnclamped(a, b, fy);
    }
}
