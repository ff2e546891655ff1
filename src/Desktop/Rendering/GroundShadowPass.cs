using System.Numerics;
using Khiaban.Engine;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Shadows of the moving bodies (the cars) laid on the ground as soft dark shapes, without a shadow
/// map: each body's box in its own axes, its outline cast along the sun onto the ground found under
/// it, and a darker patch right under it where little light gets in. A few triangles a car, a few
/// thousand pixels blended, instead of a map drawn and read over much of the view.
/// </summary>
internal sealed class GroundShadowPass
{
    /// <summary>Above the ground found under the body, so the road does not hide the shadow.</summary>
    public const float Lift = 0.05f;

    /// <summary>Width of the soft edge, metres: half inside the outline, half outside.</summary>
    public const float Rim = 0.4f;

    /// <summary>How much the patch right under a body darkens what the sun's shadow left.</summary>
    public const float ContactDarkness = 0.35f;

    /// <summary>A car narrows towards its roof: the top of its box, as a share of the box's width and length.</summary>
    public static readonly Vector2 RoofScale = new(0.85f, 0.6f);

    private readonly Dictionary<Rigidbody, int> _bodyIndex = [];
    private readonly List<Body> _bodies = [];

    private struct Body
    {
        public Rigidbody Rigidbody;
        public Matrix4x4 ToWorld;
        public Matrix4x4 ToLocal;
        public Vector3 Min;
        public Vector3 Max;
    }

    /// <param name="sunShadow">How much of the light the sun's shadow takes away (0 at night: then only the patches under the bodies).</param>
    /// <param name="reach">Metres from the eye past which no shadow is drawn; they fade out before it.</param>
    public void Draw(RenderQueue queue, int cullingMask, Vector3 sunDirection, float sunShadow, float reach)
    {
        Gather(queue.eye, cullingMask, reach);
        if (_bodies.Count == 0)
        {
            return;
        }
        var batch = WorldBatch.Begin(queue);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Triangles);
        Span<Vector2> outline = stackalloc Vector2[GroundShadow.MaxCorners];
        Span<Vector2> inner = stackalloc Vector2[GroundShadow.MaxCorners];
        Span<Vector2> outer = stackalloc Vector2[GroundShadow.MaxCorners];
        Span<Vector2> under = stackalloc Vector2[GroundShadow.MaxCorners];
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var body in _bodies)
        {
            var centre = Vector3.Transform((body.Min + body.Max) * 0.5f, body.ToWorld);
            var size = (body.Max - body.Min).Length();
            var distance = Vector3.Distance(queue.eye, centre);
            var fade = (1f - SmoothStep(reach * 0.75f, reach, distance)) * (1f - RenderSettings.FogAmount(distance));
            if (fade < 0.01f || !queue.IsVisible(new Bounds(centre, new Vector3(size * 2f))))
            {
                continue;
            }
            Corners(body, corners, roof: false);
            var lowest = float.MaxValue;
            foreach (var c in corners)
            {
                lowest = MathF.Min(lowest, c.Y);
            }
            // The ground under the body (its wheels' bottoms need not be at the road's height); with
            // nothing within its own size below it, the shadow lies at the body's bottom.
            var ground = Physics.Raycast(centre, -Vector3.UnitY, out var hit, centre.Y - lowest + size, Physics.DefaultRaycastLayers, body.Rigidbody, QueryTriggerInteraction.Ignore)
                ? hit.point.Y
                : lowest;
            var height = ground + Lift;
            var count = GroundShadow.Footprint(corners, under);
            Corners(body, corners, roof: true);
            var cast = sunShadow > 0.01f ? GroundShadow.Outline(corners, sunDirection, ground, outline) : 0;
            if (cast > 2)
            {
                GroundShadow.Grow(outline[..cast], -Rim * 0.5f, inner);
                GroundShadow.Grow(outline[..cast], Rim * 0.5f, outer);
                Soft(inner[..cast], outer[..cast], height, sunShadow * fade);
            }
            if (count > 2)
            {
                GroundShadow.Grow(under[..count], -Rim * 0.6f, inner);
                GroundShadow.Grow(under[..count], Rim * 0.2f, outer);
                Soft(inner[..count], outer[..count], height, ContactDarkness * fade);
            }
        }
        Rlgl.End();
        batch.End();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The bodies near enough, each with the box around its shadow-casting renderers in its own axes.</summary>
    private void Gather(Vector3 eye, int cullingMask, float reach)
    {
        _bodies.Clear();
        _bodyIndex.Clear();
        var reachSquared = reach * reach;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var renderer in RenderWorld.meshRenderers)
        {
            if (renderer.isStatic || renderer.shadowCastingMode == ShadowCastingMode.Off || (cullingMask & (1 << renderer.gameObject.layer)) == 0
                || renderer.sharedMesh is not { } mesh || !mesh)
            {
                continue;
            }
            var bounds = renderer.bounds;
            if (Vector3.DistanceSquared(bounds.center, eye) > reachSquared + bounds.extents.LengthSquared() * 4f
                || renderer.GetComponentInParent<Rigidbody>() is not { } rigidbody)
            {
                continue;
            }
            if (!_bodyIndex.TryGetValue(rigidbody, out var index))
            {
                var toWorld = rigidbody.transform.localToWorldMatrix;
                if (!Matrix4x4.Invert(toWorld, out var toLocal))
                {
                    continue;
                }
                index = _bodies.Count;
                _bodyIndex.Add(rigidbody, index);
                _bodies.Add(new Body { Rigidbody = rigidbody, ToWorld = toWorld, ToLocal = toLocal, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) });
            }
            var body = _bodies[index];
            var toBody = renderer.transform.localToWorldMatrix * body.ToLocal;
            var local = mesh.bounds;
            var (min, max) = (local.min, local.max);
            for (var i = 0; i < 8; i++)
            {
                corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), toBody);
            }
            foreach (var c in corners)
            {
                body.Min = Vector3.Min(body.Min, c);
                body.Max = Vector3.Max(body.Max, c);
            }
            _bodies[index] = body;
        }
    }

    /// <summary>A level shape at <paramref name="height"/>, dark at <paramref name="alpha"/> inside <paramref name="inner"/>, fading to nothing at <paramref name="outer"/>.</summary>
    private static void Soft(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, float height, float alpha)
    {
        if (alpha < 0.01f)
        {
            return;
        }
        var dark = BillboardPass.ToByte(Math.Clamp(alpha, 0f, 1f));
        var centre = Vector2.Zero;
        foreach (var p in inner)
        {
            centre += p;
        }
        centre /= inner.Length;
        var n = inner.Length;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(centre, height, dark);
            Vertex(inner[i], height, dark);
            Vertex(inner[j], height, dark);

            Vertex(inner[i], height, dark);
            Vertex(outer[i], height, 0);
            Vertex(outer[j], height, 0);
            Vertex(inner[i], height, dark);
            Vertex(outer[j], height, 0);
            Vertex(inner[j], height, dark);
        }
    }

    /// <summary>The box's corners in the world; with <paramref name="roof"/> its top is drawn in to a car's roof.</summary>
    private static void Corners(in Body body, Span<Vector3> corners, bool roof)
    {
        var (min, max) = (body.Min, body.Max);
        var middle = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var top = (i & 2) != 0;
            var scale = top && roof ? RoofScale : Vector2.One;
            var local = new Vector3(
                middle.X + ((i & 1) == 0 ? -half.X : half.X) * scale.X,
                top ? max.Y : min.Y,
                middle.Z + ((i & 4) == 0 ? -half.Z : half.Z) * scale.Y);
            corners[i] = Vector3.Transform(local, body.ToWorld);
        }
    }

    private static void Vertex(Vector2 p, float height, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(p.X, height, p.Y);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
