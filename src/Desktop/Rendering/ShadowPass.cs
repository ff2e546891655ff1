using System.Numerics;
using Khiaban.Engine;
using Raylib_cs;
using static Khiaban.Desktop.Rendering.GlFunctions;
using Camera = Khiaban.Engine.Camera;
using Mesh = Khiaban.Engine.Mesh;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: the depth of everything that casts a shadow, seen from the sun over the
/// ground around the camera's point of interest. The lit shader compares against it with the
/// driver's filtered depth comparison (several taps for soft edges). Copies of one mesh go in one
/// instanced draw whatever their material: only depth is written. Drawn at the full setting only;
/// below it the cars' shadows are laid on the ground without a map (<see cref="GroundShadowPass"/>).
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    private const string FragmentSource = """
        #version 330
        void main() { }
        """;

    private readonly GpuResources _resources;
    private readonly RenderQueue _casters = new();
    private readonly ShadowView _view = new();
    private readonly Dictionary<(Mesh, int), List<Matrix4x4>> _groups = [];
    private readonly Stack<List<Matrix4x4>> _free = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private Raylib_cs.Shader _single;
    private Raylib_cs.Shader _instanced;
    private int _singleMvp;
    private int _instancedMvp;
    private int _instanceAttribute = -1;
    private uint _framebuffer;
    private uint _depth;
    private int _size;
    private bool _failed;
    // The casters' box in the map's clip space: only what overlaps it can be in their shadow.
    private Vector3 _castersMin;
    private Vector3 _castersMax;

    private readonly List<ShadowRoom> _rooms = [];
    private const int MaxRooms = 64;

    public ShadowPass(GpuResources resources) => _resources = resources;

    /// <summary>The map's depth texture (0 while there is none).</summary>
    public uint DepthTexture => _depth;

    public int Size => _size;

    /// <summary>World to the map's texture coordinates and depth, for the lit shader.</summary>
    public Matrix4x4 WorldToShadow { get; private set; }

    /// <summary>World metres of one texel.</summary>
    public float Texel => _view.texel;

    /// <summary>Draws and triangles of the last map.</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>
    /// Renders the map for this frame; false when shadows are off, the sun is too weak to cast
    /// them, nothing near the view casts one, or the driver cannot hold the map (then nothing is shadowed).
    /// </summary>
    public bool Render(Camera camera, Vector3 sunDirection, float sunStrength)
    {
        DrawCalls = 0;
        Triangles = 0;
        // Below the full setting the cars' shadows are laid on the ground without a map.
        if (QualitySettings.shadows != ShadowQuality.All || sunStrength < 0.05f || _failed || !Available || sunDirection.Y > -0.05f)
        {
            return false;
        }
        const int size = 2048;
        if (!Ensure(size))
        {
            return false;
        }
        var distance = QualitySettings.shadowDistance;
        var t = camera.transform;
        // The area is centred a little ahead of the camera: in a chase view that is the car and the road before it.
        var focus = t.position + t.forward * (distance * 0.35f);
        if (!_view.Fit(focus, sunDirection, distance * 0.5f, size))
        {
            return false;
        }
        _casters.BuildShadowCasters(_view.viewProjection, distance, RenderWorld.meshRenderers);
        if (!FitCasters(size, sunDirection))
        {
            return false;
        }
        WorldToShadow = _view.viewProjection * ShadowView.ClipToTexture;

        Rlgl.DrawRenderBatchActive();
        var previous = CurrentFramebuffer();
        var viewport = stackalloc int[4];
        GetIntegerv(ViewportBox, viewport);
        BindFramebuffer(Framebuffer, _framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        DrawCasters();
        Rlgl.DisableShader();
        BindFramebuffer(Framebuffer, previous);
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>
    /// Whether a box may be in some caster's shadow: it meets the space one caster's box sweeps away from
    /// the sun, inside the casters' part of the map. Draws that cannot be skip the map's lookups.
    /// </summary>
    public bool Reaches(Vector3 min, Vector3 max)
    {
        Project((min + max) * 0.5f, (max - min) * 0.5f, out var low, out var high);
        if (!Overlaps(low, high, _castersMin, _castersMax))
        {
            return false;
        }
        // Cars spread over the map's area: the box around them all takes in most of what is in it.
        // With a whole city casting, that box is the test (one per caster would cost more than it spares).
        if (_rooms.Count > MaxRooms)
        {
            return true;
        }
        foreach (var room in _rooms)
        {
            if (room.Meets(min, max))
            {
                return true;
            }
        }
        return false;
    }

    // Overlapping in the map's plane, and reaching at least as far from the sun as the caster does.
    private static bool Overlaps(Vector3 low, Vector3 high, Vector3 min, Vector3 max) =>
        low.X <= max.X && high.X >= min.X && low.Y <= max.Y && high.Y >= min.Y && high.Z >= min.Z;

    /// <summary>The casters' box in the map's clip space, widened by the filter's reach; false when nothing casts.</summary>
    private bool FitCasters(int size, Vector3 sunDirection)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The lit shader's taps and its offset along the normal reach a few texels past a caster's edge.
        var margin = new Vector3(8f / size, 8f / size, 0.01f);
        _rooms.Clear();
        foreach (ref readonly var item in _casters.opaque)
        {
            Project(item.bounds.center, item.bounds.extents, out var low, out var high);
            min = Vector3.Min(min, low);
            max = Vector3.Max(max, high);
            _rooms.Add(ShadowRoom.Of(item.bounds, sunDirection));
        }
        if (min.X > max.X)
        {
            return false;
        }
        _castersMin = Vector3.Max(min - margin, new Vector3(-1f, -1f, float.MinValue));
        _castersMax = Vector3.Min(max + margin, new Vector3(1f, 1f, float.MaxValue));
        return _castersMin.X < _castersMax.X && _castersMin.Y < _castersMax.Y;
    }

    // The map's projection is orthographic, so a box's corners land in the box around its centre's image.
    private void Project(Vector3 center, Vector3 extents, out Vector3 min, out Vector3 max)
    {
        var m = _view.viewProjection;
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        min = c - e;
        max = c + e;
    }

    private void DrawCasters()
    {
        foreach (var list in _groups.Values)
        {
            list.Clear();
            _free.Push(list);
        }
        _groups.Clear();
        foreach (ref readonly var item in _casters.opaque)
        {
            var key = (item.mesh, item.subMesh);
            if (!_groups.TryGetValue(key, out var list))
            {
                list = _free.Count > 0 ? _free.Pop() : [];
                _groups[key] = list;
            }
            list.Add(item.localToWorld);
        }
        var viewProjection = Matrix4x4.Transpose(_view.viewProjection);
        var count = 0;
        foreach (var list in _groups.Values)
        {
            if (list.Count > 1)
            {
                count += list.Count;
            }
        }
        var instancing = _instanceAttribute >= 0 && count > 0 && Upload(count);
        Rlgl.EnableShader(_single.Id);
        foreach (var ((mesh, subMesh), list) in _groups)
        {
            if (list.Count > 1 && instancing)
            {
                continue;
            }
            if (_resources.Mesh(mesh) is not { } gpu)
            {
                continue;
            }
            foreach (var model in list)
            {
                Rlgl.SetUniformMatrix(_singleMvp, Matrix4x4.Transpose(model * _view.viewProjection));
                gpu.Draw(subMesh);
                Drawn(gpu.SubMeshes[subMesh].Count);
            }
        }
        if (!instancing)
        {
            return;
        }
        Rlgl.EnableShader(_instanced.Id);
        Rlgl.SetUniformMatrix(_instancedMvp, viewProjection);
        var offset = 0;
        foreach (var ((mesh, subMesh), list) in _groups)
        {
            if (list.Count < 2)
            {
                continue;
            }
            if (_resources.Mesh(mesh) is { } gpu)
            {
                gpu.DrawInstanced(subMesh, _instanceBuffer, _instanceAttribute, offset * 64, list.Count);
                Drawn(gpu.SubMeshes[subMesh].Count * list.Count);
            }
            offset += list.Count;
        }
    }

    private bool Upload(int count)
    {
        if (_instances.Length < count)
        {
            Array.Resize(ref _instances, Math.Max(count, _instances.Length * 2));
        }
        var at = 0;
        foreach (var list in _groups.Values)
        {
            if (list.Count > 1)
            {
                foreach (var model in list)
                {
                    _instances[at++] = model;
                }
            }
        }
        fixed (Matrix4x4* data = _instances)
        {
            if (_instanceBuffer == 0 || _instanceCapacity < count * 64)
            {
                if (_instanceBuffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(_instanceBuffer);
                }
                _instanceCapacity = _instances.Length * 64;
                _instanceBuffer = Rlgl.LoadVertexBuffer(data, _instanceCapacity, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_instanceBuffer, data, count * 64, 0);
            }
        }
        return _instanceBuffer != 0;
    }

    private void Drawn(int indices)
    {
        DrawCalls++;
        Triangles += indices / 3;
        DriverFlush.Drawn(indices);
    }

    private bool Ensure(int size)
    {
        if (_framebuffer != 0 && _size == size)
        {
            return true;
        }
        Release();
        if (_single.Id == 0)
        {
            _single = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            _instanced = Raylib.LoadShaderFromMemory(InstancedVertexSource, FragmentSource);
            _singleMvp = Raylib.GetShaderLocation(_single, "mvp");
            _instancedMvp = Raylib.GetShaderLocation(_instanced, "mvp");
            _instanceAttribute = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        }
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        if (_depth == 0)
        {
            return Fail(size);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_depth);
        TexParameteri(TextureTarget2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(TextureTarget2D, TextureCompareFunc, Lequal);
        TexParameteri(TextureTarget2D, TextureMinFilter, Linear);
        TexParameteri(TextureTarget2D, TextureMagFilter, Linear);
        TexParameteri(TextureTarget2D, TextureWrapS, ClampToEdge);
        TexParameteri(TextureTarget2D, TextureWrapT, ClampToEdge);
        Rlgl.DisableTexture();

        var previous = CurrentFramebuffer();
        uint id;
        GenFramebuffers(1, &id);
        _framebuffer = id;
        BindFramebuffer(Framebuffer, _framebuffer);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        BindFramebuffer(Framebuffer, _framebuffer);
        DrawBuffer(None);
        ReadBuffer(None);
        var complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        BindFramebuffer(Framebuffer, previous);
        _size = size;
        return complete || Fail(size);
    }

    private bool Fail(int size)
    {
        Release();
        _failed = true;
        Khiaban.Engine.Debug.LogWarning($"The driver refused a {size}x{size} shadow map; nothing casts a shadow.");
        return false;
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            var id = _framebuffer;
            DeleteFramebuffers(1, &id);
            _framebuffer = 0;
        }
        if (_depth != 0)
        {
            Rlgl.UnloadTexture(_depth);
            _depth = 0;
        }
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }
        if (_single.Id != 0)
        {
            Raylib.UnloadShader(_single);
            Raylib.UnloadShader(_instanced);
        }
    }
}
