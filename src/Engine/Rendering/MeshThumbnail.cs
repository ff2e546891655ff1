/*
 * Turns a model into a picture in one pass, entered through Render. Collect flattens the hierarchy
 * into a list of triangles in the model's own space, and Render fits the view to their extent
 * before it projects them. Draw then rasterises them one by one into depth and colour arrays that
 * Render allocates at the Supersample size, and Downsample averages the result into the texture.
 * Alpha in the colour array doubles as the mark of a covered sample, which Downsample relies on.
 * Nothing is kept between calls.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Draws a model's meshes into a small texture on the CPU: an orthographic view along a direction,
/// a depth buffer, one key light and the materials' colours and textures. Menus use it for pictures
/// of parts; it needs no window, so it behaves the same headless.
/// </summary>
public static class MeshThumbnail
{
    // Drawn at twice the size and averaged down, which smooths the edges.
    private const int Supersample = 2;
    /// <summary>
    /// The way the light travels, in the model's space, so turning the view changes which lit side
    /// is seen. Draw negates it to point at the light.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    /// <summary>
    /// Corners stay in model space because Draw takes the lighting normal from them; their
    /// projected positions are passed to it separately.
    /// </summary>
    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector2 UvA, Vector2 UvB, Vector2 UvC, Material? Material);

    /// <summary>
    /// The model (and its children) seen along <paramref name="viewDirection"/>, filling the picture with
    /// a small margin; pixels that show nothing stay transparent. A model with no meshes gives a
    /// transparent picture and a log line.
    /// </summary>
    public static Texture2D Render(GameObject model, int width, int height, Vector3 viewDirection)
    {
        var picture = new Texture2D(width, height) { name = model ? model.name + " Thumbnail" : "Thumbnail" };
        var triangles = Collect(model);
        if (triangles.Count == 0)
        {
            Debug.LogError($"MeshThumbnail: {(model ? model.name : "(none)")} has no meshes to draw.");
            picture.Apply();
            return picture;
        }
        // A view direction of almost no length cannot be normalised, so +Z stands in for it.
        var forward = viewDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        // Looking within about 8 degrees of straight up or down, Y is nearly parallel to forward
        // and their cross product nearly vanishes, so Z serves as the hint instead.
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
        // The tighter axis decides, and 0.9 leaves 5% free on each side of it. For a 64x64
        // picture, w and h are 128; an extent of 2 by 1 gives 0.9 * min(64, 128) = 57.6 samples
        // per unit, so the model spans 115.2 of 128. The 1e-4 floor avoids dividing by zero for a
        // model seen as a line or point.
        var scale = 0.9f * MathF.Min(w / MathF.Max(extent.X, 1e-4f), h / MathF.Max(extent.Y, 1e-4f));
        var centre = (min + max) / 2f;
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        var colours = new Color[w * h];

        foreach (var t in triangles)
        {
            Draw(t, Screen(t.A), Screen(t.B), Screen(t.C), forward, w, h, depth, colours);
        }
        picture.SetPixels(Downsample(colours, width, height));
        picture.Apply();
        return picture;

        // Y is subtracted because rows count downwards from the top. Z is the distance along the
        // view, so smaller means nearer.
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
        // Going through the root's inverse cancels its own position, rotation and scale, so the
        // view direction is read in the model's local axes.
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
            var materials = renderer.sharedMaterials;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                // Sub-meshes beyond the last material reuse it: with two materials, sub-meshes 0,
                // 1, 2 take slots 0, 1, 1. With none, Draw falls back to grey.
                var material = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
                var indices = mesh.GetTriangles(s);
                for (var i = 0; i + 2 < indices.Length; i += 3)
                {
                    var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
                    triangles.Add(new Triangle(
                        Vector3.Transform(vertices[a], matrix), Vector3.Transform(vertices[b], matrix), Vector3.Transform(vertices[c], matrix),
                        UvAt(uv, a), UvAt(uv, b), UvAt(uv, c), material));
                }
            }
        }
        return triangles;
    }

    private static Vector2 UvAt(Vector2[] uv, int i) => i < uv.Length ? uv[i] : Vector2.Zero;

    private static void Draw(in Triangle t, Vector3 a, Vector3 b, Vector3 c, Vector3 forward, int w, int h, float[] depth, Color[] colours)
    {
        // Twice the signed area on screen. An edge-on triangle has almost none and is dropped, as
        // the weights below divide by it.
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
        // Ambient and key light add up to 1 at most. The rim is zero face-on, rises to 0.15 at
        // grazing angles and is added after the tint, so it lightens outlines whatever the
        // material's colour.
        var light = 0.38f + 0.62f * MathF.Max(0f, Vector3.Dot(normal, -LightDirection));
        var rim = 0.15f * MathF.Pow(1f - MathF.Abs(Vector3.Dot(normal, forward)), 2f);
        var material = t.Material;
        var tint = material is not null && material ? material.color : new Color(0.7f, 0.7f, 0.72f);
        var texture = material is not null && material ? material.mainTexture : null;

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                // Each weight is the sub-triangle opposite a corner over the whole. Dividing by
                // the signed area makes the weights positive inside for either winding. With
                // corners (0,0), (4,0), (0,4) the area is 16, and the centre (1.5,1.5) gives 0.25,
                // 0.375, 0.375.
                var wa = Edge(b, c, p) / area;
                var wb = Edge(c, a, p) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f)
                {
                    continue;
                }
                // Plain linear blending is exact here, as an orthographic view has no perspective
                // divide. On equal depth the triangle drawn first stays.
                var z = wa * a.Z + wb * b.Z + wc * c.Z;
                var i = y * w + x;
                if (z >= depth[i])
                {
                    continue;
                }
                depth[i] = z;
                var colour = tint;
                if (texture is not null && texture)
                {
                    var uv = wa * t.UvA + wb * t.UvB + wc * t.UvC;
                    // V runs upwards while texel rows are taken from the top, hence 1 - V. The
                    // nearest texel is used, without filtering.
                    var texel = texture.GetPixel((int)MathF.Floor(uv.X * texture.width), (int)MathF.Floor((1f - uv.Y) * texture.height));
                    colour = new Color(colour.r * texel.r, colour.g * texel.g, colour.b * texel.b, 1f);
                }
                colours[i] = new Color(
                    Math.Clamp(colour.r * light + rim, 0f, 1f),
                    Math.Clamp(colour.g * light + rim, 0f, 1f),
                    Math.Clamp(colour.b * light + rim, 0f, 1f),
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
                // Dividing by summed alpha keeps the colour full while alpha carries the coverage:
                // one red sample of four gives red 1 with alpha 0.25.
                small[y * width + x] = alpha > 0f ? new Color(r / alpha, g / alpha, b / alpha, alpha / (Supersample * Supersample)) : Color.clear;
            }
        }
        return small;
    }
}
