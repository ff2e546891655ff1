using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>
/// Falling rain around the main camera: thin streaks in one mesh, each turned to face the camera,
/// recycled to the top when they reach the ground or fall behind a moving camera; a drop that
/// lands on the street near the camera throws up a little splash. Runs on game time, so the rain
/// hangs still while the game is paused.
/// </summary>
public class RainEffect : Behaviour
{
    [SerializeField]
    private int _drops = 450;

    [SerializeField]
    private float _radius = 16f;

    [SerializeField]
    private float _height = 14f;

    [SerializeField]
    private float _fallSpeed = 17f;

    [SerializeField]
    private float _streakLength = 0.8f;

    [SerializeField]
    private float _streakWidth = 0.02f;

    [SerializeField]
    private float _groundHeight;

    [SerializeField]
    private Vector3 _wind = new(1.2f, 0f, 0.5f);

    // Only the drops landing this near the eye splash: farther ones are too small to see.
    [SerializeField]
    private float _splashRadius = 11f;

    private Vector3[] _positions = [];
    private ParticleSystem? _splashes;
    private Vector3[] _vertices = [];
    private Mesh? _mesh;
    private uint _seed = 2463534242u;
    private bool _placed;

    public int drops => _drops;

    /// <summary>Drops end here (the street's height).</summary>
    public float groundHeight
    {
        get => _groundHeight;
        set => _groundHeight = float.IsFinite(value) ? value : _groundHeight;
    }

    /// <summary>The droplets the landing drops throw up.</summary>
    public ParticleSystem? splashes => _splashes;

    /// <summary>Where each drop's lower end is now, in world space.</summary>
    public ReadOnlySpan<Vector3> positions => _positions;

    protected override void Awake()
    {
        _drops = Math.Clamp(_drops, 1, 16000);
        _positions = new Vector3[_drops];
        _vertices = new Vector3[_drops * 4];
        var triangles = new int[_drops * 12];
        for (var i = 0; i < _drops; i++)
        {
            var v = i * 4;
            var t = i * 12;
            // Both windings, so a streak shows from either side whatever the culling.
            ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2];
            for (var k = 0; k < 12; k++)
            {
                triangles[t + k] = v + quad[k];
            }
        }
        _mesh = new Mesh("Rain") { indexFormat = _drops * 4 > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        _mesh.vertices = _vertices;
        _mesh.triangles = triangles;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = _mesh;
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Material.UnlitShader) { name = "Rain", color = new Color(0.78f, 0.82f, 0.9f, 0.38f), transparent = true };
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.receiveShadows = false;
        _splashes = Splashes(transform);
    }

    private static ParticleSystem Splashes(Transform parent)
    {
        var holder = new GameObject("Rain Splashes", parent);
        // The burst goes up from the street.
        holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var splashes = holder.AddComponent<ParticleSystem>();
        splashes.playOnAwake = false;
        splashes.emissionRate = 0f;
        splashes.shape = ParticleShape.Cone;
        splashes.coneAngle = 50f;
        splashes.radius = 0.04f;
        splashes.startLifetime = 0.22f;
        splashes.startSpeed = 1.7f;
        splashes.startSize = 0.07f;
        splashes.endSize = 0.03f;
        splashes.startColor = new Color(0.85f, 0.88f, 0.95f, 0.6f);
        splashes.endColor = new Color(0.85f, 0.88f, 0.95f, 0f);
        splashes.gravity = new Vector3(0f, -9.8f, 0f);
        splashes.maxParticles = 240;
        splashes.shadowCastingMode = ShadowCastingMode.Off;
        return splashes;
    }

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera is null || _mesh is null)
        {
            return;
        }
        var eye = camera.transform.position;
        if (!_placed)
        {
            for (var i = 0; i < _drops; i++)
            {
                _positions[i] = eye + new Vector3(Spread(_radius), Next01() * _height - _height * 0.5f, Spread(_radius));
            }
            _placed = true;
        }
        var velocity = _wind - new Vector3(0f, _fallSpeed, 0f);
        var direction = Vector3.Normalize(velocity);
        var step = velocity * Time.deltaTime;
        var floor = Math.Max(_groundHeight, eye.Y - _height * 0.5f);
        var toLocal = Matrix4x4.Invert(transform.localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        for (var i = 0; i < _drops; i++)
        {
            var p = _positions[i] + step;
            if (p.Y < floor)
            {
                Splash(p, floor, eye);
                p = new Vector3(eye.X + Spread(_radius), Math.Max(floor, eye.Y - _height * 0.5f) + _height * (0.7f + 0.3f * Next01()), eye.Z + Spread(_radius));
            }
            // A camera that drives on leaves the drops behind: they come back in on the far side.
            p.X = Wrap(p.X, eye.X, _radius);
            p.Z = Wrap(p.Z, eye.Z, _radius);
            _positions[i] = p;

            var top = p - direction * _streakLength;
            var across = Vector3.Cross(direction, eye - p);
            across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) * (_streakWidth * 0.5f) : new Vector3(_streakWidth * 0.5f, 0f, 0f);
            var v = i * 4;
            _vertices[v] = Vector3.Transform(p - across, toLocal);
            _vertices[v + 1] = Vector3.Transform(p + across, toLocal);
            _vertices[v + 2] = Vector3.Transform(top + across, toLocal);
            _vertices[v + 3] = Vector3.Transform(top - across, toLocal);
        }
        _mesh.vertices = _vertices;
    }

    private void Splash(Vector3 landed, float floor, Vector3 eye)
    {
        // Drops that end in mid-air below a high camera do not splash.
        if (_splashes is null || floor > _groundHeight + 0.01f)
        {
            return;
        }
        var dx = landed.X - eye.X;
        var dz = landed.Z - eye.Z;
        if (dx * dx + dz * dz > _splashRadius * _splashRadius)
        {
            return;
        }
        _splashes.transform.position = new Vector3(landed.X, floor + 0.02f, landed.Z);
        _splashes.Emit(2);
    }

    private static float Wrap(float value, float centre, float radius)
    {
        var size = radius * 2f;
        var offset = value - centre + radius;
        offset -= MathF.Floor(offset / size) * size;
        return centre - radius + offset;
    }

    private float Spread(float radius) => (Next01() * 2f - 1f) * radius;

    private float Next01()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) / 16777216f;
    }
}
