using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Puts its object under the physics: gravity, forces and collisions move it, and its transform
/// follows. Colliders on the object and on its children (down to the next body) make its shape.
/// A kinematic body is moved by game code (its transform or <see cref="MovePosition"/>) and pushes
/// dynamic bodies out of its way without being pushed itself.
/// </summary>
public sealed class Rigidbody : Component
{
    internal const float MinMass = 1e-7f;

    [SerializeField]
    private float _mass = 1f;

    [SerializeField]
    private float _drag;

    [SerializeField]
    private float _angularDrag = 0.05f;

    [SerializeField]
    private bool _useGravity = true;

    [SerializeField]
    private bool _isKinematic;

    [SerializeField]
    private RigidbodyConstraints _constraints;

    [SerializeField]
    private CollisionDetectionMode _collisionDetectionMode;

    [SerializeField]
    private Vector3 _centerOfMass;

    [SerializeField]
    private bool _centerOfMassSet;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _badInputLogged;

    public float mass
    {
        get => _mass;
        set
        {
            if (float.IsNaN(value))
            {
                Debug.LogError($"Rigidbody on {name}: mass NaN refused; kept {_mass}.");
                return;
            }
            if (value < MinMass || float.IsInfinity(value))
            {
                var clamped = float.IsPositiveInfinity(value) ? 1e9f : MinMass;
                Debug.LogError($"Rigidbody on {name}: mass {value} refused, a body needs a positive, finite mass; using {clamped}.");
                value = clamped;
            }
            _mass = value;
            PhysicsWorld.BodySettingsChanged(this);
        }
    }

    /// <summary>Linear air drag: the velocity shrinks by 1 / (1 + drag * dt) each step.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = NonNegative(value, _drag, "drag");
    }

    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = NonNegative(value, _angularDrag, "angularDrag");
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            PhysicsWorld.BodySettingsChanged(this);
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                PhysicsWorld.BodySettingsChanged(this);
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            PhysicsWorld.BodySettingsChanged(this);
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            PhysicsWorld.BodySettingsChanged(this);
        }
    }

    /// <summary>
    /// Centre of mass relative to the transform's position, in its rotated but unscaled axes.
    /// Unless set, it is the volume-weighted centre of the solid colliders.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : PhysicsWorld.ComputedCenterOfMass(this);
        set
        {
            if (!IsFinite(value))
            {
                LogBadInput("centerOfMass", value);
                return;
            }
            _centerOfMass = value;
            _centerOfMassSet = true;
            PhysicsWorld.BodyShapeChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        PhysicsWorld.BodyShapeChanged(this);
    }

    public Vector3 worldCenterOfMass => position + Vector3.Transform(centerOfMass, rotation);

    /// <summary>Metres per second. Setting it on a kinematic body does nothing: that moves with its transform or <see cref="MovePosition"/>.</summary>
    public Vector3 velocity
    {
        get => body is { } b ? b.linearVelocity : _velocity;
        set
        {
            if (!IsFinite(value))
            {
                LogBadInput("velocity", value);
                return;
            }
            if (body is { } b)
            {
                b.linearVelocity = value;
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is { } b ? b.angularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                LogBadInput("angularVelocity", value);
                return;
            }
            if (body is { } b)
            {
                b.angularVelocity = value;
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>Position of the body (of its transform's origin) as the physics sees it.</summary>
    public Vector3 position
    {
        get => body is { } b ? b.transformPosition : transform.position;
        set
        {
            if (!IsFinite(value))
            {
                LogBadInput("position", value);
                return;
            }
            transform.position = value;
        }
    }

    public Quaternion rotation
    {
        get => body is { } b ? b.transformRotation : transform.rotation;
        set
        {
            if (!IsFinite(value))
            {
                LogBadInput("rotation", value);
                return;
            }
            transform.rotation = value;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            LogBadInput("force", force);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                pendingImpulse += force;
                break;
            default:
                pendingVelocityChange += force;
                break;
        }
        hasPending = true;
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            LogBadInput("torque", torque);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            default:
                pendingAngularVelocityChange += torque;
                break;
        }
        hasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPosition))
        {
            LogBadInput("force at position", IsFinite(force) ? worldPosition : force);
            return;
        }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPosition - worldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body at a world point, rotation included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>
    /// Moves the body to a position during the next physics step: a kinematic body sweeps there and
    /// pushes what is in the way, a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target))
        {
            LogBadInput("MovePosition", target);
            return;
        }
        moveTarget = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!IsFinite(target) || target.LengthSquared() < 1e-12f)
        {
            LogBadInput("MoveRotation", target);
            return;
        }
        rotateTarget = Quaternion.Normalize(target);
    }

    public void Sleep() => body?.Sleep();

    public void WakeUp() => body?.WakeUp();

    public bool IsSleeping() => body is { } b && b.isSleeping;

    // ----- engine side -----

    internal PhysicsBody? body { get; set; }

    internal bool inWorld { get; private set; }

    internal bool centerOfMassSet => _centerOfMassSet;

    internal Vector3 centerOfMassSetting => _centerOfMass;

    internal Vector3 initialVelocity => _velocity;

    internal Vector3 initialAngularVelocity => _angularVelocity;

    internal bool hasPending { get; set; }

    internal Vector3 pendingForce;
    internal Vector3 pendingAcceleration;
    internal Vector3 pendingImpulse;
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingTorque;
    internal Vector3 pendingAngularAcceleration;
    internal Vector3 pendingAngularImpulse;
    internal Vector3 pendingAngularVelocityChange;

    internal Vector3? moveTarget { get; set; }

    internal Quaternion? rotateTarget { get; set; }

    internal void ClearPending()
    {
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularAcceleration = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
        hasPending = false;
    }

    /// <summary>Keeps the velocity a body had when it leaves the world, for when it comes back.</summary>
    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal override void EngineEnable()
    {
        inWorld = true;
        PhysicsWorld.RigidbodyChanged(this);
    }

    internal override void EngineDisable()
    {
        inWorld = false;
        PhysicsWorld.RigidbodyChanged(this);
    }

    private float NonNegative(float value, float current, string what) => CheckedValue.AtLeast(value, 0f, current, "Rigidbody", name, what, "zero or more");

    private void LogBadInput(string what, object value)
    {
        // Once per body: a broken controller would otherwise write this every step.
        if (_badInputLogged)
        {
            return;
        }
        _badInputLogged = true;
        Debug.LogError($"Rigidbody on {name}: {what} {value} is not a finite value and was ignored (further ones on this body are ignored silently).");
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
