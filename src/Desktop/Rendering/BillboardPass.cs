/*
 * Turns particle systems, sprites and lines into textured quads, in that order, inside one
 * WorldBatch. Draw culls each object by its bounds and passes the visible ones to a drawing
 * method, which flushes the pending batch, sets its own blend mode and texture, and emits corners
 * through Corner. Particles and lines are turned to the viewer, while sprites keep their
 * transform's orientation. Corner and ToByte also serve GlowPass.
 */
using System.Numerics;
using Khiaban.Engine;
using Raylib_cs;
using Camera = Khiaban.Engine.Camera;
using Color = Khiaban.Engine.Color;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Particles, sprites and lines: many small quads a frame, drawn through raylib's immediate batch
/// with the scene's camera, alpha-blended (or additive for glowing particles), without depth writes.
/// </summary>
internal sealed class BillboardPass
{
    private readonly GpuResources _resources;
    private readonly Khiaban.Engine.Texture2D _softDot = SoftDot(32);

    public BillboardPass(GpuResources resources) => _resources = resources;

    /// <summary>A round spot fading to its edge: what a particle looks like without a texture of its own.</summary>
    private static Khiaban.Engine.Texture2D SoftDot(int size)
    {
        var dot = new Khiaban.Engine.Texture2D(size, size) { name = "Soft Dot", wrapMode = TextureWrapMode.Clamp };
        // For 32 pixels this is 15.5, between the two middle ones. Distance is 1 at the middle of
        // an edge and about 1.41 in a corner, where the clamp below keeps alpha at 0.
        var half = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the rim: halfway out, alpha is about 0.25 instead of 0.5.
                dot.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }
        dot.Apply();
        return dot;
    }

    /// <summary>
    /// Counts quads emitted since the latest Draw began; culled objects and skipped line segments
    /// are not in it.
    /// </summary>
    public int Quads { get; private set; }

    public void Draw(Camera camera, RenderQueue queue)
    {
        Quads = 0;
        var batch = WorldBatch.Begin(queue);

        // The camera's axes are shared by all particles, so their quads lie parallel to the
        // picture plane.
        var right = camera.transform.right;
        var up = camera.transform.up;
        foreach (var system in RenderWorld.particleSystems)
        {
            if (system.particleCount == 0 || !queue.IsVisible(system.bounds))
            {
                continue;
            }
            DrawParticles(system, right, up);
        }
        foreach (var sprite in RenderWorld.spriteRenderers)
        {
            if (sprite.sprite is { } s && s && queue.IsVisible(sprite.bounds))
            {
                DrawSprite(sprite, s);
            }
        }
        foreach (var line in RenderWorld.lines)
        {
            // A single point has no segment, and this also keeps the segment count in DrawLine
            // above zero.
            if (line.positionCount >= 2 && queue.IsVisible(line.bounds))
            {
                DrawLine(line, camera.transform.position);
            }
        }

        batch.End();
    }

    private void DrawParticles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        var additive = system.sharedMaterial is { } m && (m.IsKeywordEnabled("_ADDITIVE") || m.shader.Contains("Additive", StringComparison.Ordinal));
        // Blending applies when the batch is drawn, not when a quad is added, so waiting quads
        // must go out before the mode changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var texture = _resources.Texture(system.sharedMaterial?.mainTexture ?? _softDot);
        var toWorld = system.worldSpace ? Matrix4x4.Identity : system.transform.localToWorldMatrix;
        var tint = system.sharedMaterial?.color ?? Color.white;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in system.particles)
        {
            // Only local-space centres go through the transform. The size is not transformed, so
            // scaling the system spreads its particles without enlarging them.
            var center = system.worldSpace ? p.position : Vector3.Transform(p.position, toWorld);
            var half = p.size * 0.5f;
            var c = p.color * tint;
            Quad(center, right * half, up * half, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawSprite(SpriteRenderer renderer, Sprite sprite)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var texture = _resources.Texture(sprite.texture);
        var size = renderer.size;
        var t = renderer.transform;
        var scale = t.lossyScale;
        // Half extents, so centre plus or minus them gives the corners. A flip negates the axis,
        // which mirrors the picture without touching the texture coordinates.
        var right = t.right * (size.X * scale.X * 0.5f) * (renderer.flipX ? -1f : 1f);
        var up = t.up * (size.Y * scale.Y * 0.5f) * (renderer.flipY ? -1f : 1f);
        // Maps the pivot from 0..1 to -1..1 half extents. Pivot (0, 0) gives (-1, -1), so the
        // centre moves by right + up and that corner lands on the transform's position; since
        // flipped axes are used, a flip turns about the pivot.
        var pivotOffset = (sprite.pivot - new Vector2(0.5f)) * 2f;
        var center = t.position - right * pivotOffset.X - up * pivotOffset.Y;
        var r = sprite.rect;
        // Pixel rect to texture fractions: x 64 in a texture 256 wide gives 0.25. The smaller v
        // goes to the upper corners below.
        float u0 = r.x / sprite.texture.width, u1 = r.xMax / sprite.texture.width;
        float v0 = r.y / sprite.texture.height, v1 = r.yMax / sprite.texture.height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Color4(renderer.color);
        Corner(center - right - up, u0, v1);
        Corner(center + right - up, u1, v1);
        Corner(center + right + up, u1, v0);
        Corner(center - right + up, u0, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Quads++;
    }

    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_resources.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        var count = line.positionCount;
        var toWorld = line.useWorldSpace ? Matrix4x4.Identity : line.transform.localToWorldMatrix;
        // Four points make three segments, or four when looped, where the modulo below joins the
        // last point to the first.
        var segments = line.loop ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = Vector3.Transform(line.GetPosition(i), toWorld);
            var b = Vector3.Transform(line.GetPosition((i + 1) % count), toWorld);
            // Width and colour advance by segment index, not by length, so short and long segments
            // take equal shares of the change.
            var t0 = i / (float)segments;
            var t1 = (i + 1) / (float)segments;
            var along = b - a;
            // Perpendicular to both the segment and the view towards its middle, which turns the
            // ribbon's flat side to the eye.
            var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
            // The cross product vanishes for a zero-length segment or one pointing straight at the
            // eye; normalizing it would give NaN corners.
            if (side.LengthSquared() < 1e-10f)
            {
                continue;
            }
            side = Vector3.Normalize(side);
            var w0 = Mathf.Lerp(line.startWidth, line.endWidth, t0) * 0.5f;
            var w1 = Mathf.Lerp(line.startWidth, line.endWidth, t1) * 0.5f;
            var c0 = Color.Lerp(line.startColor, line.endColor, t0);
            var c1 = Color.Lerp(line.startColor, line.endColor, t1);
            Color4(c0);
            Corner(a - side * w0, 0, 0);
            Color4(c1);
            Corner(b - side * w1, 1, 0);
            Corner(b + side * w1, 1, 1);
            Color4(c0);
            Corner(a + side * w0, 0, 1);
            Quads++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Quad(Vector3 center, Vector3 right, Vector3 up, Color color)
    {
        Color4(color);
        Corner(center - right - up, 0, 1);
        Corner(center + right - up, 1, 1);
        Corner(center + right + up, 1, 0);
        Corner(center - right + up, 0, 0);
        Quads++;
    }

    /// <summary>
    /// The texture coordinate must come first, because Vertex3f stores the vertex with the
    /// coordinate and colour current at that moment.
    /// </summary>
    internal static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Color4(Color c) =>
        Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 becomes 128. Colours outside 0..1 are clamped, so 1.2
    /// gives 255 rather than wrapping round.
    /// </summary>
    internal static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

}
