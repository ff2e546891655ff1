using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>
/// One solver body and what it stands for: a <see cref="Rigidbody"/> with the colliders that make
/// its shape, or a single static collider. The solver body sits at the centre of mass; the
/// transform sits at <see cref="com"/> back from it.
/// </summary>
internal sealed class PhysicsBody
{
    internal PhysicsBody(RigidBody jitter, Transform transform, Rigidbody? rigidbody)
    {
        this.jitter = jitter;
        this.transform = transform;
        this.rigidbody = rigidbody;
    }

    internal RigidBody jitter { get; }

    internal Transform transform { get; }

    /// <summary>Null for a static collider's body.</summary>
    internal Rigidbody? rigidbody { get; }

    internal List<Collider> colliders { get; } = [];

    internal int index { get; set; } = -1;

    internal bool removed { get; set; }

    internal bool shapesDirty { get; set; }

    /// <summary>Transform version last written to or read from the solver.</summary>
    internal int syncedVersion { get; set; }

    internal Vector3 builtScale { get; set; }

    /// <summary>Centre of mass in the transform's rotated, unscaled axes.</summary>
    internal Vector3 com { get; set; }

    /// <summary>The centre of mass the solid colliders give, whether or not the body overrides it.</summary>
    internal Vector3 computedCom { get; set; }

    /// <summary>Velocities just before the current step, for the speed of a crash.</summary>
    internal Vector3 stepStartVelocity { get; set; }

    internal Vector3 stepStartAngularVelocity { get; set; }

    internal bool activeAtStepStart { get; set; }

    internal bool isDynamic => rigidbody is { isKinematic: false };

    internal Vector3 linearVelocity
    {
        get => jitter.MotionType == MotionType.Static ? Vector3.Zero : jitter.Velocity;
        set
        {
            if (isDynamic)
            {
                jitter.Velocity = value;
                jitter.SetActivationState(true);
            }
        }
    }

    internal Vector3 angularVelocity
    {
        get => jitter.MotionType == MotionType.Static ? Vector3.Zero : jitter.AngularVelocity;
        set
        {
            if (isDynamic)
            {
                jitter.AngularVelocity = value;
                jitter.SetActivationState(true);
            }
        }
    }

    internal Quaternion transformRotation => jitter.Orientation;

    internal Vector3 transformPosition
    {
        get
        {
            JQuaternion q = jitter.Orientation;
            return (Vector3)jitter.Position - Vector3.Transform(com, (Quaternion)q);
        }
    }

    internal bool isSleeping => !jitter.IsActive;

    /// <summary>Stops the body and lets it sleep until something touches or pushes it.</summary>
    internal void Sleep()
    {
        if (jitter.MotionType != MotionType.Static)
        {
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            jitter.SetActivationState(false);
        }
    }

    internal void WakeUp()
    {
        if (jitter.MotionType != MotionType.Static)
        {
            jitter.SetActivationState(true);
        }
    }

    /// <summary>Puts the solver body where the transform is.</summary>
    internal void PlaceAtTransform()
    {
        var rotation = transform.rotation;
        jitter.Orientation = rotation;
        jitter.Position = transform.position + Vector3.Transform(com, rotation);
        syncedVersion = transform.version;
    }

    /// <summary>Writes the solver's pose to the transform.</summary>
    internal void WriteTransform()
    {
        var rotation = (Quaternion)jitter.Orientation;
        var position = (Vector3)jitter.Position - Vector3.Transform(com, rotation);
        transform.SetPositionAndRotation(position, rotation);
        syncedVersion = transform.version;
    }

    internal Vector3 PointVelocityAtStepStart(Vector3 worldPoint) =>
        stepStartVelocity + Vector3.Cross(stepStartAngularVelocity, worldPoint - (Vector3)jitter.Position);
}
