using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The look of the whole scene: ambient light, the sun, fog and the sky gradient. The weather and
/// time of day drive these; the renderer reads them each frame and <see cref="version"/> tells it
/// when something changed. A new host starts from the defaults.
/// </summary>
public static class RenderSettings
{
    private static Color _ambientLight;
    private static float _ambientIntensity;
    private static Light? _sun;
    private static Vector3 _sunDirection;
    private static bool _fog;
    private static Color _fogColor;
    private static FogMode _fogMode;
    private static float _fogStartDistance;
    private static float _fogEndDistance;
    private static float _fogDensity;
    private static Color _skyTopColor;
    private static Color _skyHorizonColor;
    private static Color _skyGroundColor;
    private static float _cloudCover;
    private static float _wetness;

    static RenderSettings() => Defaults();

    public static int version { get; private set; }

    public static Color ambientLight
    {
        get => _ambientLight;
        set => Set(ref _ambientLight, value);
    }

    public static float ambientIntensity
    {
        get => _ambientIntensity;
        set => Set(ref _ambientIntensity, MathF.Max(0f, value));
    }

    /// <summary>The directional light that is the sun; without one the renderer lights along <see cref="sunDirection"/>.</summary>
    public static Light? sun
    {
        get => _sun ? _sun : null;
        set => Set(ref _sun, value);
    }

    /// <summary>The way sunlight travels: the sun light's forward when there is one, else the set direction.</summary>
    public static Vector3 sunDirection
    {
        get => sun is { } light ? light.transform.forward : _sunDirection;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.X + value.Y + value.Z))
            {
                Debug.LogError($"RenderSettings: sun direction {value} refused; it needs a length.");
                return;
            }
            Set(ref _sunDirection, Vector3.Normalize(value));
        }
    }

    public static bool fog
    {
        get => _fog;
        set => Set(ref _fog, value);
    }

    public static Color fogColor
    {
        get => _fogColor;
        set => Set(ref _fogColor, value);
    }

    public static FogMode fogMode
    {
        get => _fogMode;
        set => Set(ref _fogMode, value);
    }

    /// <summary>Linear fog begins here (metres from the camera).</summary>
    public static float fogStartDistance
    {
        get => _fogStartDistance;
        set => Set(ref _fogStartDistance, MathF.Max(0f, value));
    }

    /// <summary>Linear fog is complete here.</summary>
    public static float fogEndDistance
    {
        get => _fogEndDistance;
        set => Set(ref _fogEndDistance, MathF.Max(0f, value));
    }

    public static float fogDensity
    {
        get => _fogDensity;
        set => Set(ref _fogDensity, MathF.Max(0f, value));
    }

    public static Color skyTopColor
    {
        get => _skyTopColor;
        set => Set(ref _skyTopColor, value);
    }

    public static Color skyHorizonColor
    {
        get => _skyHorizonColor;
        set => Set(ref _skyHorizonColor, value);
    }

    public static Color skyGroundColor
    {
        get => _skyGroundColor;
        set => Set(ref _skyGroundColor, value);
    }

    /// <summary>How wet the ground is, 0 (dry) to 1 (after rain): upward surfaces darken and shine, mirroring the lights.</summary>
    public static float wetness
    {
        get => _wetness;
        set => Set(ref _wetness, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    /// <summary>How much of the sky the clouds cover, 0 (clear) to 1 (overcast); the sky draws them and dims the sun's disc behind them.</summary>
    public static float cloudCover
    {
        get => _cloudCover;
        set => Set(ref _cloudCover, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    /// <summary>How much fog lies between the camera and a point <paramref name="distance"/> away: 0 none, 1 all fog.</summary>
    public static float FogAmount(float distance)
    {
        if (!_fog)
        {
            return 0f;
        }
        distance = MathF.Max(0f, distance);
        return _fogMode switch
        {
            FogMode.Linear => _fogEndDistance <= _fogStartDistance
                ? (distance >= _fogEndDistance ? 1f : 0f)
                : Mathf.Clamp01((distance - _fogStartDistance) / (_fogEndDistance - _fogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-_fogDensity * distance),
            _ => 1f - MathF.Exp(-(_fogDensity * distance) * (_fogDensity * distance)),
        };
    }

    internal static void Defaults()
    {
        _cloudCover = 0.3f;
        _wetness = 0f;
        _ambientLight = new Color(0.4f, 0.42f, 0.46f);
        _ambientIntensity = 1f;
        _sun = null;
        _sunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        _fog = false;
        _fogColor = new Color(0.5f, 0.5f, 0.5f);
        _fogMode = FogMode.Linear;
        _fogStartDistance = 50f;
        _fogEndDistance = 300f;
        _fogDensity = 0.01f;
        _skyTopColor = new Color(0.25f, 0.45f, 0.8f);
        _skyHorizonColor = new Color(0.75f, 0.85f, 0.95f);
        _skyGroundColor = new Color(0.35f, 0.33f, 0.3f);
        version++;
    }

    private static void Set<T>(ref T field, T value)
    {
        field = value;
        version++;
    }
}
