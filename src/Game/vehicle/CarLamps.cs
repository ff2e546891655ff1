using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.settings;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.vehicle;

/// <summary>
/// A car's lamps as other drivers see them: the low beams switch on when the weather turns dark,
/// wet or foggy (and off again in clear weather; the driver may still switch them); the tail lamps
/// glow with the headlamps and flare when the car brakes, slows hard or stands; the headlamps' halo
/// and the light the beams throw on the road follow the switch. A car the traffic carries along
/// its lane has no brake input, so slowing down counts as braking.
/// </summary>
public class CarLamps : Behaviour
{
    // Halo strength of the tail lamps: lit with the headlamps, braking by day, braking with the lamps on.
    public const float TailLit = 0.7f;
    public const float BrakeByDay = 0.8f;
    public const float BrakeLit = 1.6f;

    // What the low beams add to the road at their brightest.
    public const float PoolLit = 0.8f;

    // Slowing faster than this (m/s²) shows the brake lamps; below this speed (m/s) the car stands on its brakes.
    private const float BrakingDeceleration = 2.5f;
    private const float StandingSpeed = 0.4f;

    public CarController? controller;
    public LampGlow? tailGlow;
    public LampGlow? headlampGlow;
    public LightPool? beamPool;

    /// <summary>The tail lamps' material, brightened with them: the car's own copy (its model's, once the spawner has made it), or every car alike would flare.</summary>
    public Material? tailMaterial;

    private Color _tailEmission;
    private Vector3 _lastPosition;
    private float _speed;
    private float _slowing;
    private bool _measured;

    /// <summary>How fast the car moves over the ground, m/s, whoever moves it (its wheels or the traffic).</summary>
    public float groundSpeed => _speed;

    /// <summary>The brake lamps are lit now.</summary>
    public bool braking { get; private set; }

    protected override void Awake() => controller ??= GetComponent<CarController>();

    protected override void Start()
    {
        tailMaterial ??= GetComponent<CarModel>()?.tailLightMaterial;
        if (tailMaterial is not null)
        {
            _tailEmission = tailMaterial.GetColor("_EmissionColor");
        }
    }

    protected override void OnEnable()
    {
        WeatherState.changed += OnWeather;
        OnWeather(WeatherState.current);
        _measured = false;
    }

    protected override void OnDisable() => WeatherState.changed -= OnWeather;

    /// <summary>Night, rain and fog want the low beams on; clear weather does not.</summary>
    public static bool WantsLights(WeatherKind kind) => kind != WeatherKind.Clear;

    private void OnWeather(WeatherKind kind)
    {
        if (this && controller is { } c && c)
        {
            c.lowBeam = WantsLights(kind);
            if (!c.lowBeam)
            {
                c.highBeam = false;
            }
        }
    }

    protected override void LateUpdate()
    {
        var position = transform.position;
        var dt = Time.deltaTime;
        if (dt > 0f)
        {
            if (_measured)
            {
                var speed = Vector3.Distance(position, _lastPosition) / dt;
                // Smoothed over a few frames: a carried car's speed moves in small steps.
                var slowing = (_speed - speed) / dt;
                _slowing += (slowing - _slowing) * MathF.Min(1f, dt * 8f);
                _speed = speed;
            }
            _lastPosition = position;
            _measured = true;
        }
        var c = controller is { } found && found ? found : null;
        var lampsOn = c is not null && (c.lowBeam || c.highBeam);
        braking = (c is not null && c.brakeInput > 0.1f && c.speed > -1f)
            || _slowing > BrakingDeceleration
            || (_measured && _speed < StandingSpeed && (c is null || c.throttleInput < 0.05f));
        var tail = braking ? (lampsOn ? BrakeLit : BrakeByDay) : lampsOn ? TailLit : 0f;
        if (tailGlow is { } t && t)
        {
            t.intensity = tail;
            t.reflectionHeight = position.Y;
        }
        var beams = c is null ? 0f : c.highBeam ? 1.3f : c.lowBeam ? 0.8f : 0f;
        if (headlampGlow is { } h && h)
        {
            h.intensity = beams;
            h.reflectionHeight = position.Y;
        }
        if (beamPool is { } pool && pool)
        {
            pool.intensity = beams > 0f ? PoolLit : 0f;
            pool.groundHeight = position.Y;
        }
        if (tailMaterial is not null)
        {
            // The lamp's face brightens with the halo; by day it keeps its own glow.
            var scale = 1f + tail * 1.2f;
            var emission = new Color(_tailEmission.r * scale, _tailEmission.g * scale, _tailEmission.b * scale, _tailEmission.a);
            if (emission != tailMaterial.GetColor("_EmissionColor"))
            {
                tailMaterial.SetColor("_EmissionColor", emission);
            }
        }
    }
}
