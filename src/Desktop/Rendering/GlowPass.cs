using System.Numerics;
using Khiaban.Engine;
using Raylib_cs;
using Camera = Khiaban.Engine.Camera;
using Color = Khiaban.Engine.Color;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The lamps' halos and, on a wet road, the streaks of their reflections: one texture, added to
/// the picture in one batch of quads after everything else in the world, tested against the depth
/// but not written to it. A halo is drawn a little towards the eye, so the lamp's own body does not
/// cut it; a reflection lies flat on the road where the eye sees the lamp's mirror image, stretched
/// towards the eye as light on wet asphalt is.
/// </summary>
internal sealed class GlowPass
{
    // Past this a lamp is a speck the fog mostly takes.
    private const float MaxDistance = 260f;

    // A far lamp keeps a few pixels of halo: the angle it subtends does not shrink below this.
    private const float MinAngularSize = 0.006f;

    private const float PoolLift = 0.17f;

    private readonly GpuResources _resources;
    private readonly Khiaban.Engine.Texture2D _halo = Halo(64);
    private readonly Khiaban.Engine.Texture2D _pool = Pool(64);
    private readonly List<Vector3> _points = [];

    public GlowPass(GpuResources resources) => _resources = resources;

    /// <summary>Halos and reflections drawn in the last frame (for the benchmarks).</summary>
    public int Quads { get; private set; }

    /// <summary>A bright core in a wide soft skirt.</summary>
    private static Khiaban.Engine.Texture2D Halo(int size)
    {
        var halo = new Khiaban.Engine.Texture2D(size, size) { name = "Lamp Halo", wrapMode = TextureWrapMode.Clamp };
        var half = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                var skirt = MathF.Max(0f, 1f - d);
                var a = Math.Clamp(0.8f * MathF.Exp(-10f * d * d) + 0.5f * skirt * skirt, 0f, 1f);
                halo.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        halo.Apply();
        return halo;
    }

    /// <summary>A cone of light seen from above: narrow at the lamps (v = 0), brightest a little ahead, fading far off.</summary>
    private static Khiaban.Engine.Texture2D Pool(int size)
    {
        var pool = new Khiaban.Engine.Texture2D(size, size) { name = "Light Pool", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            var v = y / (size - 1f);
            var along = Math.Clamp(v / 0.1f, 0f, 1f) * MathF.Pow(1f - v, 1.6f);
            var halfWidth = 0.1f + 0.9f * v;
            for (var x = 0; x < size; x++)
            {
                var across = MathF.Abs(x / (size - 1f) * 2f - 1f) / halfWidth;
                var edge = Math.Clamp((1f - across) / 0.45f, 0f, 1f);
                pool.SetPixel(x, y, new Color(1f, 1f, 1f, along * edge * edge * (3f - 2f * edge)));
            }
        }
        pool.Apply();
        return pool;
    }

    public void Draw(Camera camera, RenderQueue queue)
    {
        Quads = 0;
        if (RenderWorld.glows.Count == 0 && RenderWorld.lightPools.Count == 0)
        {
            return;
        }
        var batch = WorldBatch.Begin(queue);
        Rlgl.SetBlendMode(BlendMode.Additive);
        var eye = queue.eye;
        DrawPools(queue, eye);
        Rlgl.SetTexture(_resources.Texture(_halo).Id);
        Rlgl.Begin(DrawMode.Quads);

        var right = camera.transform.right;
        var up = camera.transform.up;
        var wetness = RenderSettings.wetness;
        foreach (var glow in RenderWorld.glows)
        {
            if (glow.intensity <= 0f)
            {
                continue;
            }
            glow.WorldPoints(_points);
            foreach (var p in _points)
            {
                var toEye = eye - p;
                var distance = toEye.Length();
                if (distance > MaxDistance || distance < 0.05f)
                {
                    continue;
                }
                var strength = glow.intensity * glow.Facing(p, eye) * (1f - RenderSettings.FogAmount(distance));
                if (strength < 0.01f)
                {
                    continue;
                }
                var half = MathF.Max(glow.size, distance * MinAngularSize) * 0.5f * (1f + MathF.Max(0f, strength - 1f) * 0.6f);
                if (!queue.IsVisible(new Bounds(p, new Vector3(half * 2f))))
                {
                    continue;
                }
                var pull = MathF.Min(0.4f, distance * 0.5f);
                var shrink = (distance - pull) / distance;
                Halo(p + toEye / distance * pull, right * (half * shrink), up * (half * shrink), glow.color, MathF.Min(strength, 1f));
                if (wetness > 0f)
                {
                    Reflection(p, eye, glow.reflectionHeight, glow.size, glow.color, MathF.Min(strength, 1.5f) * wetness * 0.5f);
                }
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        batch.End();
    }

    private void DrawPools(RenderQueue queue, Vector3 eye)
    {
        if (RenderWorld.lightPools.Count == 0)
        {
            return;
        }
        Rlgl.SetTexture(_resources.Texture(_pool).Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var pool in RenderWorld.lightPools)
        {
            if (pool.intensity <= 0f)
            {
                continue;
            }
            var t = pool.transform;
            var forward = t.forward;
            forward.Y = 0f;
            if (forward.LengthSquared() < 1e-6f)
            {
                continue;
            }
            forward = Vector3.Normalize(forward);
            var side = new Vector3(forward.Z, 0f, -forward.X) * (pool.width * 0.5f);
            // Just above the kerbs, so the light reaches the pavement as well as the road.
            var start = new Vector3(t.position.X, pool.groundHeight + PoolLift, t.position.Z);
            var end = start + forward * pool.length;
            var middle = (start + end) * 0.5f;
            if (!queue.IsVisible(new Bounds(middle, new Vector3(pool.length, 1f, pool.length))))
            {
                continue;
            }
            var alpha = pool.intensity * (1f - RenderSettings.FogAmount(Vector3.Distance(eye, middle)));
            Color4(pool.color, MathF.Min(alpha, 1f));
            Corner(start - side, 0, 0);
            Corner(start + side, 1, 0);
            Corner(end + side, 1, 1);
            Corner(end - side, 0, 1);
            Quads++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private void Halo(Vector3 center, Vector3 right, Vector3 up, Color color, float alpha)
    {
        Color4(color, alpha);
        Corner(center - right - up, 0, 1);
        Corner(center + right - up, 1, 1);
        Corner(center + right + up, 1, 0);
        Corner(center - right + up, 0, 0);
        Quads++;
    }

    /// <summary>The lamp at <paramref name="lamp"/> mirrored in the wet ground at <paramref name="ground"/>, as a streak on the ground.</summary>
    private void Reflection(Vector3 lamp, Vector3 eye, float ground, float size, Color color, float alpha)
    {
        var above = lamp.Y - ground;
        if (!float.IsFinite(ground) || above < 0.05f || eye.Y - ground < 0.05f || alpha < 0.01f)
        {
            return;
        }
        // Where the line from the eye to the lamp's mirror image meets the ground.
        var mirror = new Vector3(lamp.X, ground - above, lamp.Z);
        var t = (eye.Y - ground) / (eye.Y - mirror.Y);
        var hit = eye + (mirror - eye) * t;
        var along = new Vector3(hit.X - eye.X, 0f, hit.Z - eye.Z);
        var reach = along.Length();
        if (reach < 0.5f)
        {
            return;
        }
        along /= reach;
        var side = new Vector3(along.Z, 0f, -along.X) * (size * 0.3f);
        // Higher lamps and farther ones streak longer; close to the eye the ground is seen so steeply
        // that a short piece of it fills the screen, so the eye's side of the streak is kept short there.
        var length = Math.Clamp(above * 2.5f + reach * 0.3f, 1f, 20f);
        var far = hit + along * (length * 0.7f);
        var near = hit - along * MathF.Min(length * 0.6f, reach * 0.2f);
        far.Y = near.Y = ground + 0.03f;
        Color4(color, alpha);
        Corner(near - side, 0, 1);
        Corner(near + side, 1, 1);
        Corner(far + side, 1, 0);
        Corner(far - side, 0, 0);
        Quads++;
    }

    private static void Corner(Vector3 p, float u, float v) => BillboardPass.Corner(p, u, v);

    private static void Color4(Color c, float alpha) =>
        Rlgl.Color4ub(BillboardPass.ToByte(c.r), BillboardPass.ToByte(c.g), BillboardPass.ToByte(c.b), BillboardPass.ToByte(alpha));
}
