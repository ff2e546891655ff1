using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A small particle emitter for exhaust, rain, dust and sparks: particles are born at a steady rate
/// (or in bursts with <see cref="Emit"/>), fly under gravity, and blend their size and colour from
/// start to end over their life. It runs on game time, so it stops with the game, and it is
/// deterministic for a given <see cref="randomSeed"/>. The renderer draws each particle as a
/// camera-facing square with the material's texture.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    [SerializeField]
    private float _emissionRate = 10f;

    [SerializeField]
    private float _startLifetime = 2f;

    [SerializeField]
    private float _startSpeed = 2f;

    [SerializeField]
    private float _startSize = 0.2f;

    [SerializeField]
    private float _endSize = 0.2f;

    [SerializeField]
    private Color _startColor = Color.white;

    [SerializeField]
    private Color _endColor = Color.white;

    [SerializeField]
    private Vector3 _gravity;

    [SerializeField]
    private ParticleShape _shape = ParticleShape.Cone;

    [SerializeField]
    private float _coneAngle = 15f;

    [SerializeField]
    private Vector3 _boxSize = Vector3.One;

    [SerializeField]
    private float _radius = 0.1f;

    [SerializeField]
    private int _maxParticles = 1000;

    [SerializeField]
    private bool _worldSpace = true;

    [SerializeField]
    private bool _playOnAwake = true;

    [SerializeField]
    private int _randomSeed = 1;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private bool _emitting;
    private System.Random _random = new(1);

    /// <summary>Particles born per second while emitting.</summary>
    public float emissionRate
    {
        get => _emissionRate;
        set => _emissionRate = NonNegative(value, _emissionRate, nameof(emissionRate));
    }

    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime
    {
        get => _startLifetime;
        set => _startLifetime = NonNegative(value, _startLifetime, nameof(startLifetime));
    }

    /// <summary>Speed in metres per second at birth, along the shape's direction.</summary>
    public float startSpeed
    {
        get => _startSpeed;
        set => _startSpeed = float.IsFinite(value) ? value : _startSpeed;
    }

    public float startSize
    {
        get => _startSize;
        set => _startSize = NonNegative(value, _startSize, nameof(startSize));
    }

    public float endSize
    {
        get => _endSize;
        set => _endSize = NonNegative(value, _endSize, nameof(endSize));
    }

    public Color startColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color endColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    /// <summary>Acceleration in world space, metres per second squared (rain: (0, -9.81, 0)).</summary>
    public Vector3 gravity
    {
        get => _gravity;
        set => _gravity = value;
    }

    public ParticleShape shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>The half-angle of the cone, in degrees.</summary>
    public float coneAngle
    {
        get => _coneAngle;
        set => _coneAngle = Math.Clamp(float.IsFinite(value) ? value : _coneAngle, 0f, 90f);
    }

    /// <summary>The size of the box shape; particles start anywhere in it and fly along forward.</summary>
    public Vector3 boxSize
    {
        get => _boxSize;
        set => _boxSize = Vector3.Abs(value);
    }

    /// <summary>The radius of the cone's base or of the sphere.</summary>
    public float radius
    {
        get => _radius;
        set => _radius = NonNegative(value, _radius, nameof(radius));
    }

    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            if (value is < 0 or > 100_000)
            {
                Debug.LogError($"ParticleSystem {name}: {value} particles refused (0..100000).");
                return;
            }
            _maxParticles = value;
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Particles stay where they were born when the emitter moves (smoke trails); otherwise they move with it.</summary>
    public bool worldSpace
    {
        get => _worldSpace;
        set => _worldSpace = value;
    }

    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public int randomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = new System.Random(value);
        }
    }

    public int particleCount => _count;

    public bool isEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => _emitting || _count > 0;

    /// <summary>The live particles, for the renderer; only the first <see cref="particleCount"/> are in use.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public void Play() => _emitting = true;

    /// <summary>Stops new particles; the ones alive fly to the end of their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear()
    {
        _count = 0;
        _emitDebt = 0f;
    }

    /// <summary>Makes <paramref name="count"/> particles at once (a burst of sparks).</summary>
    public void Emit(int count)
    {
        var toWorld = transform.localToWorldMatrix;
        for (var i = 0; i < count && _count < _maxParticles; i++)
        {
            Spawn(toWorld);
        }
    }

    /// <summary>Advances the particles by <paramref name="seconds"/>; the engine calls it each frame with the game's delta time.</summary>
    public void Simulate(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return;
        }
        var gravityHere = _worldSpace ? _gravity : transform.InverseTransformDirection(_gravity);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += seconds;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.velocity += gravityHere * seconds;
            p.position += p.velocity * seconds;
            var t = p.normalizedAge;
            p.size = _startSize + (_endSize - _startSize) * t;
            p.color = Color.Lerp(_startColor, _endColor, t);
        }
        if (_emitting && _emissionRate > 0f)
        {
            _emitDebt += _emissionRate * seconds;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(transform.position, default);
            }
            var m = transform.localToWorldMatrix;
            Vector3 At(in Particle p) => _worldSpace ? p.position : Vector3.Transform(p.position, m);
            var b = new Bounds(At(_particles[0]), default);
            var largest = 0f;
            for (var i = 0; i < _count; i++)
            {
                b.Encapsulate(At(_particles[i]));
                largest = MathF.Max(largest, _particles[i].size);
            }
            b.Expand(largest);
            return b;
        }
    }

    protected override void Update() => Simulate(Time.deltaTime);

    internal override void EngineAwake()
    {
        _random = new System.Random(_randomSeed);
        base.EngineAwake();
    }

    internal override void EngineEnable()
    {
        if (_playOnAwake)
        {
            _emitting = true;
        }
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        Clear();
        _emitting = false;
        base.EngineDisable();
    }

    private void Spawn(Matrix4x4 toWorld)
    {
        if (_particles.Length <= _count)
        {
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2)));
        }
        Vector3 local;
        Vector3 direction;
        switch (_shape)
        {
            case ParticleShape.Box:
                local = (new Vector3(_random.NextSingle(), _random.NextSingle(), _random.NextSingle()) - new Vector3(0.5f)) * _boxSize;
                direction = Vector3.UnitZ;
                break;
            case ParticleShape.Sphere:
                direction = RandomDirection();
                local = direction * _radius * MathF.Cbrt(_random.NextSingle());
                break;
            default:
                var spread = MathF.Tan(_coneAngle * Mathf.Deg2Rad);
                var angle = _random.NextSingle() * MathF.PI * 2f;
                var r = MathF.Sqrt(_random.NextSingle());
                var offset = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                local = offset * _radius;
                direction = Vector3.Normalize(Vector3.UnitZ + offset * spread);
                break;
        }
        var p = new Particle
        {
            position = _worldSpace ? Vector3.Transform(local, toWorld) : local,
            velocity = (_worldSpace ? Vector3.Normalize(Vector3.TransformNormal(direction, toWorld)) : direction) * _startSpeed,
            size = _startSize,
            color = _startColor,
            lifetime = _startLifetime,
        };
        _particles[_count++] = p;
    }

    private Vector3 RandomDirection()
    {
        var z = _random.NextSingle() * 2f - 1f;
        var a = _random.NextSingle() * MathF.PI * 2f;
        var s = MathF.Sqrt(1f - z * z);
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    private float NonNegative(float value, float keep, string what)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }
        Debug.LogError($"ParticleSystem {name}: {what} {value} refused; it must be zero or more.");
        return keep;
    }
}
