using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>
/// The street lamps' light. The renderer lights with a few point lights only, so a small pool of
/// lights follows the camera to the lamps nearest it; by day they are off and the lamp heads glow
/// faintly, at night (<see cref="lit"/>) the heads shine and the pool is on.
/// </summary>
public sealed class StreetLights : Behaviour
{
    public const int PoolSize = 4;

    private static readonly Color DayGlow = new(0.35f, 0.33f, 0.28f);
    private static readonly Color NightGlow = new(1.6f, 1.4f, 1.0f);

    [SerializeField]
    private bool _lit;

    [SerializeField]
    private bool _glowing;

    [SerializeField]
    private List<Vector3> _heads = [];

    [SerializeField]
    private Material? _glow;

    private readonly List<Light> _pool = [];
    private LampGlow? _halos;
    private Vector3 _placedFor = new(float.NaN);

    /// <summary>Night: the lamps shine.</summary>
    public bool lit
    {
        get => _lit;
        set
        {
            _lit = value;
            Apply();
        }
    }

    /// <summary>A dark day (rain): the heads shine and glow, but the pool stays off, the daylight being enough on the street.</summary>
    public bool glowing
    {
        get => _glowing;
        set
        {
            _glowing = value;
            Apply();
        }
    }

    /// <summary>Where the lamp heads are, in world space.</summary>
    public IReadOnlyList<Vector3> heads => _heads;

    /// <summary>The halos round every lamp head, lit at night.</summary>
    public LampGlow? halos => _halos;

    /// <summary>The lights of the pool that are switched on now.</summary>
    public int activeLights => _pool.Count(static l => l && l.enabled);

    internal void Setup(IEnumerable<Vector3> heads, Material glow)
    {
        _heads = [.. heads];
        _glow = glow;
        Apply();
    }

    protected override void Awake()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            var light = new GameObject($"Street Light {i}", transform).AddComponent<Light>();
            light.type = LightType.Point;
            light.color = new Color(1f, 0.82f, 0.55f);
            light.range = 20f;
            light.intensity = 1.4f;
            light.enabled = false;
            _pool.Add(light);
        }
        _halos = gameObject.AddComponent<LampGlow>();
        _halos.color = new Color(1f, 0.8f, 0.5f);
        _halos.size = 1.1f;
        _halos.reflectionHeight = transform.position.Y;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (!_lit || _heads.Count == 0)
        {
            return;
        }
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        var eye = camera.transform.position;
        if (Vector3.DistanceSquared(eye, _placedFor) < 16f)
        {
            return;
        }
        _placedFor = eye;
        // The few nearest heads, found in one pass.
        Span<int> best = stackalloc int[PoolSize];
        Span<float> bestDistance = stackalloc float[PoolSize];
        best.Fill(-1);
        bestDistance.Fill(float.PositiveInfinity);
        for (var i = 0; i < _heads.Count; i++)
        {
            var d = Vector3.DistanceSquared(eye, _heads[i]);
            if (d >= bestDistance[PoolSize - 1])
            {
                continue;
            }
            var k = PoolSize - 1;
            while (k > 0 && bestDistance[k - 1] > d)
            {
                bestDistance[k] = bestDistance[k - 1];
                best[k] = best[k - 1];
                k--;
            }
            bestDistance[k] = d;
            best[k] = i;
        }
        for (var i = 0; i < _pool.Count; i++)
        {
            var light = _pool[i];
            light.enabled = best[i] >= 0;
            if (best[i] >= 0)
            {
                light.transform.position = _heads[best[i]] - new Vector3(0f, 0.3f, 0f);
            }
        }
    }

    private void Apply()
    {
        if (_halos is not null && _halos)
        {
            // The heads are in world space; the halos take them in this object's.
            var toLocal = Matrix4x4.Invert(transform.localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
            _halos.points = [.. _heads.Select(h => Vector3.Transform(h, toLocal))];
            _halos.intensity = _lit ? 0.9f : _glowing ? 0.7f : 0f;
        }
        if (_glow is not null && _glow)
        {
            _glow.SetColor("_EmissionColor", _lit || _glowing ? NightGlow : DayGlow);
        }
        foreach (var light in _pool)
        {
            if (light)
            {
                light.enabled = false;
            }
        }
        _placedFor = new Vector3(float.NaN);
    }
}
