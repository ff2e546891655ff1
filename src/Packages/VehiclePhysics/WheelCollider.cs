using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// One wheel of a car: a spring and damper on a ray cast down from this object's position, and a
/// tyre that turns its slip against the ground into forces on the car's <see cref="Rigidbody"/>.
/// The spring's rest length is <see cref="suspensionDistance"/>, so a longer one lifts the car.
/// Positive <see cref="steerAngle"/> turns the wheel to the right.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private const float SubstepTime = 0.005f;
    private const float RollingResistance = 0.012f;

    // Anti-lock braking lets the brake slow the wheel no further than this share of the tyre's peak
    // slip ratio, and traction control lets the engine spin it no further than that share the other
    // way: the tyre works at its peak grip and keeps some for steering. Below the given speed (m/s)
    // neither acts, so the car can come to a stop and pull away.
    private const float AntiLockSlip = 0.9f;
    private const float TractionSlip = 1.1f;
    private const float AidMinSpeed = 1f;

    // The spring pushes fully while the wheel's travel is within the first cosine of the ground's
    // normal and not at all past the second: a car on its side has its wheels beside it, not below.
    private const float FullPushTilt = 0.8f;
    private const float NoPushTilt = 0.6f;

    [SerializeField]
    private float _radius = 0.34f;

    [SerializeField]
    private float _mass = 20f;

    [SerializeField]
    private float _suspensionDistance = 0.2f;

    [SerializeField]
    private float _spring = 35_000f;

    [SerializeField]
    private float _damper = 4_500f;

    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Forward;

    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Sideways;

    /// <summary>Drive torque on the axle, newton metres; negative drives backwards.</summary>
    public float motorTorque;

    /// <summary>Brake torque, newton metres, always against the wheel's turning.</summary>
    public float brakeTorque;

    /// <summary>Degrees about the car's up axis; positive to the right.</summary>
    public float steerAngle;

    /// <summary>Multiplies the tyre's grip (camber, surface); 1 is normal.</summary>
    public float gripFactor = 1f;

    public int layerMask = Physics.DefaultRaycastLayers;

    /// <summary>Anti-lock: the brake never asks more of the tyre than it can give without locking.</summary>
    public bool antiLock;

    /// <summary>Traction control: a driven wheel that spins past its peak slip gets no more torque than its tyre takes.</summary>
    public bool tractionControl;

    /// <summary>Load added to the spring's this step, newtons: the anti-roll bar's share, set by the car.</summary>
    public float extraLoad;

    private Rigidbody? _body;
    private int _wheelsOnBody = 4;
    private bool _missingBodyLogged;
    private float _omega;
    private float _spin;
    private float _length = -1f;
    private bool _grounded;
    private WheelHit _hit;

    public float radius
    {
        get => _radius;
        set => _radius = CheckedValue.AtLeast(value, 0.01f, _radius, "WheelCollider", name, nameof(radius));
    }

    public float mass
    {
        get => _mass;
        set => _mass = CheckedValue.AtLeast(value, 0.1f, _mass, "WheelCollider", name, nameof(mass));
    }

    /// <summary>Rest length of the spring, metres, from this object down to the wheel's centre.</summary>
    public float suspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = CheckedValue.AtLeast(value, 0f, _suspensionDistance, "WheelCollider", name, nameof(suspensionDistance));
    }

    /// <summary>Spring rate, newtons per metre.</summary>
    public float spring
    {
        get => _spring;
        set => _spring = CheckedValue.AtLeast(value, 0f, _spring, "WheelCollider", name, nameof(spring));
    }

    /// <summary>Damper rate, newton seconds per metre.</summary>
    public float damper
    {
        get => _damper;
        set => _damper = CheckedValue.AtLeast(value, 0f, _damper, "WheelCollider", name, nameof(damper));
    }

    /// <summary>Turns per minute of the wheel about its axle.</summary>
    public float rpm => _omega * 60f / (2f * MathF.PI);

    /// <summary>The tyre's rolling speed in metres per second.</summary>
    public float treadSpeed => _omega * _radius;

    public bool isGrounded => _grounded;

    /// <summary>Current length of the spring (its rest length when the wheel hangs free).</summary>
    public float suspensionLength => _length < 0f ? _suspensionDistance : _length;

    public Rigidbody? attachedRigidbody => _body ? _body : _body = GetComponentInParent<Rigidbody>();

    /// <summary>Set by a car controller that steps its wheels itself, in the order it needs.</summary>
    internal bool drivenByController { get; set; }

    internal float sprungMassShare => attachedRigidbody is { } rb ? rb.mass / _wheelsOnBody : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Centre and rotation of the wheel as drawn: down the spring, steered and spun; camber is the visual wheel's.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.position - t.up * suspensionLength;
        rotation = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    protected override void Start() => CountWheels();

    protected override void FixedUpdate()
    {
        if (!drivenByController)
        {
            Simulate(Time.fixedDeltaTime);
        }
    }

    internal void CountWheels()
    {
        if (attachedRigidbody is { } rb)
        {
            _wheelsOnBody = Math.Max(1, rb.GetComponentsInChildren<WheelCollider>().Length);
        }
    }

    internal void Simulate(float dt)
    {
        var rb = attachedRigidbody;
        if (rb is null)
        {
            if (!_missingBodyLogged)
            {
                _missingBodyLogged = true;
                Debug.LogError($"WheelCollider on {name} has no Rigidbody on its object or above it; the wheel does nothing.");
            }
            return;
        }
        if (dt <= 0f)
        {
            return;
        }
        var motor = float.IsFinite(motorTorque) ? motorTorque : 0f;
        var brake = float.IsFinite(brakeTorque) ? MathF.Max(0f, brakeTorque) : 0f;
        var steer = float.IsFinite(steerAngle) ? steerAngle : 0f;
        var inertia = 0.5f * _mass * _radius * _radius;
        var substeps = Math.Max(1, (int)MathF.Ceiling(dt / SubstepTime - 1e-4f));
        var h = dt / substeps;

        var t = transform;
        var origin = t.position;
        var up = t.up;
        if (!Physics.Raycast(origin, -up, out var ray, _suspensionDistance + _radius, layerMask, rb))
        {
            _grounded = false;
            _length = _suspensionDistance;
            _hit = default;
            for (var i = 0; i < substeps; i++)
            {
                _omega += motor * h / inertia;
                ApplyBrake(brake, h, inertia);
            }
            Spin(dt);
            return;
        }

        _grounded = true;
        var length = ray.distance - _radius;
        _length = Math.Clamp(length, 0f, _suspensionDistance);
        var pointVelocity = rb.GetPointVelocity(origin);
        var load = _spring * (_suspensionDistance - _length) - _damper * Vector3.Dot(pointVelocity, up) + (float.IsFinite(extraLoad) ? extraLoad : 0f);
        if (length < 0f)
        {
            // Bump stop: the tyre itself is squashed.
            load += _spring * 10f * -length;
        }
        var normal = ray.normal;
        load = MathF.Max(0f, load) * Math.Clamp((Vector3.Dot(up, normal) - NoPushTilt) / (FullPushTilt - NoPushTilt), 0f, 1f);
        rb.AddForceAtPosition(up * load, origin);

        var steered = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Mathf.Deg2Rad);
        var forward = Flatten(Vector3.Transform(Vector3.UnitZ, steered), normal);
        var side = Flatten(Vector3.Transform(Vector3.UnitX, steered), normal);
        var contactVelocity = rb.GetPointVelocity(ray.point);
        if (ray.rigidbody is { isKinematic: false } ground)
        {
            contactVelocity -= ground.GetPointVelocity(ray.point);
        }
        var vx = Vector3.Dot(contactVelocity, forward);
        var vy = Vector3.Dot(contactVelocity, side);
        var share = rb.mass / _wheelsOnBody;
        var grip = MathF.Max(0f, float.IsFinite(gripFactor) ? gripFactor : 1f);
        var peakX = load * forwardFriction.extremumValue * forwardFriction.stiffness * grip;
        brake += load * RollingResistance * _radius;

        // The tyre and the wheel's spin are solved together in short substeps, against the car's
        // speed at the contact: a stiff tyre on a light wheel does not settle at 0.02 s.
        var fx = 0f;
        var slipRatio = 0f;
        var v = vx;
        var peakSlip = forwardFriction.extremumSlip;
        var braking = antiLock && MathF.Abs(vx) > AidMinSpeed && brake > 2f * load * RollingResistance * _radius;
        for (var i = 0; i < substeps; i++)
        {
            slipRatio = (_omega * _radius - v) / MathF.Max(MathF.Abs(v), 1f);
            var held = (braking && slipRatio * MathF.Sign(v) < -0.5f * AntiLockSlip * peakSlip)
                || (tractionControl && motor != 0f && slipRatio * MathF.Sign(motor) > 0.5f * TractionSlip * peakSlip);
            var needed = (_omega * _radius - v + motor * h * _radius / inertia) / (h * (_radius * _radius / inertia + 1f / share));
            // A wheel held at its slip by the anti-lock or traction control pushes with the grip of that
            // slip; a free one with what matches the wheel to the road, up to the peak.
            var f = held ? MathF.CopySign(load * forwardFriction.Evaluate(slipRatio) * grip, needed)
                : MathF.Abs(needed) <= peakX ? needed : MathF.CopySign(load * forwardFriction.Sliding(slipRatio) * grip, needed);
            var before = _omega;
            _omega += (motor - f * _radius) * h / inertia;
            if (tractionControl && motor != 0f)
            {
                // Measured the way the engine drives: the most spin the tyre may have over the ground.
                var way = MathF.Sign(motor);
                var most = (v * way + MathF.Max(MathF.Abs(v), 1f) * TractionSlip * peakSlip) / _radius;
                _omega = way * MathF.Min(_omega * way, MathF.Max(most, before * way));
            }
            before = _omega;
            ApplyBrake(brake, h, inertia);
            if (antiLock && MathF.Abs(v) > AidMinSpeed)
            {
                // Measured along the car's motion: the brake may not slow the wheel past the slip of peak grip.
                var way = MathF.Sign(v);
                var least = MathF.Abs(v) * (1f - AntiLockSlip * peakSlip) / _radius;
                _omega = way * MathF.Max(_omega * way, MathF.Min(least, before * way));
            }
            v += f * h / share;
            fx += f;
        }
        fx /= substeps;

        var slipAngle = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), 0.5f)) * Mathf.Rad2Deg;
        var curveY = load * sidewaysFriction.Evaluate(slipAngle) * grip;
        // At crawling speed the slip angle means little; never push harder than stops the sideways slide this step.
        var stopSlide = MathF.Abs(vy) * share * 0.5f / dt;
        var fy = -MathF.CopySign(MathF.Min(curveY, stopSlide), vy);

        var locked = _omega == 0f && brake > 0f && MathF.Abs(vx) > 0.5f;
        if (locked)
        {
            // A locked tyre slides along its motion, not along where it points.
            var slide = MathF.Sqrt(vx * vx + vy * vy);
            var friction = load * forwardFriction.Sliding(1f) * grip;
            fx = -friction * vx / slide;
            fy = -MathF.Min(friction * MathF.Abs(vy) / slide, stopSlide) * MathF.Sign(vy);
        }
        else
        {
            // The friction circle shares the grip between the two directions alike: a braking or
            // driving tyre still steers, a cornering one still brakes.
            var limit = MathF.Max(peakX, 1e-3f);
            var total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > limit)
            {
                fx *= limit / total;
                fy *= limit / total;
            }
        }

        // At the contact patch, so the weight shifts between the wheels under braking, driving and cornering.
        rb.AddForceAtPosition(forward * fx + side * fy, ray.point);

        _hit = new WheelHit
        {
            point = ray.point,
            normal = normal,
            forwardDir = forward,
            sidewaysDir = side,
            force = load,
            forwardSlip = slipRatio,
            sidewaysSlip = slipAngle,
            forwardForce = fx,
            sidewaysForce = fy,
            collider = ray.collider,
        };
        Spin(dt);
    }

    private void ApplyBrake(float brake, float h, float inertia)
    {
        var drop = brake * h / inertia;
        _omega = MathF.Abs(_omega) <= drop ? 0f : _omega - MathF.CopySign(drop, _omega);
    }

    private void Spin(float dt)
    {
        _spin = (_spin + _omega * dt) % (2f * MathF.PI);
    }

    private static Vector3 Flatten(Vector3 direction, Vector3 normal)
    {
        var flat = direction - normal * Vector3.Dot(direction, normal);
        var length = flat.Length();
        return length > 1e-6f ? flat / length : direction;
    }
}
