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
/// Each car's class sets its drive axle, brakes, drag, steering lock and anti-roll bars here; the
/// driving aids (<see cref="abs"/>, <see cref="tractionControl"/>, <see cref="stabilityControl"/>)
/// are on unless switched off. A car left lying on its side or roof is put back on its wheels.
/// </summary>
public sealed partial class CarController : Behaviour
{
    private const string FlamesName = "ExhaustFlames";

    // The stability aid: sideslip (degrees) and yaw rate beyond what the steering asks (as a share of
    // it) that it lets pass before it acts; the brake torque it puts on the outer front wheel per
    // radian a second of excess yaw and per degree of sideslip beyond the first, as shares of the
    // brake torque; and how much engine torque it takes away per degree of sideslip beyond it.
    private const float AidSlip = 10f;
    private const float AidYawMargin = 1.15f;
    private const float AidYawBrake = 2.5f;
    private const float AidSlipBrake = 0.12f;
    private const float AidThrottleCut = 0.08f;
    private const float AidMinSpeed = 5f;

    // Beyond what one braked wheel can do, the aid turns the body itself: newton metres per kilogram
    // per radian a second of excess yaw, and per degree of sideslip past its threshold.
    private const float AidYawTorque = 4f;
    private const float AidSlipTorque = 0.15f;

    // A car lying this far over (the cosine of its tilt from upright) and slower than the given speed (m/s)
    // counts as on its side or roof; it is put back on its wheels after the given seconds.
    private const float OverturnedUp = 0.6f;
    private const float OverturnedSpeed = 2f;
    private const float OverturnedResetTime = 3f;
    private const float ResetLift = 0.6f;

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

    /// <summary>Anti-lock brakes: the tyres stay near their peak slip instead of locking, and keep steering.</summary>
    public bool abs = true;

    /// <summary>Traction control: the driven tyres' slip is held near the grip's peak.</summary>
    public bool tractionControl = true;

    /// <summary>The stability aid: brakes a front wheel and eases the engine when the car turns more than it is steered.</summary>
    public bool stabilityControl = true;

    /// <summary>Share of <see cref="brakeTorque"/> each rear wheel gets.</summary>
    public float rearBrakeShare = 0.6f;

    /// <summary>Anti-roll bar per axle: newtons moved from the less compressed wheel to the more per metre of difference.</summary>
    public float frontAntiRoll;

    public float rearAntiRoll;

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

    /// <summary>
    /// While something else carries the car along the road (traffic far from the player, its body
    /// kinematic), its speed, m/s: the engine is heard at the revs of that speed in the gear a calm
    /// driver would pick. Negative while the car drives itself.
    /// </summary>
    public float carriedSpeed = -1f;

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
    private float _overturnedTime;
    private float _voiceFade;
    private int _carriedGear = DrivetrainModel.FirstGear;
    private float _carriedLoad;
    private float _carriedBefore;

    // Set by the choice of heard engines each frame.
    internal bool engineVoiceWanted;
    internal float engineVoiceEdge = 1f;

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

    /// <summary>The brake pedal, 0..1, as the driver last set it.</summary>
    public float brakeInput => _brake;

    /// <summary>Angle between where the car points and where it goes, degrees, positive when it slides to the right.</summary>
    public float sideslip { get; private set; }

    /// <summary>Set while the stability aid is braking a wheel or easing the engine.</summary>
    public bool stabilityActive { get; private set; }

    /// <summary>How far this car's engine is faded in, 0 to 1: 1 while it is one of the engines heard (see <see cref="EngineVoices"/>), 0 once it is not mixed at all.</summary>
    public float engineVoiceFade => _voiceFade;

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

    protected override void OnEnable()
    {
        // Faded in from silence whenever it appears: a car taken from a pool must not start at full level.
        _voiceFade = 0f;
        EngineVoices.Add(this);
    }

    protected override void OnDisable() => EngineVoices.Remove(this);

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

        if (Overturned(dt))
        {
            return;
        }
        var forward = transform.forward;
        var velocity = _body.velocity;
        var driven = 0f;
        var drivenCount = 0;
        var rearSlip = 0f;
        var rearCount = 0;
        var grounded = false;
        var slip = 0f;
        if (driveAxle != DriveAxle.Rear)
        {
            Gather(frontWheels, ref driven, ref drivenCount, ref slip);
        }
        if (driveAxle != DriveAxle.Front)
        {
            Gather(rearWheels, ref driven, ref drivenCount, ref slip);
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
        _model.groundSpeed = velocity.Length();
        _model.drivenWheelRpm = drivenCount > 0 ? driven / drivenCount : 0f;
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

        var (aidWheel, aidBrake, aidCut, aidTorque) = StabilityAid(velocity, forward, grounded);
        if (aidTorque != 0f)
        {
            _body.AddTorque(transform.up * aidTorque);
        }
        var torquePerWheel = drivenCount > 0 ? _model.driveTorque * (1f - aidCut) / drivenCount : 0f;
        var antiLock = abs && _model.handbrake < 0.1f;
        foreach (var wheel in frontWheels)
        {
            if (wheel)
            {
                wheel.steerAngle = _model.steerOutput;
                wheel.brakeTorque = _model.frontBrakeTorque + (wheel == aidWheel ? aidBrake : 0f);
                wheel.motorTorque = driveAxle != DriveAxle.Rear ? torquePerWheel : 0f;
                wheel.antiLock = antiLock;
                wheel.tractionControl = tractionControl;
            }
        }
        foreach (var wheel in rearWheels)
        {
            if (wheel)
            {
                wheel.steerAngle = 0f;
                wheel.brakeTorque = _model.rearBrakeTorque;
                wheel.motorTorque = driveAxle != DriveAxle.Front ? torquePerWheel : 0f;
                wheel.antiLock = antiLock;
                wheel.tractionControl = tractionControl && _model.handbrake < 0.1f;
            }
        }
        AntiRoll(frontWheels, frontAntiRoll);
        AntiRoll(rearWheels, rearAntiRoll);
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
        if (_synth is null)
        {
            return;
        }
        var (rpm, load) = carriedSpeed >= 0f ? CarriedEngine() : (_model.engineRpm, _model.engineLoad);
        _synth.rpm = rpm;
        _synth.load = load;
        _synth.turbo = useTurbo && carriedSpeed < 0f ? _model.turboSpool : 0f;
        _synth.limiter = _engineRunning && load > 0.5f && rpm >= _maxEngineRpm * 0.97f;
        float volume;
        if (!_engineRunning)
        {
            volume = 0f;
        }
        else if (load < IdleSoundThrottle && rpm < _model.idleRpm * IdleSoundRevs)
        {
            volume = idleEngineSoundVolume;
        }
        else
        {
            var revs = Math.Clamp((rpm - _model.idleRpm) / Math.Max(_maxEngineRpm - _model.idleRpm, 1f), 0f, 1f);
            volume = minEngineSoundVolume + (maxEngineSoundVolume - minEngineSoundVolume) * Math.Clamp(0.5f * revs + 0.5f * load, 0f, 1f);
        }
        _synth.volume = 1f;
        if (_engineAudio is not null && _engineAudio)
        {
            _engineAudio.volume = Math.Clamp(volume, 0f, 1f);
            _engineAudio.busGain = engineSoundLevel * HeardShare();
            // The chase camera sits a few metres behind: the player's own engine is not a distant car.
            _engineAudio.minDistance = isPlayerCar ? PlayerEngineNearDistance : OtherEngineNearDistance;
        }
    }

    // Fades the engine in while it is one of those heard and out when it is not; a voice faded out is
    // stopped, so the mixer spends nothing on it, and started again (from silence) when it is picked.
    private float HeardShare()
    {
        EngineVoices.Rank();
        var wanted = engineVoiceWanted;
        var step = Time.unscaledDeltaTime / EngineVoices.FadeTime;
        var before = _voiceFade;
        _voiceFade = wanted ? MathF.Min(1f, _voiceFade + step) : MathF.Max(0f, _voiceFade - step);
        var audio = _engineAudio!;
        // Stopped a frame after the mixer was told silence, and started at silence: no step either way.
        if (!wanted && before <= 0f)
        {
            if (audio.isPlaying)
            {
                audio.Stop();
            }
        }
        else if (wanted && !audio.isPlaying && !audio.isPaused && audio.isActiveAndEnabled && audio.clip is not null)
        {
            audio.Play();
            _voiceFade = 0f;
        }
        return _voiceFade * engineVoiceEdge;
    }

    // A carried car has no wheels turning the engine: its revs come from its road speed, and it pulls
    // harder while it gathers speed than while it cruises.
    private (float Rpm, float Load) CarriedEngine()
    {
        var dt = Time.deltaTime;
        var gathering = carriedSpeed > _carriedBefore + 0.2f * dt;
        var target = gathering ? 0.55f : carriedSpeed > 0.5f ? 0.2f : 0f;
        _carriedBefore = carriedSpeed;
        _carriedLoad += (target - _carriedLoad) * (1f - MathF.Exp(-dt / 0.3f));
        return (_model.CruiseRpm(carriedSpeed, ref _carriedGear), _carriedLoad);
    }

    private void PushSettings()
    {
        _model.maxspeed = _maxspeed;
        _model.maxEngineTorque = _engineTorque;
        _model.maxEngineRpm = _maxEngineRpm;
        _model.peakTorqueRpm = Math.Min(_engineTorqueRpm, _maxEngineRpm - 100f);
        _model.brakeTorque = _brakeTorque;
        _model.rearBrakeShare = Math.Clamp(float.IsFinite(rearBrakeShare) ? rearBrakeShare : 0.6f, 0f, 1f);
        _model.tractionControl = tractionControl;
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
        if (frontWheels.Count > 0 && rearWheels.Count > 0 && frontWheels[0] && rearWheels[0])
        {
            _model.wheelbase = MathF.Abs(transform.InverseTransformPoint(frontWheels[0].transform.position).Z - transform.InverseTransformPoint(rearWheels[0].transform.position).Z);
            var tyre = frontWheels[0].sidewaysFriction;
            _model.steerGrip = tyre.extremumValue * tyre.stiffness;
            _model.tyrePeakSlip = tyre.extremumSlip;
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
}
