namespace Khiaban.Engine;

/// <summary>
/// Light thrown on the ground ahead of its object (a car's low beams): a cone of light from the
/// object's position along its forward, lying on the ground at <see cref="groundHeight"/>, added
/// to the picture as a lit patch. It lights the road only, not what stands on it, and costs the
/// patch's pixels rather than a light on every lit pixel. Off while <see cref="intensity"/> is 0.
/// </summary>
public sealed class LightPool : Behaviour
{
    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private float _intensity = 1f;

    [SerializeField]
    private float _length = 30f;

    [SerializeField]
    private float _width = 14f;

    [SerializeField]
    private float _groundHeight;

    public LightPool()
        : base(drawn: true)
    {
    }

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>How much the patch adds at its brightest: 1 adds the colour itself; 0 is off.</summary>
    public float intensity
    {
        get => _intensity;
        set => _intensity = CheckedValue.Within(value, 0f, 10f, _intensity, "LightPool", name, nameof(intensity));
    }

    /// <summary>How far ahead the light reaches, in metres.</summary>
    public float length
    {
        get => _length;
        set => _length = CheckedValue.Positive(value, _length, "LightPool", name, nameof(length));
    }

    /// <summary>How wide the cone is at its far end, in metres.</summary>
    public float width
    {
        get => _width;
        set => _width = CheckedValue.Positive(value, _width, "LightPool", name, nameof(width));
    }

    /// <summary>The world height of the ground the light falls on.</summary>
    public float groundHeight
    {
        get => _groundHeight;
        set => _groundHeight = float.IsFinite(value) ? value : _groundHeight;
    }
}
