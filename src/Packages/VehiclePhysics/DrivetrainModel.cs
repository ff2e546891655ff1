namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// A car's engine, gearbox, brakes, steering and extras as plain numbers: it takes clamped driver
/// input and what the wheels report, and each <see cref="Step"/> gives the torques and steering
/// for the wheels. Speeds are metres per second unless named in km/h; torques newton metres.
/// Gear -1 is reverse; gears 1.. are forward.
/// </summary>
public sealed class DrivetrainModel
{
    private static readonly float[] DefaultRatios = [3.4f, 2.2f, 1.6f, 1.25f, 1.0f, 0.84f];

    public const int ReverseGear = -1;
    public const int FirstGear = 1;

    private const float KmhPerMetrePerSecond = 3.6f;
    private const float SecondsPerMinute = 60f;

    // Below this forward speed (m/s) the car counts as standing, for selecting reverse and first.
    private const float StandstillSpeed = 0.5f;

    // Pedal positions (0 to 1) that count as pressed and as let go.
    private const float PedalPressed = 0.1f;
    private const float PedalReleased = 0.05f;

    // Seconds the brake (or throttle) is held at a standstill before the box changes direction.
    private const float DirectionChangeHold = 0.25f;

    // Fuel burnt at idle, as a share of the full-throttle, rev-limit rate; the rest scales with throttle and revs.
    private const float IdleFuelShare = 0.05f;
    private const float ThrottleFuelShare = 0.95f;

    // Seconds the turbo's pressure takes to close about two thirds of the way to its target.
    private const float TurboSpoolTime = 0.6f;

    // Shortest nitrous charge and refill, seconds, whatever the settings say.
    private const float MinNitrousTime = 0.1f;

    // Traction control (the wheels hold their own slip at the peak; this is the engine's part, for a
    // spin they cannot hold): it moves its share of the engine's torque against the slip's error past
    // this ratio (share per second per unit of slip), gives it back no faster than the restore rate,
    // and never leaves less than the least share.
    private const float TractionSlipTarget = 0.25f;
    private const float MinTractionShare = 0.1f;
    private const float TractionGain = 25f;
    private const float TractionRestoreRate = 3f;

    // The steering lock at speed: what the wheelbase needs to turn at the tyres' grip, plus this share
    // of the front tyres' peak slip angle, degrees; never below the floor.
    private const float SteerSlipShare = 1.2f;
    private const float MinSpeedLock = 2f;
    private const float Gravity = 9.81f;

    // Share of the engine's torque that reaches the wheels through the gearbox and final drive.
    private const float DrivelineEfficiency = 0.9f;

    // Slower than this (m/s) a sliding tail is not a drift.
    private const float MinDriftSpeed = 3f;

    // A backfire: the throttle lifted from above the first share to below the second, with the revs above the last share of the limit.
    private const float BackfireFromThrottle = 0.6f;
    private const float BackfireToThrottle = 0.2f;
    private const float BackfireRevShare = 0.65f;

    // Engine speed lost per second with the engine off, and while the clutch is open for a shift (rpm/s).
    private const float StalledRevDrop = 3000f;
    private const float ShiftRevDrop = 4000f;

    // At a launch the slipping clutch holds the engine at up to this share of its peak-torque speed.
    private const float LaunchRevShare = 0.9f;

    // How far past the rev limit the engine may be pulled by the wheels, as a share of it.
    private const float RevOvershoot = 1.05f;

    // Shifting up: at this share of the rev limit, not while the driven tyres slip more than the ratio
    // given (the revs then say nothing of the road speed), with the clutch open for the time given (s).
    private const float UpshiftRevShare = 0.93f;
    private const float UpshiftMaxSlip = 0.3f;
    private const float UpshiftTime = 0.15f;

    // Shifting down: below this share of the rev limit, when the gear below would put the revs under
    // the given share of the upshift point; the clutch is open for the time given (s).
    private const float DownshiftRevShare = 0.45f;
    private const float DownshiftTargetShare = 0.7f;
    private const float DownshiftTime = 0.1f;

    // The torque curve: the peak is kept this far (rpm) from either end of the rev range; the curve
    // falls by the first share at 0 rpm and by the second at the rev limit.
    private const float TorquePeakMargin = 100f;
    private const float TorqueDropAtZero = 0.5f;
    private const float TorqueDropAtLimit = 0.35f;

    private float[] _ratios = DefaultRatios;
    private float _reverseTimer;
    private float _shiftTimer;
    private float _lastDrive;
    private float _traction = 1f;

    // ----- settings -----

    /// <summary>Top speed in km/h; the final drive is chosen so the top gear reaches it at the rev limit.</summary>
    public float maxspeed { get; set; } = 180f;

    /// <summary>Peak engine torque, newton metres.</summary>
    public float maxEngineTorque { get; set; } = 300f;

    /// <summary>Engine speed at which the torque curve peaks.</summary>
    public float peakTorqueRpm { get; set; } = 4500f;

    public float idleRpm { get; set; } = 850f;

    /// <summary>The rev limiter's engine speed.</summary>
    public float maxEngineRpm { get; set; } = 7000f;

    public float wheelRadius { get; set; } = 0.34f;

    /// <summary>Brake torque per front wheel at full pedal; the rear gets <see cref="rearBrakeShare"/> of it.</summary>
    public float brakeTorque { get; set; } = 2200f;

    public float rearBrakeShare { get; set; } = 0.6f;

    public float handbrakeTorque { get; set; } = 6000f;

    /// <summary>Full steering lock at a crawl, degrees.</summary>
    public float steerAngle { get; set; } = 32f;

    /// <summary>
    /// Metres between the axles; when known, the lock at speed is held to what the tyres can use
    /// (<see cref="steerGrip"/>, <see cref="tyrePeakSlip"/>) so a full keyboard press does not saw the front wide.
    /// </summary>
    public float wheelbase { get; set; }

    /// <summary>The front tyres' sideways grip, multiples of the load.</summary>
    public float steerGrip { get; set; } = 1f;

    /// <summary>The front tyres' slip angle at peak grip, degrees.</summary>
    public float tyrePeakSlip { get; set; } = 8f;

    /// <summary>Part of the lock left at <see cref="steerFadeSpeed"/> and above.</summary>
    public float highSpeedSteer { get; set; } = 0.3f;

    /// <summary>km/h.</summary>
    public float steerFadeSpeed { get; set; } = 150f;

    /// <summary>Engine braking at the rev limit, as a share of the peak torque.</summary>
    public float engineBraking { get; set; } = 0.15f;

    public float reverseMaxSpeed { get; set; } = 35f;

    public float fuelTankCapacity { get; set; } = 62f;

    /// <summary>Tank units per second at full throttle and the rev limit; idling burns a twentieth of it.</summary>
    public float fuelConsumptionRate { get; set; } = 0.02f;

    public bool useNitrous { get; set; }

    /// <summary>Torque added by nitrous, as a share of the engine's.</summary>
    public float nitrousBoost { get; set; } = 0.6f;

    /// <summary>Seconds a full charge lasts.</summary>
    public float nitrousDuration { get; set; } = 4f;

    /// <summary>Seconds from empty to full when not in use.</summary>
    public float nitrousRefillTime { get; set; } = 20f;

    public bool useTurbo { get; set; }

    /// <summary>Torque added by a fully spooled turbo, as a share of the engine's.</summary>
    public float turboBoost { get; set; } = 0.3f;

    /// <summary>Rear slip angle, degrees, beyond which the car is drifting.</summary>
    public float driftAngle { get; set; } = 12f;

    /// <summary>Forward gear ratios, first to top; the final drive scales them all.</summary>
    public IReadOnlyList<float> gearRatios
    {
        get => _ratios;
        set => _ratios = value is { Count: > 0 } && value.All(r => float.IsFinite(r) && r > 0f) ? [.. value] : DefaultRatios;
    }

    public float reverseRatio { get; set; } = 3.2f;

    // ----- state -----

    public bool engineRunning { get; set; } = true;

    public float fuelTank { get; set; } = 62f;

    /// <summary>Nitrous charge, 0 to 1.</summary>
    public float nitrous { get; set; } = 1f;

    public bool nitrousActive { get; private set; }

    /// <summary>Turbo pressure, 0 to 1, for its sound.</summary>
    public float turboSpool { get; private set; }

    public int currentGear { get; private set; } = FirstGear;

    public bool isShifting => _shiftTimer > 0f;

    public float engineRpm { get; private set; }

    public bool isDrifting { get; private set; }

    /// <summary>Signed forward speed in km/h.</summary>
    public float speed { get; private set; }

    /// <summary>How hard the engine is asked to pull, 0 to 1: the throttle, or the brake pedal that drives the car in reverse.</summary>
    public float engineLoad { get; private set; }

    // ----- input -----

    public float throttle { get; private set; }
    public float brake { get; private set; }
    public float steer { get; private set; }
    public float handbrake { get; private set; }
    public bool nitrousInput { get; private set; }

    // ----- what the wheels report -----

    public float forwardSpeed { get; set; }

    /// <summary>The car's whole speed over the ground, m/s, whichever way it points.</summary>
    public float groundSpeed { get; set; }

    /// <summary>Mean turns per minute of the driven wheels.</summary>
    public float drivenWheelRpm { get; set; }

    /// <summary>Mean slip angle of the rear tyres, degrees.</summary>
    public float rearSlipAngle { get; set; }

    public bool grounded { get; set; } = true;

    /// <summary>Mean slip ratio of the driven tyres.</summary>
    public float drivenWheelSlip { get; set; }

    /// <summary>Eases the throttle while the driven tyres spin, so a launch grips instead of smoking.</summary>
    public bool tractionControl { get; set; } = true;

    // ----- output -----

    /// <summary>Torque for the driven wheels together, at the wheels.</summary>
    public float driveTorque { get; private set; }

    public float frontBrakeTorque { get; private set; }
    public float rearBrakeTorque { get; private set; }

    /// <summary>Wheel steering angle, degrees, speed-sensitive.</summary>
    public float steerOutput { get; private set; }

    /// <summary>The steering lock at the present speed.</summary>
    public float steerLimit { get; private set; }

    /// <summary>Set for one step when the throttle was lifted at high revs: a pop from the exhaust.</summary>
    public bool backfire { get; private set; }

    /// <summary>Input beyond its range is clamped; a value that is not a number counts as none.</summary>
    public void SetInput(float throttle, float brake, float steer, float handbrake, bool nitrous)
    {
        this.throttle = Clamp(throttle, 0f, 1f);
        this.brake = Clamp(brake, 0f, 1f);
        this.steer = Clamp(steer, -1f, 1f);
        this.handbrake = Clamp(handbrake, 0f, 1f);
        nitrousInput = nitrous;
    }

    /// <summary>Final drive ratio that puts the rev limit of the top gear at <see cref="maxspeed"/>.</summary>
    public float finalDrive
    {
        get
        {
            var top = Math.Max(maxspeed, 1f) / KmhPerMetrePerSecond;
            return maxEngineRpm * 2f * MathF.PI / SecondsPerMinute * wheelRadius / top / _ratios[^1];
        }
    }

    public float GearRatio(int gear) => gear switch
    {
        ReverseGear => reverseRatio * finalDrive,
        >= FirstGear when gear <= _ratios.Length => _ratios[gear - 1] * finalDrive,
        _ => 0f,
    };

    /// <summary>
    /// The revs of this car at a road speed (m/s) in the gear a calm driver would be in: up a gear
    /// once the revs pass <paramref name="upShare"/> of the limit, down once they fall under a third of
    /// it. <paramref name="gear"/> carries the gear from one call to the next. Used for a car that is
    /// carried along the road rather than driven, so its engine still sounds as fast as it goes.
    /// </summary>
    public float CruiseRpm(float roadSpeed, ref int gear, float upShare = 0.5f)
    {
        var wheelRpm = MathF.Abs(float.IsFinite(roadSpeed) ? roadSpeed : 0f) / MathF.Max(wheelRadius, 0.05f) * SecondsPerMinute / (2f * MathF.PI);
        gear = Math.Clamp(gear, FirstGear, _ratios.Length);
        var up = Math.Clamp(upShare, 0.2f, 0.95f) * maxEngineRpm;
        while (gear < _ratios.Length && wheelRpm * GearRatio(gear) > up)
        {
            gear++;
        }
        while (gear > FirstGear && wheelRpm * GearRatio(gear) < maxEngineRpm / 3f && wheelRpm * GearRatio(gear - 1) < up)
        {
            gear--;
        }
        return Math.Clamp(wheelRpm * GearRatio(gear), idleRpm, maxEngineRpm);
    }

    /// <summary>Engine torque at an engine speed, full throttle, without turbo or nitrous: peaks at <see cref="peakTorqueRpm"/>.</summary>
    public float TorqueAt(float rpm)
    {
        var peak = Math.Clamp(peakTorqueRpm, TorquePeakMargin, Math.Max(maxEngineRpm - TorquePeakMargin, 2f * TorquePeakMargin));
        rpm = Math.Clamp(rpm, 0f, maxEngineRpm);
        float shape;
        if (rpm <= peak)
        {
            var d = 1f - rpm / peak;
            shape = 1f - TorqueDropAtZero * d * d;
        }
        else
        {
            var d = (rpm - peak) / Math.Max(maxEngineRpm - peak, 1f);
            shape = 1f - TorqueDropAtLimit * d * d;
        }
        return maxEngineTorque * shape;
    }

    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        var v = float.IsFinite(forwardSpeed) ? forwardSpeed : 0f;
        speed = v * KmhPerMetrePerSecond;
        var standing = MathF.Abs(v) < StandstillSpeed;

        // Holding the brake at a standstill selects reverse; the throttle at a standstill selects first again.
        var wantsReverse = currentGear >= FirstGear && brake > PedalPressed && throttle < PedalReleased && standing;
        var wantsForward = currentGear == ReverseGear && throttle > PedalPressed && brake < PedalReleased && standing;
        _reverseTimer = wantsReverse || wantsForward ? _reverseTimer + dt : 0f;
        if (_reverseTimer > DirectionChangeHold)
        {
            currentGear = wantsReverse ? ReverseGear : FirstGear;
            _reverseTimer = 0f;
        }
        var drive = currentGear == ReverseGear ? brake : throttle;
        var pedal = currentGear == ReverseGear ? throttle : brake;

        if (fuelTank <= 0f)
        {
            engineRunning = false;
        }
        if (!engineRunning)
        {
            drive = 0f;
        }
        engineLoad = drive;

        UpdateRpm(drive, dt);
        if (currentGear >= FirstGear)
        {
            Shift(dt);
        }
        else
        {
            _shiftTimer = 0f;
        }

        if (engineRunning)
        {
            var load = IdleFuelShare + ThrottleFuelShare * drive * Math.Clamp(engineRpm / maxEngineRpm, 0f, 1f);
            fuelTank = MathF.Max(0f, fuelTank - fuelConsumptionRate * load * dt);
            if (fuelTank <= 0f)
            {
                engineRunning = false;
            }
        }

        var spoolTarget = useTurbo && engineRunning ? drive * Math.Clamp((engineRpm - idleRpm) / Math.Max(peakTorqueRpm - idleRpm, 1f), 0f, 1f) : 0f;
        turboSpool += (spoolTarget - turboSpool) * (1f - MathF.Exp(-dt / TurboSpoolTime));

        nitrousActive = useNitrous && nitrousInput && engineRunning && nitrous > 0f && drive > PedalPressed && currentGear >= FirstGear;
        nitrous = nitrousActive
            ? MathF.Max(0f, nitrous - dt / Math.Max(nitrousDuration, MinNitrousTime))
            : MathF.Min(1f, nitrous + dt / Math.Max(nitrousRefillTime, MinNitrousTime));

        var slip = float.IsFinite(drivenWheelSlip) ? MathF.Abs(drivenWheelSlip) : 0f;
        _traction = tractionControl && drive > PedalReleased
            ? Math.Clamp(_traction - MathF.Max(TractionGain * (slip - TractionSlipTarget), -TractionRestoreRate) * dt, MinTractionShare, 1f)
            : MathF.Min(1f, _traction + TractionRestoreRate * dt);
        var engine = 0f;
        if (engineRunning && !isShifting)
        {
            if (engineRpm < maxEngineRpm)
            {
                var boost = 1f + turboBoost * turboSpool + (nitrousActive ? nitrousBoost : 0f);
                engine = drive * _traction * TorqueAt(engineRpm) * boost;
            }
            // Only turning wheels drag the engine: at a standstill the clutch is open.
            var dragged = MathF.Abs(drivenWheelRpm) * GearRatio(currentGear);
            engine -= (1f - drive) * maxEngineTorque * engineBraking * Math.Clamp((dragged - idleRpm) / Math.Max(maxEngineRpm - idleRpm, 1f), 0f, 1f);
            if (currentGear == ReverseGear && -v * KmhPerMetrePerSecond > reverseMaxSpeed && engine > 0f)
            {
                engine = 0f;
            }
        }
        driveTorque = engine * GearRatio(currentGear) * DrivelineEfficiency * (currentGear == ReverseGear ? -1f : 1f);

        frontBrakeTorque = pedal * brakeTorque;
        rearBrakeTorque = MathF.Max(pedal * brakeTorque * rearBrakeShare, handbrake * handbrakeTorque);

        var fade = Math.Clamp(MathF.Abs(speed) / Math.Max(steerFadeSpeed, 1f), 0f, 1f);
        steerLimit = steerAngle * (1f + (highSpeedSteer - 1f) * fade);
        if (wheelbase > 0f && MathF.Abs(v) > 1f)
        {
            var needed = wheelbase * steerGrip * Gravity / (v * v) * (180f / MathF.PI) + SteerSlipShare * tyrePeakSlip;
            steerLimit = Math.Clamp(needed, MathF.Min(MinSpeedLock, steerAngle), steerLimit);
        }
        steerOutput = steer * steerLimit;

        isDrifting = grounded && MathF.Abs(v) > MinDriftSpeed && MathF.Abs(rearSlipAngle) > driftAngle;
        backfire = engineRunning && _lastDrive > BackfireFromThrottle && drive < BackfireToThrottle && engineRpm > BackfireRevShare * maxEngineRpm;
        _lastDrive = drive;
    }

    private void UpdateRpm(float drive, float dt)
    {
        var fromWheels = MathF.Abs(drivenWheelRpm) * GearRatio(currentGear);
        if (!engineRunning)
        {
            engineRpm = MathF.Max(0f, engineRpm - StalledRevDrop * dt);
            return;
        }
        var floor = idleRpm;
        if (currentGear is FirstGear or ReverseGear)
        {
            // The clutch slips at a launch and holds the engine near its strong revs.
            floor = idleRpm + drive * (LaunchRevShare * peakTorqueRpm - idleRpm);
        }
        var target = isShifting ? MathF.Max(idleRpm, engineRpm - ShiftRevDrop * dt) : MathF.Max(fromWheels, floor);
        engineRpm = Math.Clamp(target, 0f, maxEngineRpm * RevOvershoot);
    }

    private void Shift(float dt)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            return;
        }
        if (currentGear > _ratios.Length)
        {
            currentGear = _ratios.Length;
        }
        // The road speed, not the wheels alone: a car sliding sideways or on locked wheels still moves.
        var road = MathF.Max(MathF.Abs(forwardSpeed), groundSpeed) / MathF.Max(wheelRadius, 0.05f) * SecondsPerMinute / (2f * MathF.PI);
        var wheels = MathF.Max(MathF.Abs(drivenWheelRpm), float.IsFinite(road) ? road : 0f);
        var up = UpshiftRevShare * maxEngineRpm;
        if (engineRpm > up && currentGear < _ratios.Length && grounded && MathF.Abs(drivenWheelSlip) < UpshiftMaxSlip)
        {
            currentGear++;
            _shiftTimer = UpshiftTime;
        }
        else if (currentGear > FirstGear && wheels * GearRatio(currentGear - 1) < DownshiftTargetShare * up && engineRpm < DownshiftRevShare * maxEngineRpm)
        {
            currentGear--;
            _shiftTimer = DownshiftTime;
        }
    }

    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? 0f : Math.Clamp(value, min, max);
}
