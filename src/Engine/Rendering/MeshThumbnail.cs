using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Draws a model's meshes into a small texture on the CPU: an orthographic view along a direction,
/// a depth buffer, a key light, a rim light and the materials' colours and textures over a backdrop
/// (see <see cref="ThumbnailLook"/>). Menus use it for pictures of parts; it needs no window, so it
/// behaves the same headless.
/// </summary>
public static class MeshThumbnail
{
    // Drawn at twice the size and averaged down, which smooths the edges.
    private const int Supersample = 2;

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector2 UvA, Vector2 UvB, Vector2 UvC, Material? Material,
        Color ColourA, Color ColourB, Color ColourC);

    /// <summary>
    /// The model (and its children) seen along <paramref name="viewDirection"/>, filling the picture with
    /// a small margin; pixels that show nothing stay transparent. A model with no meshes gives a
    /// transparent picture and a log line.
    /// </summary>
    public static Texture2D Render(GameObject model, int width, int height, Vector3 viewDirection) =>
        Render(model, width, height, viewDirection, ThumbnailLook.Plain);

    /// <summary>As <see cref="Render(GameObject, int, int, Vector3)"/>, lit and backed as <paramref name="look"/> says.</summary>
    public static Texture2D Render(GameObject model, int width, int height, Vector3 viewDirection, ThumbnailLook look)
    {
        var picture = new Texture2D(width, height) { name = model ? model.name + " Thumbnail" : "Thumbnail" };
        var triangles = Collect(model);
        if (triangles.Count == 0)
        {
            Debug.LogError($"MeshThumbnail: {(model ? model.name : "(none)")} has no meshes to draw.");
            picture.Apply();
            return picture;
        }
        var forward = viewDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        var upHint = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, forward));
        var up = Vector3.Cross(forward, right);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in triangles)
        {
            foreach (var p in (ReadOnlySpan<Vector3>)[t.A, t.B, t.C])
            {
                var q = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
        }
        var w = width * Supersample;
        var h = height * Supersample;
        var extent = max - min;
        var scale = 0.9f * MathF.Min(w / MathF.Max(extent.X, 1e-4f), h / MathF.Max(extent.Y, 1e-4f));
        var centre = (min + max) / 2f;
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        var colours = Backdrop(look, w, h);
        var lighting = new Lighting(look, forward);
        foreach (var t in triangles)
        {
            Draw(t, Screen(t.A), Screen(t.B), Screen(t.C), lighting, w, h, depth, colours);
        }
        picture.SetPixels(Downsample(colours, width, height));
        picture.Apply();
        return picture;

        Vector3 Screen(Vector3 p) => new(
            w / 2f + (Vector3.Dot(p, right) - centre.X) * scale,
            h / 2f - (Vector3.Dot(p, up) - centre.Y) * scale,
            Vector3.Dot(p, forward));
    }

    private static List<Triangle> Collect(GameObject model)
    {
        var triangles = new List<Triangle>();
        if (!model)
        {
            return triangles;
        }
        var toModel = model.transform.worldToLocalMatrix;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || !mesh || !mesh.isReadable)
            {
                continue;
            }
            var matrix = renderer.transform.localToWorldMatrix * toModel;
            var vertices = mesh.vertices;
            var uv = mesh.uv;
            var vertexColours = mesh.colors;
            var materials = renderer.sharedMaterials;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var material = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
                var indices = mesh.GetTriangles(s);
                for (var i = 0; i + 2 < indices.Length; i += 3)
                {
                    var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
                    triangles.Add(new Triangle(
                        Vector3.Transform(vertices[a], matrix), Vector3.Transform(vertices[b], matrix), Vector3.Transform(vertices[c], matrix),
                        UvAt(uv, a), UvAt(uv, b), UvAt(uv, c), material,
                        ColourAt(vertexColours, a), ColourAt(vertexColours, b), ColourAt(vertexColours, c)));
                }
            }
        }
        return triangles;
    }

    private static Vector2 UvAt(Vector2[] uv, int i) => i < uv.Length ? uv[i] : Vector2.Zero;

    // Meshes without vertex colours are drawn in their materials' colours alone.
    private static Color ColourAt(Color[] colours, int i) => i < colours.Length ? colours[i] : Color.white;

    private readonly struct Lighting(ThumbnailLook look, Vector3 forward)
    {
        public readonly Vector3 Forward = forward;
        public readonly Vector3 ToKey = Vector3.Normalize(-(look.KeyLight.LengthSquared() > 1e-8f ? look.KeyLight : ThumbnailLook.Plain.KeyLight));
        // Halfway between the key light and the viewer, for the highlight.
        public readonly Vector3 Half = Vector3.Normalize(Vector3.Normalize(-(look.KeyLight.LengthSquared() > 1e-8f ? look.KeyLight : ThumbnailLook.Plain.KeyLight)) - forward);
        public readonly ThumbnailLook Look = look;
    }

    private static Color[] Backdrop(in ThumbnailLook look, int w, int h)
    {
        var colours = new Color[w * h];
        if (look.BackdropTop.a <= 0f)
        {
            return colours;
        }
        for (var y = 0; y < h; y++)
        {
            var row = Color.Lerp(look.BackdropTop, look.BackdropBottom, y / (float)Math.Max(1, h - 1));
            for (var x = 0; x < w; x++)
            {
                // The glow sits a little below the middle, where the model stands.
                var dx = (x - w * 0.5f) / (w * 0.5f);
                var dy = (y - h * 0.55f) / (h * 0.5f);
                var glow = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                var c = Color.Lerp(row, look.BackdropGlow, glow * glow * look.BackdropGlow.a);
                colours[y * w + x] = c with { a = 1f };
            }
        }
        return colours;
    }

    private static void Draw(in Triangle t, Vector3 a, Vector3 b, Vector3 c, in Lighting lighting, int w, int h, float[] depth, Color[] colours)
    {
        var forward = lighting.Forward;
        var look = lighting.Look;
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        var normal = Vector3.Cross(t.B - t.A, t.C - t.A);
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }
        normal = Vector3.Normalize(normal);
        // Both faces are lit as the one turned to the viewer, so open shells read as solid.
        if (Vector3.Dot(normal, forward) > 0f)
        {
            normal = -normal;
        }
        var light = look.Ambient + (1f - look.Ambient) * MathF.Max(0f, Vector3.Dot(normal, lighting.ToKey));
        var edge = MathF.Pow(1f - MathF.Abs(Vector3.Dot(normal, forward)), 2f) * look.RimStrength;
        var material = t.Material;
        var tint = material is not null && material ? material.color : new Color(0.7f, 0.7f, 0.72f);
        var texture = material is not null && material ? material.mainTexture : null;
        var gloss = material is not null && material ? material.GetFloat("_Glossiness") : 0.5f;
        var shine = look.Highlight * gloss * MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, lighting.Half)), 24f);
        var (addR, addG, addB) = (look.RimLight.r * edge + shine, look.RimLight.g * edge + shine, look.RimLight.b * edge + shine);

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                var wa = Edge(b, c, p) / area;
                var wb = Edge(c, a, p) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f)
                {
                    continue;
                }
                var z = wa * a.Z + wb * b.Z + wc * c.Z;
                var i = y * w + x;
                if (z >= depth[i])
                {
                    continue;
                }
                depth[i] = z;
                var vertex = new Color(
                    wa * t.ColourA.r + wb * t.ColourB.r + wc * t.ColourC.r,
                    wa * t.ColourA.g + wb * t.ColourB.g + wc * t.ColourC.g,
                    wa * t.ColourA.b + wb * t.ColourB.b + wc * t.ColourC.b, 1f);
                var colour = new Color(tint.r * vertex.r, tint.g * vertex.g, tint.b * vertex.b, 1f);
                if (texture is not null && texture)
                {
                    var uv = wa * t.UvA + wb * t.UvB + wc * t.UvC;
                    var texel = texture.GetPixel((int)MathF.Floor(uv.X * texture.width), (int)MathF.Floor((1f - uv.Y) * texture.height));
                    colour = new Color(colour.r * texel.r, colour.g * texel.g, colour.b * texel.b, 1f);
                }
                colours[i] = new Color(
                    Math.Clamp(colour.r * light + addR, 0f, 1f),
                    Math.Clamp(colour.g * light + addG, 0f, 1f),
                    Math.Clamp(colour.b * light + addB, 0f, 1f),
                    1f);
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Color[] Downsample(Color[] big, int width, int height)
    {
        var small = new Color[width * height];
        var bigWidth = width * Supersample;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f, alpha = 0f;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var c = big[(y * Supersample + sy) * bigWidth + x * Supersample + sx];
                        // Colours weighted by coverage, so the edges do not darken towards the transparent black.
                        r += c.r * c.a;
                        g += c.g * c.a;
                        b += c.b * c.a;
                        alpha += c.a;
                    }
                }
                small[y * width + x] = alpha > 0f ? new Color(r / alpha, g / alpha, b / alpha, alpha / (Supersample * Supersample)) : Color.clear;
            }
        }
        return small;
    }
}
