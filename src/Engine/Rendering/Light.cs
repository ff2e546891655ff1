namespace Khiaban.Engine;

/// <summary>A light: directional (the sun, shining along its object's forward), point, or spot (a cone along forward).</summary>
public sealed class Light : Behaviour
{
    [SerializeField]
    private LightType _type = LightType.Point;

    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private float _intensity = 1f;

    [SerializeField]
    private float _range = 10f;

    [SerializeField]
    private float _spotAngle = 30f;

    [SerializeField]
    private LightShadows _shadows = LightShadows.None;

    [SerializeField]
    private float _shadowStrength = 1f;

    [SerializeField]
    private int _cullingMask = -1;

    public Light()
        : base(drawn: true)
    {
    }

    public LightType type
    {
        get => _type;
        set => _type = value;
    }

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public float intensity
    {
        get => _intensity;
        set => _intensity = CheckedValue.Within(value, 0f, float.MaxValue, _intensity, "Light", name, nameof(intensity));
    }

    /// <summary>How far a point or spot light reaches, in metres.</summary>
    public float range
    {
        get => _range;
        set => _range = CheckedValue.Within(value, 0f, float.MaxValue, _range, "Light", name, nameof(range));
    }

    /// <summary>The full opening of a spot light's cone, in degrees.</summary>
    public float spotAngle
    {
        get => _spotAngle;
        set => _spotAngle = CheckedValue.Within(value, 1f, 179f, _spotAngle, "Light", name, nameof(spotAngle));
    }

    public LightShadows shadows
    {
        get => _shadows;
        set => _shadows = value;
    }

    public float shadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = CheckedValue.Within(value, 0f, 1f, _shadowStrength, "Light", name, nameof(shadowStrength));
    }

    /// <summary>The layers this light lights, one bit per layer.</summary>
    public int cullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

}
