/*
 * Turns the colliders and Rigidbody of a PhysicsBody into what the solver simulates. Flush calls
 * BuildShapes for bodies marked dirty: it drops the old shapes, finds the centre of mass, lays new
 * shapes out around it, then sets material, mass and pose. ApplySettings copies the Rigidbody's
 * motion settings between rebuilds. Both use SetMass, and BuildShapes fills ShapesById, through
 * which FindContacts gets from shape ids back to colliders.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>What a solver body is made of: shapes from its colliders, centre of mass, mass and inertia, material and motion settings.</summary>
internal static partial class PhysicsWorld
{
    private const float DefaultFriction = 0.6f;

    private static void ApplySettings(PhysicsBody body)
    {
        var rb = body.rigidbody!;
        var j = body.jitter;
        var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            j.MotionType = motion;
            // A kinematic body moves by the velocity it is given, so speed left from its dynamic
            // time would carry it on.
            if (motion == MotionType.Kinematic)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
        }
        j.AffectedByGravity = rb.useGravity;
        j.AllowedMotion = ToMotionAxes(rb.constraints);
        j.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        // With a rebuild due, the colliders' shapes are out of date, and BuildShapes will call
        // SetMass on the new ones.
        if (!body.shapesDirty)
        {
            SetMass(body);
        }
        if (j.MotionType != MotionType.Static)
        {
            j.SetActivationState(true);
        }
    }

    /// <summary>
    /// Starts from all axes and clears one for each frozen flag: FreezePositionY with
    /// FreezeRotationX leaves LinearX, LinearZ, AngularY and AngularZ.
    /// </summary>
    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    /// <summary>Rebuilds every shape of a body from its colliders, then its centre of mass, mass and pose.</summary>
    private static void BuildShapes(PhysicsBody body)
    {
        var j = body.jitter;
        foreach (var c in body.colliders)
        {
            if (c.shape is { } old)
            {
                ForgetShape(old);
                c.shape = null;
            }
        }
        j.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bt = body.transform;
        var bodyRotation = bt.rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var bodyPosition = bt.position;

        // Centre of mass: volume-weighted centre of the solid colliders.
        var weighted = Vector3.Zero;
        // Example: solid volumes of 1 at x = 0 and 3 at x = 4 give (0 + 12) / 4 = 3.
        var volume = 0f;
        foreach (var c in body.colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }
            var v = c.Volume(Vector3.Abs(c.transform.lossyScale));
            weighted += v * Vector3.Transform(c.transform.TransformPoint(c.localCenter) - bodyPosition, inverse);
            volume += v;
        }
        body.computedCom = volume > 0f ? weighted / volume : Vector3.Zero;
        // A centre set on the Rigidbody wins; a static body keeps zero, so its shapes are laid out
        // around the transform's own position.
        body.com = body.rigidbody is { centerOfMassSet: true } rb ? rb.centerOfMassSetting : body.rigidbody is null ? Vector3.Zero : body.computedCom;

        foreach (var c in body.colliders)
        {
            var ct = c.transform;
            var scale = Vector3.Abs(ct.lossyScale);
            var relative = Vector3.Transform(ct.TransformPoint(c.localCenter) - bodyPosition, inverse) - body.com;
            var core = c.CreateCoreShape(scale, owned: false, out var axisRotation);
            var relativeRotation = Quaternion.Normalize(inverse * ct.rotation * axisRotation);
            RigidBodyShape shape;
            // Within a millionth of a unit of the centre and unrotated, the collider's shape is
            // added as it is; otherwise a wrapper carries the offset. W near -1 is the same
            // rotation as W near 1, hence the Abs.
            if (relative.LengthSquared() < 1e-12f && MathF.Abs(relativeRotation.W) > 1f - 1e-7f)
            {
                shape = c.CreateCoreShape(scale, owned: true, out _);
            }
            else
            {
                var rotation = JMatrix.CreateFromQuaternion(relativeRotation);
                shape = new ColliderTransformedShape(c, core, relative, rotation);
            }
            j.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
            c.builtVersionDelta = ct.version - bt.version;
            c.builtScale = ct.lossyScale;
            ShapesById[shape.ShapeId] = (IColliderShape)shape;
            if (c.isTrigger)
            {
                triggers.Add(c);
            }
        }
        body.builtScale = bt.lossyScale;

        PhysicsMaterial? material = null;
        // Friction and restitution are set per body, so the first collider in the list with a
        // material decides for all.
        foreach (var c in body.colliders)
        {
            if (c.material is { } m && m)
            {
                material = m;
                break;
            }
        }
        j.Friction = material?.dynamicFriction ?? DefaultFriction;
        j.Restitution = material?.bounciness ?? 0f;
        if (body.rigidbody is not null)
        {
            SetMass(body);
        }
        else
        {
            triggers.StaticsChanged();
        }
        // Comes last because the solver position depends on com, which may have changed above.
        body.PlaceAtTransform();
    }

    /// <summary>Mass and inertia from the solid colliders only: a large trigger on a car must not make it hard to turn.</summary>
    private static void SetMass(PhysicsBody body)
    {
        var j = body.jitter;
        var mass = body.rigidbody!.mass;
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var c in body.colliders)
        {
            if (c.isTrigger || c.shape is null)
            {
                continue;
            }
            c.shape.CalculateMassInertia(out var shapeInertia, out _, out var m);
            inertia += shapeInertia;
            shapeMass += m;
        }
        // The summed inertia belongs to shapeMass, so it is scaled to the Rigidbody's mass: shapes
        // of mass 2 and 6 on a body of mass 4 give a factor of 0.5.
        if (shapeMass > 0f && inertia.Determinant() > 0f)
        {
            j.SetMassInertia(inertia * (mass / shapeMass), mass);
        }
        else
        {
            // No usable solid shape: take the inertia of a solid cube with sides of 1, so a mass
            // of 12 gives 2 about each axis.
            j.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        }
    }
}
