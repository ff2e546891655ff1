using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// What a car sounds like besides its engine: the tyres squeal as they slide, a knock or a crash
/// as loud as the blow that made it, the nitrous hiss, the turbo's blow-off; and the engine's
/// character (its pipes' size, see <see cref="EngineSoundSynth.character"/>). Sits on the car's root
/// beside its <see cref="CarController"/>. The effects voice plays only while something sounds, so a
/// street of quiet cars costs the mixer nothing.
/// </summary>
public sealed class CarSoundEffects : Behaviour
{
    private const string HolderName = "Car Sounds";
    private const float SilentBeforeStop = 1f;
    private const float MinImpulse = 900f; // N s: a kerb touched at walking pace makes no sound
    private const float LoudImpulse = 18_000f; // a mid-size car into a wall at about 40 km/h
    private const float ImpactGap = 0.08f;

    private static AudioClip? _impact;

    /// <summary>Scales the engine's exhaust and intake resonances: below 1 a big engine, above 1 a small, raspy one.</summary>
    public float engineCharacter = 1f;

    /// <summary>The level of these sounds in the game's mix.</summary>
    public float effectsLevel = 1f;

    private readonly CarEffectsSynth _synth = new();
    private CarController? _car;
    private Rigidbody? _body;
    private AudioSource? _source;
    private float _quietFor;
    private float _lastThrottle;
    private float _lastImpact = float.NegativeInfinity;

    public CarEffectsSynth synth => _synth;

    /// <summary>The sliding of the car's tyres now, 0 to 1, as the squeal hears it.</summary>
    public float squeal { get; private set; }

    /// <summary>Impacts heard so far (for the curious: a test, a replay).</summary>
    public int impacts { get; private set; }

    protected override void Awake()
    {
        _car = GetComponent<CarController>();
        _body = GetComponent<Rigidbody>();
        var holder = transform.Find(HolderName)?.gameObject ?? new GameObject(HolderName, transform);
        _source = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        _source.clip = AudioClip.CreateStream($"{name} effects", 1, 48_000, _synth.Fill);
        _source.loop = true;
        _source.playOnAwake = false;
        _source.spatialBlend = 1f;
        _source.maxDistance = 150f;
    }

    protected override void Start()
    {
        if (_car?.engineSound is { } engine)
        {
            engine.character = Math.Clamp(float.IsFinite(engineCharacter) ? engineCharacter : 1f, 0.5f, 2f);
        }
    }

    protected override void Update()
    {
        if (_car is null || _source is null || !_source)
        {
            return;
        }
        squeal = Slide(_car, _body is { } b ? b.velocity.Length() : MathF.Abs(_car.speed) / 3.6f);
        _synth.squeal = squeal;
        _synth.nitrous = _car.nitrousActive ? 1f : 0f;
        var throttle = _car.throttleInput;
        if (_car.useTurbo && _car.turboSpool > 0.4f && _lastThrottle > 0.6f && throttle < 0.2f)
        {
            _synth.BlowOff(_car.turboSpool);
        }
        _lastThrottle = throttle;
        _source.busGain = effectsLevel;
        _source.minDistance = _car.isPlayerCar ? CarController.PlayerEngineNearDistance : CarController.OtherEngineNearDistance;

        var sounding = squeal > 0f || _car.nitrousActive || throttle < 0.2f && _car.turboSpool > 0.4f;
        _quietFor = sounding ? 0f : _quietFor + Time.unscaledDeltaTime;
        if (sounding && !_source.isPlaying && _source.isActiveAndEnabled)
        {
            _source.Play();
        }
        else if (_quietFor > SilentBeforeStop && _source.isPlaying)
        {
            _source.Stop();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_source is null || !_source || !_source.isActiveAndEnabled || Time.time - _lastImpact < ImpactGap)
        {
            return;
        }
        var impulse = Impulse(_body, collision);
        if (impulse < MinImpulse)
        {
            return;
        }
        _lastImpact = Time.time;
        impacts++;
        var level = Math.Clamp((impulse - MinImpulse) / (LoudImpulse - MinImpulse), 0.05f, 1f);
        _source.busGain = effectsLevel;
        // One clip for every car, made on the first blow; a new host may have cleared the old one.
        if (_impact is null || !_impact)
        {
            _impact = MakeImpact();
        }
        _source.PlayOneShot(_impact, MathF.Sqrt(level));
    }

    /// <summary>How hard the wheels slide: slip angles past 7 degrees or spin and lock past 15%, growing to full at 20 degrees or 60%.</summary>
    private static float Slide(CarController car, float metresPerSecond)
    {
        var moving = Math.Clamp((metresPerSecond - 2f) / 4f, 0f, 1f);
        var most = 0f;
        foreach (var wheels in (IEnumerable<WheelCollider>[])[car.frontWheels, car.rearWheels])
        {
            foreach (var wheel in wheels)
            {
                if (!wheel || !wheel.GetGroundHit(out var hit))
                {
                    continue;
                }
                var sideways = Math.Clamp((MathF.Abs(hit.sidewaysSlip) - 7f) / 13f, 0f, 1f) * moving;
                var along = Math.Clamp((MathF.Abs(hit.forwardSlip) - 0.15f) / 0.45f, 0f, 1f);
                most = MathF.Max(most, MathF.Max(sideways, along));
            }
        }
        return most;
    }

    /// <summary>The impulse of a blow, N s: the closing speed times the pair's reduced mass (a wall, infinitely heavy, leaves the car's own).</summary>
    public static float Impulse(float mass, float otherMass, float closingSpeed)
    {
        var reduced = float.IsPositiveInfinity(otherMass) ? mass : mass * otherMass / (mass + otherMass);
        return MathF.Abs(closingSpeed) * reduced;
    }

    private static float Impulse(Rigidbody? self, Collision collision)
    {
        var v = collision.relativeVelocity;
        var closing = collision.contactCount > 0 ? Vector3.Dot(v, collision.GetContact(0).normal) : v.Length();
        var theirs = collision.rigidbody is { isKinematic: false } other ? other.mass : float.PositiveInfinity;
        return Impulse(self is { } s ? s.mass : 1000f, theirs, closing);
    }

    /// <summary>A blow to a car body: a low thump, the crunch of panels and a short rattle of loose parts.</summary>
    private static AudioClip MakeImpact()
    {
        const int rate = 48_000;
        var samples = new float[rate * 6 / 10];
        var seed = 0x68E31DA4u;
        float low = 0f, band = 0f, rattleLow = 0f, rattleBand = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            seed = seed * 1664525u + 1013904223u;
            var white = (seed >> 8) * (1f / 8_388_608f) - 1f;
            var thump = MathF.Sin(2f * MathF.PI * (55f * t + 40f * (1f - MathF.Exp(-t * 30f)) / 30f)) * MathF.Exp(-t * 14f);
            var f = 2f * MathF.Sin(MathF.PI * 1400f / rate);
            low += f * band;
            band += f * (white - low - 0.5f * band);
            var crunch = band * MathF.Exp(-t * 22f) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 37f * t));
            var g = 2f * MathF.Sin(MathF.PI * 3200f / rate);
            rattleLow += g * rattleBand;
            rattleBand += g * (white - rattleLow - 0.2f * rattleBand);
            var rattle = rattleBand * 0.25f * MathF.Exp(-t * 9f) * (MathF.Sin(2f * MathF.PI * 23f * t) > 0.3f ? 1f : 0.2f);
            samples[i] = Math.Clamp(0.7f * thump + 0.5f * crunch + rattle, -1f, 1f);
        }
        return AudioClip.Create("Impact", samples, 1, rate)!;
    }
}
