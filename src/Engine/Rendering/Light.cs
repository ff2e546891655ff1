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
        set => _intensity = Checked(value, 0f, float.MaxValue, nameof(intensity), _intensity);
    }

    /// <summary>How far a point or spot light reaches, in metres.</summary>
    public float range
    {
        get => _range;
        set => _range = Checked(value, 0f, float.MaxValue, nameof(range), _range);
    }

    /// <summary>The full opening of a spot light's cone, in degrees.</summary>
    public float spotAngle
    {
        get => _spotAngle;
        set => _spotAngle = Checked(value, 1f, 179f, nameof(spotAngle), _spotAngle);
    }

    public LightShadows shadows
    {
        get => _shadows;
        set => _shadows = value;
    }

    public float shadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = Checked(value, 0f, 1f, nameof(shadowStrength), _shadowStrength);
    }

    /// <summary>The layers this light lights, one bit per layer.</summary>
    public int cullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    internal override void EngineEnable()
    {
        RenderWorld.Add(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        RenderWorld.Remove(this);
        base.EngineDestroy();
    }

    private float Checked(float value, float min, float max, string what, float keep)
    {
        if (float.IsNaN(value) || value < min || value > max)
        {
            Debug.LogError($"Light {name}: {what} {value} refused; it must be within {min}..{max}.");
            return keep;
        }
        return value;
    }
}
