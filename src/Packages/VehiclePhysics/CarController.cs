using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// The car: sits on the root with the <see cref="Rigidbody"/> and runs a <see cref="DrivetrainModel"/>
/// inside the fixed step, feeding it what the wheels report and handing its torques and steering
/// to the <see cref="WheelCollider"/>s. What the game sets per car: <see cref="maxspeed"/> (the
/// gearbox level, km/h), <see cref="EngineTorque"/> (peak engine torque, N m, the engine level)
/// and <see cref="EngineTorqueRPM"/> (the engine speed where that torque peaks). Input comes
/// through <see cref="SetInput"/> (from <see cref="CarInput"/> or <see cref="CarAIDriver"/>).
/// </summary>
public sealed class CarController : Behaviour
{
    private const string FlamesName = "ExhaustFlames";

    // The drive torque traction control lets through: this much more than the driven tyres' grip can
    // put down, so it trims a spinning launch without holding a gripping one back.
    private const float TractionTorqueHeadroom = 1.1f;

    // The engine sounds its idle level with the throttle below this share and the revs below this
    // multiple of idle.
    private const float IdleSoundThrottle = 0.05f;
    private const float IdleSoundRevs = 1.3f;

    [SerializeField]
    private float _maxspeed = 180f;

    [SerializeField]
    private float _engineTorque = 300f;

    [SerializeField]
    private float _engineTorqueRpm = 4500f;

    [SerializeField]
    private float _maxEngineRpm = 7000f;

    [SerializeField]
    private float _brakeTorque = 2200f;

    [SerializeField]
    private float _steerAngle = 32f;

    [SerializeField]
    private float _fuelTank = 62f;

    [SerializeField]
    private float _fuelTankCapacity = 62f;

    [SerializeField]
    private float _fuelConsumptionRate = 0.02f;

    [SerializeField]
    private bool _engineRunning = true;

    [SerializeField]
    private float _nitrous = 1f;

    [SerializeField]
    private bool _lowBeam;

    [SerializeField]
    private bool _highBeam;

    /// <summary>The physics wheels; found among the children (in front of the centre or behind) when left empty.</summary>
    public List<WheelCollider> frontWheels = [];

    public List<WheelCollider> rearWheels = [];

    public DriveAxle driveAxle = DriveAxle.Rear;

    public bool canControl = true;

    public bool isPlayerCar;

    public bool useNitrous;

    public bool useTurbo;

    public bool useExhaustFlames;

    /// <summary>Air drag: half the air density times drag coefficient times frontal area, kg/m.</summary>
    public float dragCoefficient = 0.38f;

    public float handbrakeTorque = 6000f;

    public float minEngineSoundVolume = 0.25f;

    public float maxEngineSoundVolume = 0.9f;

    public float idleEngineSoundVolume = 0.3f;

    /// <summary>The level of this car's engine in the game's mix, on top of the engine-sound volumes.</summary>
    public float engineSoundLevel = 1f;

    /// <summary>Where the exhaust flames come out, in the car's own axes.</summary>
    public Vector3 exhaustPosition = new(0.45f, 0.35f, -2.2f);

    public List<Light> lowBeamLights = [];

    public List<Light> highBeamLights = [];

    /// <summary>Lamp glass that glows while the low beam is on.</summary>
    public List<Renderer> lampGlass = [];

    public Color lampGlowColor = new(1f, 0.95f, 0.8f, 1f);

    /// <summary>Within this distance the player's engine is heard at full volume: the chase camera and the seat are inside it.</summary>
    public const float PlayerEngineNearDistance = 10f;

    /// <summary>Within this distance another car's engine is heard at full volume.</summary>
    public const float OtherEngineNearDistance = 4f;

    private readonly DrivetrainModel _model = new();
    private Rigidbody? _body;
    private float _throttle;
    private float _brake;
    private float _steer;
    private float _handbrake;
    private bool _nitrousInput;
    private bool _badInputLogged;
    private EngineSoundSynth? _synth;
    private AudioSource? _engineAudio;
    private ParticleSystem? _flames;

    public float maxspeed
    {
        get => _maxspeed;
        set => _maxspeed = Positive(value, _maxspeed, nameof(maxspeed));
    }

    /// <summary>Peak engine torque, N m.</summary>
    public float EngineTorque
    {
        get => _engineTorque;
        set => _engineTorque = Positive(value, _engineTorque, nameof(EngineTorque));
    }

    /// <summary>Engine speed of peak torque, turns per minute; kept below the rev limit.</summary>
    public float EngineTorqueRPM
    {
        get => _engineTorqueRpm;
        set => _engineTorqueRpm = Positive(value, _engineTorqueRpm, nameof(EngineTorqueRPM));
    }

    /// <summary>The rev limiter.</summary>
    public float maxEngineRpm
    {
        get => _maxEngineRpm;
        set => _maxEngineRpm = Positive(value, _maxEngineRpm, nameof(maxEngineRpm));
    }

    /// <summary>Brake torque per front wheel at full pedal, N m.</summary>
    public float brakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = Positive(value, _brakeTorque, nameof(brakeTorque));
    }

    /// <summary>Full steering lock at a crawl, degrees; less of it at speed.</summary>
    public float steerAngle
    {
        get => _steerAngle;
        set => _steerAngle = Positive(value, _steerAngle, nameof(steerAngle));
    }

    /// <summary>Fuel in the tank; an empty tank stops the engine. Not capped here: the game may fill above the capacity.</summary>
    public float fuelTank
    {
        get => _fuelTank;
        set
        {
            if (!float.IsFinite(value))
            {
                Debug.LogError($"CarController on {name}: fuel level {value} is not a number; kept {_fuelTank}.");
                return;
            }
            _fuelTank = value;
        }
    }

    public float fuelTankCapacity
    {
        get => _fuelTankCapacity;
        set => _fuelTankCapacity = Positive(value, _fuelTankCapacity, nameof(fuelTankCapacity));
    }

    /// <summary>Tank units per second at full throttle and the rev limit; idling burns a twentieth of it.</summary>
    public float fuelConsumptionRate
    {
        get => _fuelConsumptionRate;
        set => _fuelConsumptionRate = float.IsFinite(value) && value >= 0f ? value : Positive(-1f, _fuelConsumptionRate, nameof(fuelConsumptionRate));
    }

    /// <summary>Switching it on with an empty tank does nothing: the engine stops again at the next step.</summary>
    public bool engineRunning
    {
        get => _engineRunning;
        set => _engineRunning = value;
    }

    /// <summary>Nitrous charge, 0 to 1; it refills while not in use.</summary>
    public float nitrous
    {
        get => _nitrous;
        set => _nitrous = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _nitrous;
    }

    public bool lowBeam
    {
        get => _lowBeam;
        set
        {
            _lowBeam = value;
            ApplyLights();
        }
    }

    public bool highBeam
    {
        get => _highBeam;
        set
        {
            _highBeam = value;
            ApplyLights();
        }
    }

    public bool nitrousActive => _model.nitrousActive;

    public float turboSpool => _model.turboSpool;

    public bool isDrifting => _model.isDrifting;

    /// <summary>Forward speed, km/h (negative when reversing).</summary>
    public float speed => _model.speed;

    /// <summary>-1 reverse, 1 and up forward.</summary>
    public int currentGear => _model.currentGear;

    public float engineRpm => _model.engineRpm;

    /// <summary>The steering lock at the present speed, degrees.</summary>
    public float currentSteerLimit => _model.steerLimit;

    public float throttleInput => _throttle;

    /// <summary>The engine's note, for a mixer or a test; the car plays it through its own audio source.</summary>
    public EngineSoundSynth? engineSound => _synth;

    public ParticleSystem? exhaustFlames => _flames;

    /// <summary>The engine model behind this car, to read gear ratios and the torque curve.</summary>
    public DrivetrainModel model => _model;

    public IEnumerable<WheelCollider> allWheels => frontWheels.Concat(rearWheels);

    /// <summary>The corner wheels by side (left is -X in the car's axes), for panels that work on one wheel.</summary>
    public WheelCollider? frontLeftWheel => Corner(frontWheels, left: true);

    public WheelCollider? frontRightWheel => Corner(frontWheels, left: false);

    public WheelCollider? rearLeftWheel => Corner(rearWheels, left: true);

    public WheelCollider? rearRightWheel => Corner(rearWheels, left: false);

    /// <summary>
    /// Driver input: throttle and brake 0..1, steer -1 (left) to 1 (right), handbrake 0..1. Out
    /// of range values are clamped; values that are not numbers count as zero and are reported.
    /// Holding the brake at a standstill selects reverse.
    /// </summary>
    public void SetInput(float throttle, float brake, float steer, float handbrake = 0f, bool nitrous = false)
    {
        if ((!float.IsFinite(throttle) || !float.IsFinite(brake) || !float.IsFinite(steer) || !float.IsFinite(handbrake)) && !_badInputLogged)
        {
            _badInputLogged = true;
            Debug.LogError($"CarController on {name}: input ({throttle}, {brake}, {steer}, {handbrake}) is not all numbers; those count as zero.");
        }
        _throttle = Finite(throttle);
        _brake = Finite(brake);
        _steer = Finite(steer);
        _handbrake = Finite(handbrake);
        _nitrousInput = nitrous;
    }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is null)
        {
            Debug.LogError($"CarController on {name} needs a Rigidbody on the same object; the car will not drive.");
        }
        FindWheels();
        SetUpSound();
        SetUpFlames();
        ApplyLights();
    }

    protected override void Start()
    {
        foreach (var wheel in allWheels)
        {
            if (wheel)
            {
                wheel.CountWheels();
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (_body is null || !_body)
        {
            return;
        }
        var dt = Time.fixedDeltaTime;
        PushSettings();

        var forward = transform.forward;
        var velocity = _body.velocity;
        var driven = 0f;
        var drivenCount = 0;
        var rearSlip = 0f;
        var rearCount = 0;
        var grounded = false;
        var slip = 0f;
        var traction = 0f;
        if (driveAxle != DriveAxle.Rear)
        {
            Gather(frontWheels, ref driven, ref drivenCount, ref slip, ref traction);
        }
        if (driveAxle != DriveAxle.Front)
        {
            Gather(rearWheels, ref driven, ref drivenCount, ref slip, ref traction);
        }
        foreach (var wheel in rearWheels)
        {
            if (wheel && wheel.GetGroundHit(out var hit))
            {
                rearSlip += hit.sidewaysSlip;
                rearCount++;
                grounded = true;
            }
        }
        _model.forwardSpeed = Vector3.Dot(velocity, forward);
        _model.drivenWheelRpm = drivenCount > 0 ? driven / drivenCount : 0f;
        _model.tractionTorqueLimit = traction * TractionTorqueHeadroom;
        _model.drivenWheelSlip = drivenCount > 0 ? slip / drivenCount : 0f;
        _model.rearSlipAngle = rearCount > 0 ? rearSlip / rearCount : 0f;
        _model.grounded = grounded;
        if (canControl)
        {
            _model.SetInput(_throttle, _brake, _steer, _handbrake, _nitrousInput);
        }
        else
        {
            // Held on the spot, as at a race's countdown, without selecting reverse.
            _model.SetInput(0f, 0f, 0f, 1f, false);
        }
        _model.Step(dt);
        PullState();

        var torquePerWheel = drivenCount > 0 ? _model.driveTorque / drivenCount : 0f;
        foreach (var wheel in frontWheels)
        {
            if (wheel)
            {
                wheel.steerAngle = _model.steerOutput;
                wheel.brakeTorque = _model.frontBrakeTorque;
                wheel.motorTorque = driveAxle != DriveAxle.Rear ? torquePerWheel : 0f;
            }
        }
        foreach (var wheel in rearWheels)
        {
            if (wheel)
            {
                wheel.steerAngle = 0f;
                wheel.brakeTorque = _model.rearBrakeTorque;
                wheel.motorTorque = driveAxle != DriveAxle.Front ? torquePerWheel : 0f;
            }
        }
        foreach (var wheel in frontWheels)
        {
            if (wheel && wheel.isActiveAndEnabled)
            {
                wheel.Simulate(dt);
            }
        }
        foreach (var wheel in rearWheels)
        {
            if (wheel && wheel.isActiveAndEnabled)
            {
                wheel.Simulate(dt);
            }
        }

        var airSpeed = velocity.Length();
        if (airSpeed > 0.01f && dragCoefficient > 0f)
        {
            _body.AddForce(-velocity * (dragCoefficient * airSpeed));
        }
    }

    protected override void Update()
    {
        if (_synth is not null)
        {
            var rpm = _model.engineRpm;
            _synth.rpm = rpm;
            _synth.load = _model.throttle;
            _synth.turbo = useTurbo ? _model.turboSpool : 0f;
            _synth.limiter = _engineRunning && _model.throttle > 0.5f && rpm >= _maxEngineRpm * 0.97f;
            float volume;
            if (!_engineRunning)
            {
                volume = 0f;
            }
            else if (_model.throttle < IdleSoundThrottle && rpm < _model.idleRpm * IdleSoundRevs)
            {
                volume = idleEngineSoundVolume;
            }
            else
            {
                var revs = Math.Clamp((rpm - _model.idleRpm) / Math.Max(_maxEngineRpm - _model.idleRpm, 1f), 0f, 1f);
                volume = minEngineSoundVolume + (maxEngineSoundVolume - minEngineSoundVolume) * Math.Clamp(0.5f * revs + 0.5f * _model.throttle, 0f, 1f);
            }
            _synth.volume = 1f;
            if (_engineAudio is not null && _engineAudio)
            {
                _engineAudio.volume = Math.Clamp(volume, 0f, 1f);
                _engineAudio.busGain = engineSoundLevel;
                // The chase camera sits a few metres behind: the player's own engine is not a distant car.
                _engineAudio.minDistance = isPlayerCar ? PlayerEngineNearDistance : OtherEngineNearDistance;
            }
        }
    }

    private void PushSettings()
    {
        _model.maxspeed = _maxspeed;
        _model.maxEngineTorque = _engineTorque;
        _model.maxEngineRpm = _maxEngineRpm;
        _model.peakTorqueRpm = Math.Min(_engineTorqueRpm, _maxEngineRpm - 100f);
        _model.brakeTorque = _brakeTorque;
        _model.handbrakeTorque = handbrakeTorque;
        _model.steerAngle = _steerAngle;
        _model.fuelTankCapacity = _fuelTankCapacity;
        _model.fuelConsumptionRate = _fuelConsumptionRate;
        _model.useNitrous = useNitrous;
        _model.useTurbo = useTurbo;
        _model.fuelTank = _fuelTank;
        _model.engineRunning = _engineRunning;
        _model.nitrous = _nitrous;
        var axle = driveAxle == DriveAxle.Front ? frontWheels : rearWheels;
        if (axle.Count > 0 && axle[0])
        {
            _model.wheelRadius = axle[0].radius;
        }
    }

    private void PullState()
    {
        _fuelTank = _model.fuelTank;
        _engineRunning = _model.engineRunning;
        _nitrous = _model.nitrous;
        if (_model.backfire && useExhaustFlames && _flames is not null && _flames)
        {
            _flames.Emit(8);
        }
    }

    private WheelCollider? Corner(List<WheelCollider> axle, bool left)
    {
        WheelCollider? best = null;
        var bestX = 0f;
        foreach (var wheel in axle)
        {
            if (!wheel)
            {
                continue;
            }
            var x = transform.InverseTransformPoint(wheel.transform.position).X;
            if (best is null || (left ? x < bestX : x > bestX))
            {
                best = wheel;
                bestX = x;
            }
        }
        return best;
    }

    private static void Gather(List<WheelCollider> wheels, ref float rpm, ref int count, ref float slip, ref float traction)
    {
        foreach (var wheel in wheels)
        {
            if (!wheel)
            {
                continue;
            }
            rpm += wheel.rpm;
            count++;
            if (wheel.GetGroundHit(out var hit))
            {
                slip += hit.forwardSlip;
                // What the tyre's grip leaves for driving after the cornering force it makes.
                var grip = hit.force * wheel.forwardFriction.extremumValue * wheel.forwardFriction.stiffness * wheel.gripFactor;
                traction += MathF.Sqrt(MathF.Max(0f, grip * grip - hit.sidewaysForce * hit.sidewaysForce)) * wheel.radius;
            }
        }
    }

    private void FindWheels()
    {
        if (frontWheels.Count == 0 && rearWheels.Count == 0)
        {
            foreach (var wheel in GetComponentsInChildren<WheelCollider>())
            {
                var local = transform.InverseTransformPoint(wheel.transform.position);
                (local.Z >= 0f ? frontWheels : rearWheels).Add(wheel);
            }
        }
        if (frontWheels.Count + rearWheels.Count == 0)
        {
            Debug.LogError($"CarController on {name} has no WheelColliders; the car will not drive.");
        }
        foreach (var wheel in allWheels)
        {
            if (wheel)
            {
                wheel.drivenByController = true;
            }
        }
    }

    private void SetUpSound()
    {
        _synth = new EngineSoundSynth();
        var clip = AudioClip.CreateStream($"{name} engine", 1, 44_100, _synth.Fill);
        if (clip is null)
        {
            return;
        }
        _engineAudio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _engineAudio.clip = clip;
        _engineAudio.loop = true;
        _engineAudio.spatialBlend = 1f;
        _engineAudio.volume = idleEngineSoundVolume;
        _engineAudio.minDistance = isPlayerCar ? PlayerEngineNearDistance : OtherEngineNearDistance;
        _engineAudio.maxDistance = 250f;
        _engineAudio.Play();
    }

    private void SetUpFlames()
    {
        // A car copied from a running one brings its flames along.
        if (transform.Find(FlamesName)?.GetComponent<ParticleSystem>() is { } copied)
        {
            _flames = copied;
            return;
        }
        var holder = new GameObject(FlamesName, transform);
        holder.transform.localPosition = exhaustPosition;
        holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _flames = holder.AddComponent<ParticleSystem>();
        _flames.playOnAwake = false;
        _flames.emissionRate = 0f;
        _flames.startLifetime = 0.12f;
        _flames.startSpeed = 4f;
        _flames.startSize = 0.25f;
        _flames.endSize = 0.05f;
        _flames.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        _flames.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        _flames.gravity = Vector3.Zero;
        _flames.maxParticles = 32;
    }

    private void ApplyLights()
    {
        foreach (var light in lowBeamLights)
        {
            if (light)
            {
                light.enabled = _lowBeam;
            }
        }
        foreach (var light in highBeamLights)
        {
            if (light)
            {
                light.enabled = _highBeam;
            }
        }
        var glow = _lowBeam || _highBeam ? lampGlowColor : new Color(0f, 0f, 0f, 0f);
        foreach (var glass in lampGlass)
        {
            if (glass)
            {
                glass.material.SetColor("_EmissionColor", glow);
            }
        }
    }

    private float Positive(float value, float current, string what)
    {
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }
        Debug.LogError($"CarController on {name}: {what} must be a positive number, not {value}; kept {current}.");
        return current;
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
