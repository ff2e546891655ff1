using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The glow around lit lamps: a soft halo at each of <see cref="points"/> (in this object's space),
/// added to the picture over whatever is behind it, and on a wet road a streak of its reflection.
/// A lamp that shines one way (<see cref="directional"/>) glows toward its object's forward and
/// fades as it is seen from the side. Off while <see cref="intensity"/> is 0.
/// </summary>
public sealed class LampGlow : Behaviour
{
    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private float _intensity = 1f;

    [SerializeField]
    private float _size = 0.5f;

    [SerializeField]
    private bool _directional;

    [SerializeField]
    private float _reflectionHeight = float.NaN;

    [SerializeField]
    private List<Vector3> _points = [];

    public LampGlow()
        : base(drawn: true)
    {
    }

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>How bright the glow is: 1 is the lamp's colour at the halo's middle, 0 is off.</summary>
    public float intensity
    {
        get => _intensity;
        set => _intensity = CheckedValue.Within(value, 0f, 100f, _intensity, "LampGlow", name, nameof(intensity));
    }

    /// <summary>The halo's width in metres.</summary>
    public float size
    {
        get => _size;
        set => _size = CheckedValue.Positive(value, _size, "LampGlow", name, nameof(size));
    }

    /// <summary>The lamps shine along the object's forward only (tail lamps, headlamps), not all round (street lamps).</summary>
    public bool directional
    {
        get => _directional;
        set => _directional = value;
    }

    /// <summary>The world height of the ground under the lamps, where a wet road mirrors them; NaN for no reflection.</summary>
    public float reflectionHeight
    {
        get => _reflectionHeight;
        set => _reflectionHeight = float.IsInfinity(value) ? _reflectionHeight : value;
    }

    /// <summary>Where the lamps are, in this object's space; none means one lamp at the object itself.</summary>
    public List<Vector3> points
    {
        get => _points;
        set => _points = value ?? [];
    }

    /// <summary>The lamps in world space, into <paramref name="into"/> (cleared first).</summary>
    public void WorldPoints(List<Vector3> into)
    {
        into.Clear();
        var t = transform;
        if (_points.Count == 0)
        {
            into.Add(t.position);
            return;
        }
        var toWorld = t.localToWorldMatrix;
        foreach (var p in _points)
        {
            into.Add(Vector3.Transform(p, toWorld));
        }
    }

    /// <summary>How much of a directional lamp's glow an eye at <paramref name="eye"/> sees: full straight on, none from beside or behind.</summary>
    public float Facing(Vector3 lamp, Vector3 eye)
    {
        if (!_directional)
        {
            return 1f;
        }
        var toEye = eye - lamp;
        var length = toEye.Length();
        if (length < 1e-4f)
        {
            return 1f;
        }
        var t = Mathf.Clamp01((Vector3.Dot(transform.forward, toEye / length) + 0.15f) / 0.75f);
        return t * t * (3f - 2f * t);
    }
}
