using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Text;
using Raylib_cs;
using Camera = Khiaban.Engine.Camera;
using Color = Khiaban.Engine.Color;
using Material = Khiaban.Engine.Material;
using Mesh = Khiaban.Engine.Mesh;
using Rectangle = Raylib_cs.Rectangle;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Draws the 3D view the engine's <see cref="RenderQueue"/> lays out: sky, the queue's opaque items,
/// then its transparent ones, then world texts, particles, sprites and lines, into an off-screen target at
/// <see cref="Screen.renderScale"/> of the window, scaled up onto the window; with anti-aliasing on,
/// through a multisampled buffer resolved into that target (or the window). Opaque copies of one
/// mesh with one material (the cars' wheels, the parts of many cars alike) go in one instanced
/// draw: on a software renderer each draw call costs far more than its vertices.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // World texts are rasterised at a fixed pixel size; the quad gives them their size in the world.
    private const float PixelsPerEm = 64f;

    private readonly LitShaderSet _shaders = new();
    private readonly LitShader.PointLight[] _drawLights = new LitShader.PointLight[LitShader.MaxLights];
    private readonly RenderQueue _queue = new();
    private readonly Dictionary<(Mesh, int, Material), InstanceGroup> _groupMap = [];
    private readonly List<InstanceGroup> _groups = [];
    private readonly Stack<InstanceGroup> _freeGroups = new();
    private Matrix4x4[] _instanceData = new Matrix4x4[256];
    private uint _instanceBuffer;
    private int _instanceBufferCapacity;
    private readonly GpuResources _resources;
    private readonly TextTextureCache _texts;
    private readonly List<LitShader.PointLight> _lights = [];
    private readonly Mesh _quad;
    private readonly BillboardPass _billboards;
    private readonly GlowPass _glows;
    private readonly SkyPass _sky = new();
    private readonly GroundShadowPass _groundShadows = new();
    private Raylib_cs.Shader _copy;
    private RenderTexture2D _target;
    private readonly MultisampleTarget _multisample = new();
    private readonly ShadowPass _shadows;
    private bool _shadowed;
    private float _farClip;
    private readonly List<(float Distance, int Start, int Count, bool Reached)> _chunksInView = [];
    private int _chunksInShadowReach;
    private (int Start, int Count)[] _runs = new (int, int)[64];
    private float _nightLights;

    public SceneRenderer(TextTextureCache texts, GpuResources resources)
    {
        _texts = texts;
        _resources = resources;
        _quad = Primitives.Quad();
        _billboards = new BillboardPass(resources);
        _glows = new GlowPass(resources);
        _shadows = new ShadowPass(resources);
    }

    /// <summary>Draw calls of the last frame (for the benchmarks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles handed to the driver in the last frame (for the benchmarks), before its culling.</summary>
    public int Triangles { get; private set; }

    /// <summary>The opaque draws of one mesh, sub-mesh and material this frame, nearest first.</summary>
    private sealed class InstanceGroup
    {
        public readonly List<RenderItem> Items = [];
        public GpuMesh Gpu = null!;
        public int Offset;
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        DrawCalls = 0;
        Triangles = 0;
        // The sun's map first: it has its own buffer, drawn before the view's is bound.
        _shadowed = Camera.main is { } viewer && _shadows.Render(viewer, RenderSettings.sunDirection, SunColor().Length());
        DrawCalls += _shadows.DrawCalls;
        Triangles += _shadows.Triangles;
        // At full scale the view goes straight onto the window: copying a window-sized target costs a
        // whole extra pass of pixels, which a software renderer feels.
        var direct = Screen.renderScale >= 0.999f;
        var width = direct ? windowWidth : Math.Max(1, (int)(windowWidth * Screen.renderScale));
        var height = direct ? windowHeight : Math.Max(1, (int)(windowHeight * Screen.renderScale));
        if (!direct)
        {
            EnsureTarget(width, height);
            Raylib.BeginTextureMode(_target);
        }
        var camera = Camera.main;
        // Resolved into the window or the scaled view when the 3D view is done.
        _multisample.Begin(width, height, camera is null ? 0 : QualitySettings.antiAliasing);
        if (camera is not null && camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(RenderSettings.skyHorizonColor));
            if (camera is null)
            {
                DrawSky();
            }
        }
        if (camera is not null)
        {
            Rlgl.DrawRenderBatchActive();
            DrawWorld(camera, width, height);
        }
        _multisample.End();
        if (direct)
        {
            return;
        }
        Raylib.EndTextureMode();

        // Render textures are stored upside down. The view's alpha is the materials' own (a facade's
        // marks its windows), not coverage: copied, not blended over what the window held before.
        var source = new Rectangle(0, 0, width, -height);
        Rlgl.DisableColorBlend();
        // A shader that only samples: a software renderer has a faster way to copy with it than with
        // the default one, which tints by the vertex colour.
        if (_copy.Id == 0)
        {
            _copy = Raylib.LoadShaderFromMemory(null, CopyFragmentSource);
        }
        Raylib.BeginShaderMode(_copy);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private const string CopyFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private void DrawSky()
    {
        var top = ToRaylib(RenderSettings.skyTopColor);
        var horizon = ToRaylib(RenderSettings.skyHorizonColor);
        var fog = RenderSettings.fog ? ToRaylib(RenderSettings.fogColor) : horizon;
        // Without fog the lower band is the horizon colour the view was cleared to: no need to fill it again.
        _sky.Draw(top, horizon, fog, !fog.Equals(horizon));
    }

    private void DrawWorld(Camera camera, int width, int height)
    {
        _queue.Build(camera, width / (float)height);
        var eye = _queue.eye;
        var viewProjection = _queue.viewProjection;
        _farClip = camera.farClipPlane;

        CollectLights(eye);
        var sunColor = SunColor();
        _nightLights = Math.Clamp((0.22f - (RenderSettings.sun is { } s && s.isActiveAndEnabled ? s.intensity : 1f)) / 0.07f, 0f, 1f);
        var ambient = ToVector(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        var fog = LitShader.Fog(RenderSettings.fog, (int)RenderSettings.fogMode + 1, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);

        _shaders.BeginFrame(eye, RenderSettings.sunDirection, sunColor, ambient, ToVector(RenderSettings.fogColor), fog, RenderSettings.wetness);
        if (_shadowed)
        {
            _shaders.UseShadows(_shadows.WorldToShadow, 1f / _shadows.Size, _shadows.Texel * 1.5f, QualitySettings.shadows == ShadowQuality.All);
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(_shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        var instancing = _shaders.Get(LitFeatures.Instanced).InstanceAttribute >= 0;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // our front faces wind clockwise, which GL calls back faces
        Rlgl.DisableColorBlend();
        GroupOpaque(instancing);
        // Single draws first (they include the big merged scenery, which hides much of the rest), then the instanced groups.
        foreach (var group in _groups)
        {
            if (group.Items.Count == 1 || !instancing)
            {
                foreach (var item in group.Items)
                {
                    DrawItemNow(item, group.Gpu, viewProjection);
                }
            }
        }
        if (instancing && UploadInstances())
        {
            foreach (var group in _groups)
            {
                if (group.Items.Count > 1)
                {
                    DrawGroupNow(group, viewProjection);
                }
            }
        }
        if (camera.clearFlags != CameraClearFlags.SolidColor)
        {
            var below = RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.skyHorizonColor;
            _sky.Draw(_queue.view, _queue.projection, ToVector(RenderSettings.skyTopColor), ToVector(RenderSettings.skyHorizonColor), ToVector(below),
                RenderSettings.sunDirection, sunColor, RenderSettings.cloudCover, Time.time);
            Rlgl.EnableBackfaceCulling();
        }
        if (QualitySettings.shadows != ShadowQuality.Disable)
        {
            // With the sun's map the patches under the bodies alone; without it their cast shadows too.
            var sunShadow = _shadowed ? 0f : SunShadowDarkness(RenderSettings.sunDirection, sunColor, ambient);
            _groundShadows.Draw(_queue, camera.cullingMask, RenderSettings.sunDirection, sunShadow, QualitySettings.shadowDistance);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (ref readonly var item in _queue.transparent)
        {
            if (_resources.Mesh(item.mesh) is { } gpu)
            {
                DrawItemNow(item, gpu, viewProjection);
            }
        }
        DrawWorldTexts(viewProjection, camera);
        Rlgl.DisableShader();
        _billboards.Draw(camera, _queue);
        _glows.Draw(camera, _queue);
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
        if (_shadowed)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // Windows light up as the sun goes down: full at night, none by day or under clouds.
    private float WindowGlow(Material m) => m.HasProperty("_NightWindows") ? m.GetFloat("_NightWindows") * _nightLights : 0f;

    /// <summary>
    /// How much of a flat ground's light the sun's shadow takes away: in the lit shader a shadowed
    /// pixel keeps the ambient light and loses the sun's.
    /// </summary>
    internal static float SunShadowDarkness(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient)
    {
        if (sunDirection.LengthSquared() < 1e-8f)
        {
            return 0f;
        }
        var down = -Vector3.Normalize(sunDirection).Y;
        var sun = (sunColor.X + sunColor.Y + sunColor.Z) / 3f * MathF.Max(down, 0f);
        var sky = (ambient.X + ambient.Y + ambient.Z) / 3f;
        return sun + sky < 1e-4f || down < 0.05f || sunColor.Length() < 0.05f ? 0f : Math.Clamp(sun / (sun + sky), 0f, 0.8f);
    }

    private static Vector3 SunColor()
    {
        var sun = RenderSettings.sun;
        return sun is not null && sun.isActiveAndEnabled ? ToVector(sun.color) * sun.intensity : new Vector3(0.9f, 0.88f, 0.82f);
    }

    /// <summary>Sorts this frame's opaque draws (already nearest first) into groups of one mesh, sub-mesh and material.</summary>
    private void GroupOpaque(bool instancing)
    {
        foreach (var group in _groups)
        {
            group.Items.Clear();
            _freeGroups.Push(group);
        }
        _groups.Clear();
        _groupMap.Clear();
        foreach (ref readonly var item in _queue.opaque)
        {
            var key = (item.mesh, item.subMesh, item.material);
            if (!instancing || !_groupMap.TryGetValue(key, out var group))
            {
                var gpu = _resources.Mesh(item.mesh);
                if (gpu is null)
                {
                    continue;
                }
                group = _freeGroups.Count > 0 ? _freeGroups.Pop() : new InstanceGroup();
                group.Gpu = gpu;
                _groups.Add(group);
                if (instancing)
                {
                    _groupMap[key] = group;
                }
            }
            group.Items.Add(item);
        }
    }

    /// <summary>All instanced groups' model matrices in one buffer, written once a frame before any of them is drawn.</summary>
    private bool UploadInstances()
    {
        var count = 0;
        foreach (var group in _groups)
        {
            if (group.Items.Count > 1)
            {
                group.Offset = count;
                count += group.Items.Count;
            }
        }
        if (count == 0)
        {
            return false;
        }
        if (_instanceData.Length < count)
        {
            Array.Resize(ref _instanceData, Math.Max(count, _instanceData.Length * 2));
        }
        foreach (var group in _groups)
        {
            if (group.Items.Count > 1)
            {
                for (var i = 0; i < group.Items.Count; i++)
                {
                    // Row-vector rows are GL's columns, so the matrix goes in as it is.
                    _instanceData[group.Offset + i] = group.Items[i].localToWorld;
                }
            }
        }
        var bytes = count * 64;
        fixed (Matrix4x4* data = _instanceData)
        {
            if (_instanceBuffer == 0 || _instanceBufferCapacity < bytes)
            {
                if (_instanceBuffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(_instanceBuffer);
                }
                _instanceBufferCapacity = _instanceData.Length * 64;
                _instanceBuffer = Rlgl.LoadVertexBuffer(data, _instanceBufferCapacity, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_instanceBuffer, data, bytes, 0);
            }
        }
        return _instanceBuffer != 0;
    }

    private void DrawGroupNow(InstanceGroup group, in Matrix4x4 viewProjection)
    {
        var first = group.Items[0];
        var m = first.material;
        BindMaterial(m, out var emission, out var glossiness, out var uv);
        var min = first.bounds.min;
        var max = first.bounds.max;
        foreach (var item in group.Items)
        {
            min = Vector3.Min(min, item.bounds.min);
            max = Vector3.Max(max, item.bounds.max);
        }
        var glow = WindowGlow(m);
        var shader = UseShader(m, glossiness, LitFeatures.Instanced | (glow > 0f ? LitFeatures.Windows : LitFeatures.None), min, max);
        if (shader.InstanceAttribute < 0)
        {
            foreach (var item in group.Items)
            {
                DrawItemNow(item, group.Gpu, viewProjection);
            }
            return;
        }
        shader.SetInstancedDraw(viewProjection, ToVector4(m.color), emission, glossiness, uv);
        shader.SetWindowGlow(glow);
        group.Gpu.DrawInstanced(first.subMesh, _instanceBuffer, shader.InstanceAttribute, group.Offset * 64, group.Items.Count);
        Drawn(group.Gpu.SubMeshes[first.subMesh].Count * group.Items.Count);
    }

    /// <summary>
    /// Binds the cheapest variant that draws this material the same: no light loop unless a point or
    /// spot light reaches the box from min to max (and then only those lights), no highlights on a matte material,
    /// no shadow lookups where no caster can shade the box.
    /// </summary>
    private LitShader UseShader(Material m, float glossiness, LitFeatures features, Vector3 min, Vector3 max, bool mayBeShadowed = true)
    {
        if (m.mainTexture is { } texture && texture)
        {
            features |= LitFeatures.Textured;
        }
        if (m.shader == Material.UnlitShader)
        {
            return _shaders.Use(features | LitFeatures.Unlit);
        }
        if (glossiness > LitShaderSet.MinGlossiness || _shaders.Wetness > 0f)
        {
            features |= LitFeatures.Specular;
        }
        // Most of the view lies outside every caster's shadow: there the map is not looked up at all.
        var shadowed = mayBeShadowed && _shadowed && _shadows.Reaches(min, max);
        var count = 0;
        foreach (var light in _lights)
        {
            var nearest = Vector3.Clamp(light.Position, min, max);
            if (Vector3.DistanceSquared(nearest, light.Position) < light.Range * light.Range)
            {
                _drawLights[count++] = light;
            }
        }
        if (count == 0)
        {
            return _shaders.Use(features, shadowed);
        }
        var shader = _shaders.Use(features | LitFeatures.Lights, shadowed);
        shader.SetLights(_drawLights.AsSpan(0, count));
        return shader;
    }

    private void BindMaterial(Material m, out Vector3 emission, out float glossiness, out Vector4 uvTransform)
    {
        var texture = _resources.Texture(m.mainTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        emission = m.IsKeywordEnabled("_EMISSION") || m.HasProperty("_EmissionColor") ? ToVector(m.GetColor("_EmissionColor")) : Vector3.Zero;
        glossiness = m.HasProperty("_Glossiness") ? m.GetFloat("_Glossiness") : 0.3f;
        var scale = m.mainTextureScale;
        var offset = m.mainTextureOffset;
        uvTransform = new Vector4(scale, offset.X, offset.Y);
    }

    private void DrawItemNow(in RenderItem item, GpuMesh gpu, in Matrix4x4 viewProjection)
    {
        var m = item.material;
        BindMaterial(m, out var emission, out var glossiness, out var uv);
        var glow = WindowGlow(m);
        var features = glow > 0f ? LitFeatures.Windows : LitFeatures.None;
        if (item.pass == RenderPass.Opaque && item.subMesh == 0 && item.mesh.chunks.Length > 0)
        {
            CollectChunksInView(item);
            // The sun's map is looked up only in the chunks some caster's shadow can reach.
            for (var pass = 0; pass < 2; pass++)
            {
                var reached = pass == 0;
                if ((reached ? _chunksInShadowReach : _chunksInView.Count - _chunksInShadowReach) == 0)
                {
                    continue;
                }
                var part = UseShader(m, glossiness, features, item.bounds.min, item.bounds.max, mayBeShadowed: reached);
                part.SetDraw(item.localToWorld, viewProjection, ToVector4(m.color), emission, glossiness, uv);
                part.SetWindowGlow(glow);
                DrawChunkRuns(gpu, reached);
            }
            return;
        }
        var shader = UseShader(m, glossiness, features, item.bounds.min, item.bounds.max);
        shader.SetDraw(item.localToWorld, viewProjection, ToVector4(m.color), emission, glossiness, uv);
        shader.SetWindowGlow(glow);
        gpu.Draw(item.subMesh);
        Drawn(gpu.SubMeshes[item.subMesh].Count);
    }

    /// <summary>
    /// The chunks of a merged mesh that are in view and within their reach of the far plane, nearest
    /// first, so the depth test spares the pixels behind them; each marked with whether a caster's
    /// shadow can reach it.
    /// </summary>
    private void CollectChunksInView(in RenderItem item)
    {
        var eye = _queue.eye;
        _chunksInView.Clear();
        _chunksInShadowReach = 0;
        foreach (ref readonly var chunk in item.mesh.chunks)
        {
            var bounds = chunk.bounds.Transformed(item.localToWorld);
            if (!_queue.IsVisible(bounds) || _queue.IsOccluded(bounds))
            {
                continue;
            }
            var distance = Vector3.Distance(eye, bounds.ClosestPoint(eye));
            if (distance <= _farClip * MathF.Min(1f, chunk.reach))
            {
                var reached = _shadowed && _shadows.Reaches(bounds.min, bounds.max);
                _chunksInShadowReach += reached ? 1 : 0;
                _chunksInView.Add((distance, chunk.indexStart, chunk.indexCount, reached));
            }
        }
        _chunksInView.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Draws the collected chunks that are (or are not) within a shadow's reach; runs that follow on in the mesh go as one draw.</summary>
    private void DrawChunkRuns(GpuMesh gpu, bool reached)
    {
        if (_runs.Length < _chunksInView.Count)
        {
            _runs = new (int, int)[Math.Max(_chunksInView.Count, _runs.Length * 2)];
        }
        var count = 0;
        var indices = 0;
        foreach (var (_, start, length, inShadowReach) in _chunksInView)
        {
            if (inShadowReach != reached)
            {
                continue;
            }
            if (count > 0 && _runs[count - 1].Start + _runs[count - 1].Count == start)
            {
                _runs[count - 1].Count += length;
            }
            else
            {
                _runs[count++] = (start, length);
            }
            indices += length;
        }
        gpu.DrawRuns(_runs.AsSpan(0, count));
        if (count > 0)
        {
            Drawn(indices);
        }
    }

    /// <summary>One draw of this many indices went to the driver.</summary>
    private void Drawn(int indices)
    {
        DrawCalls++;
        Triangles += indices / 3;
        DriverFlush.Drawn(indices);
    }

    private void DrawWorldTexts(in Matrix4x4 viewProjection, Camera camera)
    {
        var quad = _resources.Mesh(_quad);
        if (quad is null)
        {
            return;
        }
        foreach (var text in RenderWorld.texts)
        {
            if (string.IsNullOrEmpty(text.text) || !_queue.IsVisible(text.bounds))
            {
                continue;
            }
            var bitmap = TextSystem.Render(text.text, new TextStyle(PixelsPerEm, text.bold));
            if (bitmap.IsEmpty)
            {
                continue;
            }
            var worldPerPixel = text.fontSize / PixelsPerEm;
            var w = bitmap.Width * worldPerPixel;
            var h = bitmap.Height * worldPerPixel;
            var boxCenterX = (bitmap.OriginX + bitmap.LayoutWidth / 2f - bitmap.Width / 2f) * worldPerPixel;
            var boxCenterY = -(bitmap.OriginY + bitmap.LayoutHeight / 2f - bitmap.Height / 2f) * worldPerPixel;
            var anchor = text.alignment switch
            {
                WorldTextAlignment.Left => bitmap.LayoutWidth * worldPerPixel / 2f,
                WorldTextAlignment.Right => -bitmap.LayoutWidth * worldPerPixel / 2f,
                _ => 0f,
            };
            var rotation = text.faceCamera ? camera.transform.rotation : text.transform.rotation;
            var scale = text.transform.lossyScale;
            var model = Matrix4x4.CreateScale(w, h, 1f)
                * Matrix4x4.CreateTranslation(anchor - boxCenterX, -boxCenterY, 0f)
                * Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(text.transform.position);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_texts.Get(bitmap).Id);
            _shaders.Use(LitFeatures.Unlit | LitFeatures.Textured).SetDraw(model, viewProjection, ToVector4(text.color), Vector3.Zero, 0f, new Vector4(1, -1, 0, 1));
            quad.Draw(0);
            DrawCalls++;
        }
    }

    private void CollectLights(Vector3 eye)
    {
        _lights.Clear();
        foreach (var light in RenderWorld.lights)
        {
            if (light.type == LightType.Directional || light.intensity <= 0f)
            {
                continue;
            }
            var t = light.transform;
            var position = t.position;
            var range = light.range;
            if (Vector3.DistanceSquared(position, eye) > (range + 150f) * (range + 150f))
            {
                continue;
            }
            var color = ToVector(light.color) * light.intensity;
            if (light.type == LightType.Spot)
            {
                var half = light.spotAngle * 0.5f * Mathf.Deg2Rad;
                _lights.Add(new LitShader.PointLight(position, range, t.forward, MathF.Cos(half * 0.7f), color, MathF.Cos(half)));
            }
            else
            {
                _lights.Add(new LitShader.PointLight(position, range, Vector3.UnitZ, -2f, color, -3f));
            }
        }
        if (_lights.Count > LitShader.MaxLights)
        {
            _lights.Sort((a, b) => Vector3.DistanceSquared(a.Position, eye).CompareTo(Vector3.DistanceSquared(b.Position, eye)));
            _lights.RemoveRange(LitShader.MaxLights, _lights.Count - LitShader.MaxLights);
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }
        _shaders.Dispose();
        _sky.Dispose();
        if (_copy.Id != 0)
        {
            Raylib.UnloadShader(_copy);
        }
        _multisample.Dispose();
        _shadows.Dispose();
    }

    private static Vector3 ToVector(Color c) => new(c.r, c.g, c.b);

    private static Vector4 ToVector4(Color c) => new(c.r, c.g, c.b, c.a);

    internal static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));
}
