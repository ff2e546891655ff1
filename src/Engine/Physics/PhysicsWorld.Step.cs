/*
 * Advances the simulation by one fixed step. PrepareBody brings bodies up to date before the
 * solver runs, and FinishBody writes the results back after it. A transform whose version differs
 * from the body's syncedVersion has moved since the two last agreed: a dynamic or static body is
 * placed there, while PrepareKinematic turns the move into a velocity. Callbacks come last, when
 * the transforms already hold the step's result.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>One fixed step: bodies take their transforms, moves and forces, the solver runs, the transforms take the result, and the step's contacts and overlaps are told.</summary>
internal static partial class PhysicsWorld
{
    /// <summary>A kinematic body asked to move faster than this in one step is placed, not swept.</summary>
    private const float MaxKinematicSpeed = 500f;

    private static void Step(float dt)
    {
        Flush();
        // A dt of zero must stop here, since PrepareKinematic divides by it; queued changes have
        // been applied all the same.
        if (_world is null || dt <= 0f)
        {
            return;
        }
        var w = _world;
        w.Gravity = Physics.gravity;
        if (w.SubstepCount != substeps)
        {
            w.SubstepCount = substeps;
        }
        w.SolverIterations = iterations;

        // A static body has something to do only when its transform moved: without that, the bodies
        // with a Rigidbody are all there is to prepare, and all there is to finish and to search from.
        var prepare = _staticsMoved ? Bodies : Movers();
        // Cleared before the work, so that a static move reported from here on is seen by the next
        // step.
        _staticsMoved = false;
        for (var i = 0; i < prepare.Count; i++)
        {
            PrepareBody(prepare[i], dt);
        }
        // A scale change above may have rebuilt shapes.
        Flush();

        w.Step(dt, multithreaded);

        // Asked for again, because the flush above may have added or removed bodies.
        var movers = Movers();
        for (var i = 0; i < movers.Count; i++)
        {
            FinishBody(movers[i]);
        }
        FindContacts();
        triggers.FindOverlaps(w, movers);
        Dispatch();
    }

    private static void PrepareBody(PhysicsBody body, float dt)
    {
        var t = body.transform;
        var j = body.jitter;
        var rb = body.rigidbody;
        if (rb is null)
        {
            if (t.version != body.syncedVersion)
            {
                if (body.colliders.Count > 0 && body.colliders[0].FindRigidbody() is not null)
                {
                    ColliderChanged(body.colliders[0]); // put under a body: it joins it at the flush below
                }
                else if (t.lossyScale != body.builtScale)
                {
                    MarkShapes(body);
                }
                body.PlaceAtTransform();
                triggers.StaticsChanged();
            }
            return;
        }

        // A dynamic body jumps to its target through the transform, so the version check below
        // sees the jump and places the solver body.
        if (!rb.isKinematic && (rb.moveTarget is not null || rb.rotateTarget is not null))
        {
            t.SetPositionAndRotation(rb.moveTarget ?? t.position, rb.rotateTarget ?? t.rotation);
            rb.moveTarget = null;
            rb.rotateTarget = null;
        }
        var moved = t.version != body.syncedVersion;
        if (moved && t.lossyScale != body.builtScale)
        {
            MarkShapes(body);
        }
        foreach (var c in body.colliders)
        {
            var ct = c.transform;
            // While the body carries its colliders along, both versions rise together. Built at 8
            // - 5 = 3, a collider at 9 under a body at 6 still fits; at 10 it moved by itself and
            // needs a rebuild.
            if (ct != t && (ct.version - t.version != c.builtVersionDelta || ct.lossyScale != c.builtScale))
            {
                // Moved inside the body, or taken out of it.
                if (c.FindRigidbody() != rb)
                {
                    ColliderChanged(c);
                }
                MarkShapes(body);
            }
        }

        if (rb.isKinematic)
        {
            PrepareKinematic(body, rb, moved, dt);
        }
        else
        {
            if (moved)
            {
                body.PlaceAtTransform();
            }
            if (rb.hasPending)
            {
                ApplyPending(body, rb, dt);
            }
            // Dividing by 1 + drag * dt slows the body without reversing it, however large the
            // drag: 2 at a dt of 0.02 leaves 1 / 1.04, about 96%.
            if (j.IsActive && (rb.drag > 0f || rb.angularDrag > 0f))
            {
                j.Velocity = (Vector3)j.Velocity * (1f / (1f + rb.drag * dt));
                j.AngularVelocity = (Vector3)j.AngularVelocity * (1f / (1f + rb.angularDrag * dt));
            }
        }
        // Taken after forces and drag but before the solver, whose contact response changes the
        // velocities.
        body.activeAtStepStart = j.IsActive;
        body.stepStartVelocity = j.Velocity;
        body.stepStartAngularVelocity = j.AngularVelocity;
    }

    private static void PrepareKinematic(PhysicsBody body, Rigidbody rb, bool moved, float dt)
    {
        var j = body.jitter;
        // Forces do not act on a kinematic body; left in place, they would hit at once when it
        // turns dynamic.
        rb.ClearPending();
        if (rb.moveTarget is null && rb.rotateTarget is null && !moved)
        {
            // No move asked: stop, or the last step's velocity would carry the body past its
            // target.
            if ((Vector3)j.Velocity != Vector3.Zero || (Vector3)j.AngularVelocity != Vector3.Zero)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            return;
        }
        var t = body.transform;
        var targetRotation = rb.rotateTarget ?? t.rotation;
        var targetPosition = rb.moveTarget ?? t.position;
        body.syncedVersion = t.version;

        // The solver positions a body by its centre of mass, so the target is shifted there first.
        // A distance of 0.1 in a dt of 0.02 becomes a speed of 5.
        var to = targetPosition + Vector3.Transform(body.com, targetRotation);
        var velocity = (to - (Vector3)j.Position) / dt;
        var delta = targetRotation * Quaternion.Inverse(j.Orientation);
        // Negating a quaternion keeps its rotation; a W of at least zero picks the short way
        // round. W = -0.5 means 240 degrees, and flipped, 120 degrees the other way.
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        var angular = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        // At a dt of 0.02 the limit is 10 units in a step. Zero velocity then keeps the solver
        // from carrying the body on from its target.
        if (velocity.Length() > MaxKinematicSpeed)
        {
            j.Orientation = targetRotation;
            j.Position = to;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            return;
        }
        j.Velocity = velocity;
        j.AngularVelocity = angular;
    }

    private static void ApplyPending(PhysicsBody body, Rigidbody rb, float dt)
    {
        var j = body.jitter;
        var inverseMass = 1f / rb.mass;
        // Force and acceleration act over dt, impulse and velocity change at once; only force and
        // impulse are divided by mass. Mass 2, dt 0.02, force 100 and impulse 4 give 1 + 2 = 3.
        var dv = (rb.pendingForce * inverseMass + rb.pendingAcceleration) * dt + rb.pendingImpulse * inverseMass + rb.pendingVelocityChange;
        var angularImpulse = rb.pendingTorque * dt + rb.pendingAngularImpulse;
        var dw = rb.pendingAngularAcceleration * dt + rb.pendingAngularVelocityChange;
        if (angularImpulse != Vector3.Zero)
        {
            // The inverse inertia is in the body's own axes, so the world impulse is turned into
            // them, scaled, and turned back.
            JQuaternion q = j.Orientation;
            JVector world = angularImpulse;
            var local = JVector.ConjugatedTransform(world, q);
            var inverseInertia = j.InverseInertia;
            var scaled = JVector.Transform(local, inverseInertia);
            dw += (Vector3)JVector.Transform(scaled, q);
        }
        rb.ClearPending();
        if (dv == Vector3.Zero && dw == Vector3.Zero)
        {
            return;
        }
        j.Velocity = (Vector3)j.Velocity + dv;
        j.AngularVelocity = (Vector3)j.AngularVelocity + dw;
        if (!j.IsActive)
        {
            j.SetActivationState(true);
        }
    }

    private static void FinishBody(PhysicsBody body)
    {
        var rb = body.rigidbody;
        if (rb is null)
        {
            return;
        }
        if (rb.isKinematic)
        {
            if (rb.moveTarget is not null || rb.rotateTarget is not null)
            {
                // The exact target is written, not the solver's pose, and the version is stored so
                // that the next step does not take this write for a new move.
                body.transform.SetPositionAndRotation(rb.moveTarget ?? body.transform.position, rb.rotateTarget ?? body.transform.rotation);
                rb.moveTarget = null;
                rb.rotateTarget = null;
                body.syncedVersion = body.transform.version;
            }
            return;
        }
        // A body that fell asleep during the step may still have moved in it, hence the flag from
        // its start.
        if (body.activeAtStepStart || body.jitter.IsActive)
        {
            body.WriteTransform();
        }
    }
}
