namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// A car's engine, gearbox, brakes, steering and extras as plain numbers: it takes clamped driver
/// input and what the wheels report, and each <see cref="Step"/> gives the torques and steering
/// for the wheels. Speeds are metres per second unless named in km/h; torques newton metres.
/// Gear -1 is reverse; gears 1.. are forward.
/// </summary>
public sealed class CarModel
{
    private static readonly float[] DefaultRatios = [3.4f, 2.2f, 1.6f, 1.25f, 1.0f, 0.84f];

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

    public int currentGear { get; private set; } = 1;

    public bool isShifting => _shiftTimer > 0f;

    public float engineRpm { get; private set; }

    public bool isDrifting { get; private set; }

    /// <summary>Signed forward speed in km/h.</summary>
    public float speed { get; private set; }

    // ----- input -----

    public float throttle { get; private set; }
    public float brake { get; private set; }
    public float steer { get; private set; }
    public float handbrake { get; private set; }
    public bool nitrousInput { get; private set; }

    // ----- what the wheels report -----

    public float forwardSpeed { get; set; }

    /// <summary>Mean turns per minute of the driven wheels.</summary>
    public float drivenWheelRpm { get; set; }

    /// <summary>Mean slip angle of the rear tyres, degrees.</summary>
    public float rearSlipAngle { get; set; }

    public bool grounded { get; set; } = true;

    /// <summary>Mean slip ratio of the driven tyres.</summary>
    public float drivenWheelSlip { get; set; }

    /// <summary>Most drive torque the driven tyres can put down now (their grip times radius); infinity when unknown.</summary>
    public float tractionTorqueLimit { get; set; } = float.PositiveInfinity;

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
            var top = Math.Max(maxspeed, 1f) / 3.6f;
            return maxEngineRpm * 2f * MathF.PI / 60f * wheelRadius / top / _ratios[^1];
        }
    }

    public float GearRatio(int gear) => gear switch
    {
        -1 => reverseRatio * finalDrive,
        >= 1 when gear <= _ratios.Length => _ratios[gear - 1] * finalDrive,
        _ => 0f,
    };

    /// <summary>Engine torque at an engine speed, full throttle, without turbo or nitrous: peaks at <see cref="peakTorqueRpm"/>.</summary>
    public float TorqueAt(float rpm)
    {
        var peak = Math.Clamp(peakTorqueRpm, 100f, Math.Max(maxEngineRpm - 100f, 200f));
        rpm = Math.Clamp(rpm, 0f, maxEngineRpm);
        float shape;
        if (rpm <= peak)
        {
            var d = 1f - rpm / peak;
            shape = 1f - 0.5f * d * d;
        }
        else
        {
            var d = (rpm - peak) / Math.Max(maxEngineRpm - peak, 1f);
            shape = 1f - 0.35f * d * d;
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
        speed = v * 3.6f;
        var standing = MathF.Abs(v) < 0.5f;

        // Holding the brake at a standstill selects reverse; the throttle at a standstill selects first again.
        var wantsReverse = currentGear >= 1 && brake > 0.1f && throttle < 0.05f && standing;
        var wantsForward = currentGear == -1 && throttle > 0.1f && brake < 0.05f && standing;
        _reverseTimer = wantsReverse || wantsForward ? _reverseTimer + dt : 0f;
        if (_reverseTimer > 0.25f)
        {
            currentGear = wantsReverse ? -1 : 1;
            _reverseTimer = 0f;
        }
        var drive = currentGear == -1 ? brake : throttle;
        var pedal = currentGear == -1 ? throttle : brake;

        if (fuelTank <= 0f)
        {
            engineRunning = false;
        }
        if (!engineRunning)
        {
            drive = 0f;
        }

        UpdateRpm(drive, dt);
        if (currentGear >= 1)
        {
            Shift(dt);
        }
        else
        {
            _shiftTimer = 0f;
        }

        if (engineRunning)
        {
            var load = 0.05f + 0.95f * drive * Math.Clamp(engineRpm / maxEngineRpm, 0f, 1f);
            fuelTank = MathF.Max(0f, fuelTank - fuelConsumptionRate * load * dt);
            if (fuelTank <= 0f)
            {
                engineRunning = false;
            }
        }

        var spoolTarget = useTurbo && engineRunning ? drive * Math.Clamp((engineRpm - idleRpm) / Math.Max(peakTorqueRpm - idleRpm, 1f), 0f, 1f) : 0f;
        turboSpool += (spoolTarget - turboSpool) * (1f - MathF.Exp(-dt / 0.6f));

        nitrousActive = useNitrous && nitrousInput && engineRunning && nitrous > 0f && drive > 0.1f && currentGear >= 1;
        nitrous = nitrousActive
            ? MathF.Max(0f, nitrous - dt / Math.Max(nitrousDuration, 0.1f))
            : MathF.Min(1f, nitrous + dt / Math.Max(nitrousRefillTime, 0.1f));

        var slip = float.IsFinite(drivenWheelSlip) ? MathF.Abs(drivenWheelSlip) : 0f;
        _traction = tractionControl && slip > 0.15f ? MathF.Max(0.2f, _traction - 6f * dt) : MathF.Min(1f, _traction + 3f * dt);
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
            if (currentGear == -1 && -v * 3.6f > reverseMaxSpeed && engine > 0f)
            {
                engine = 0f;
            }
        }
        driveTorque = engine * GearRatio(currentGear) * 0.9f * (currentGear == -1 ? -1f : 1f);
        if (tractionControl && driveTorque > 0f == currentGear >= 1 && float.IsFinite(tractionTorqueLimit))
        {
            driveTorque = Math.Clamp(driveTorque, -tractionTorqueLimit, tractionTorqueLimit);
        }

        frontBrakeTorque = pedal * brakeTorque;
        rearBrakeTorque = MathF.Max(pedal * brakeTorque * rearBrakeShare, handbrake * handbrakeTorque);

        var fade = Math.Clamp(MathF.Abs(speed) / Math.Max(steerFadeSpeed, 1f), 0f, 1f);
        steerLimit = steerAngle * (1f + (highSpeedSteer - 1f) * fade);
        steerOutput = steer * steerLimit;

        isDrifting = grounded && MathF.Abs(v) > 3f && MathF.Abs(rearSlipAngle) > driftAngle;
        backfire = engineRunning && _lastDrive > 0.6f && drive < 0.2f && engineRpm > 0.65f * maxEngineRpm;
        _lastDrive = drive;
    }

    private void UpdateRpm(float drive, float dt)
    {
        var fromWheels = MathF.Abs(drivenWheelRpm) * GearRatio(currentGear);
        if (!engineRunning)
        {
            engineRpm = MathF.Max(0f, engineRpm - 3000f * dt);
            return;
        }
        var floor = idleRpm;
        if (currentGear is 1 or -1)
        {
            // The clutch slips at a launch and holds the engine near its strong revs.
            floor = idleRpm + drive * (0.9f * peakTorqueRpm - idleRpm);
        }
        var target = isShifting ? MathF.Max(idleRpm, engineRpm - 4000f * dt) : MathF.Max(fromWheels, floor);
        engineRpm = Math.Clamp(target, 0f, maxEngineRpm * 1.05f);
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
        var wheels = MathF.Abs(drivenWheelRpm);
        var up = 0.93f * maxEngineRpm;
        // Not on a wheelspin: the revs then say nothing about the road speed.
        if (engineRpm > up && currentGear < _ratios.Length && grounded && MathF.Abs(drivenWheelSlip) < 0.3f)
        {
            currentGear++;
            _shiftTimer = 0.15f;
        }
        else if (currentGear > 1 && wheels * GearRatio(currentGear - 1) < 0.7f * up && engineRpm < 0.45f * maxEngineRpm)
        {
            currentGear--;
            _shiftTimer = 0.1f;
        }
    }

    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? 0f : Math.Clamp(value, min, max);
}
