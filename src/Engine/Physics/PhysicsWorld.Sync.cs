/*
 * Holds the registry of solver bodies and the queues of changes that wait for Flush. Flush works
 * in a fixed order, and each stage may feed the ones after it: Rigidbodies gain or lose their
 * bodies, colliders find theirs, and marked bodies are rebuilt. A collider without a usable
 * Rigidbody gets a static body of its own, which goes when the collider leaves. Only
 * BodySettingsChanged acts at once instead of queueing.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Khiaban.Engine;

/// <summary>
/// Keeping the solver world in line with the components: colliders and bodies report their
/// changes here, and <see cref="Flush"/> builds, moves between or removes solver bodies before
/// the next step or query.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>
    /// Each body stores its place here in index; RemoveBody relies on it and fills the gap with the
    /// last body, so the order can change.
    /// </summary>
    private static readonly List<PhysicsBody> Bodies = [];
    // The bodies with a Rigidbody, in the order of Bodies; made again after bodies come or go.
    private static readonly List<PhysicsBody> MoverList = [];
    private static bool _moversStale = true;
    // Whether a static body may be out of line with its transform: set when bodies come or go, and
    // when the transform of a static body moves.
    private static bool _staticsMoved = true;
    /// <summary>
    /// The list gives the order of work, the set keeps a collider from being queued twice.
    /// </summary>
    private static readonly List<Collider> DirtyColliders = [];
    private static readonly HashSet<Collider> DirtyColliderSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Rigidbody> DirtyRigidbodies = [];
    private static readonly HashSet<Rigidbody> DirtyRigidbodySet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<PhysicsBody> DirtyBodies = [];
    /// <summary>
    /// Maps a live shape's id to its collider; BuildShapes adds entries and ForgetShape removes
    /// them.
    /// </summary>
    private static readonly Dictionary<ulong, IColliderShape> ShapesById = [];

    // ----- change notifications from the components -----

    internal static void ColliderChanged(Collider collider)
    {
        if (DirtyColliderSet.Add(collider))
        {
            DirtyColliders.Add(collider);
        }
    }

    internal static void RigidbodyChanged(Rigidbody rigidbody)
    {
        if (DirtyRigidbodySet.Add(rigidbody))
        {
            DirtyRigidbodies.Add(rigidbody);
        }
    }

    internal static void BodySettingsChanged(Rigidbody rigidbody)
    {
        // Without a body there is nothing to set yet: CreateDynamicBody applies the settings when
        // it makes one.
        if (rigidbody.body is { removed: false } body)
        {
            ApplySettings(body);
        }
    }

    internal static void BodyShapeChanged(Rigidbody rigidbody)
    {
        if (rigidbody.body is { removed: false } body)
        {
            MarkShapes(body);
        }
    }

    internal static Vector3 ComputedCenterOfMass(Rigidbody rigidbody)
    {
        // A rebuild still queued would leave computedCom out of date.
        Flush();
        return rigidbody.body?.computedCom ?? Vector3.Zero;
    }

    private static void MarkShapes(PhysicsBody body)
    {
        // The flag does the work of a set, so a body changed many times before a flush is queued
        // once.
        if (!body.shapesDirty)
        {
            body.shapesDirty = true;
            DirtyBodies.Add(body);
        }
    }

    // ----- applying structural changes -----

    /// <summary>Brings the solver world in line with the components added, removed or changed since the last call.</summary>
    internal static void Flush()
    {
        if (DirtyRigidbodies.Count == 0 && DirtyColliders.Count == 0 && DirtyBodies.Count == 0)
        {
            return;
        }
        // Bodies first, so the colliders below find the body they now belong to.
        for (var i = 0; i < DirtyRigidbodies.Count; i++)
        {
            var rb = DirtyRigidbodies[i];
            var wanted = rb.inWorld && !rb.isDestroyed;
            if (wanted && rb.body is null)
            {
                CreateDynamicBody(rb);
                // These colliders may have static bodies so far; queued here, they move over in
                // the collider pass below.
                foreach (var c in rb.GetComponentsInChildren<Collider>())
                {
                    ColliderChanged(c);
                }
            }
            else if (!wanted && rb.body is { } body)
            {
                // Copied, because Detach takes colliders out of the list. Queued again, they join
                // another Rigidbody's body or become static.
                foreach (var c in body.colliders.ToArray())
                {
                    Detach(c);
                    ColliderChanged(c);
                }
                // The velocity must be read before the solver body goes.
                rb.KeepVelocity(body.linearVelocity, body.angularVelocity);
                RemoveBody(body);
                rb.body = null;
            }
        }
        DirtyRigidbodies.Clear();
        DirtyRigidbodySet.Clear();

        for (var i = 0; i < DirtyColliders.Count; i++)
        {
            var c = DirtyColliders[i];
            if (!c.inWorld || c.isDestroyed)
            {
                Detach(c);
                continue;
            }
            var rb = c.FindRigidbody();
            // Null also when the Rigidbody found has no body, as when it is not in the world; its
            // colliders then count as static.
            var target = rb?.body;
            if (target is null)
            {
                // A collider with its own static body keeps it and only gets a new shape.
                if (c.owner is { rigidbody: null } own)
                {
                    MarkShapes(own);
                    continue;
                }
                Detach(c);
                target = CreateStaticBody(c);
            }
            else if (c.owner != target)
            {
                // Leaves the old owner; if that was the collider's own static body, Detach removes
                // it.
                Detach(c);
            }
            if (c.owner != target)
            {
                c.owner = target;
                target.colliders.Add(c);
            }
            MarkShapes(target);
        }
        DirtyColliders.Clear();
        DirtyColliderSet.Clear();

        for (var i = 0; i < DirtyBodies.Count; i++)
        {
            var body = DirtyBodies[i];
            body.shapesDirty = false;
            // A body can be marked and then removed in the same flush, as when Detach marks the
            // body of a departing Rigidbody.
            if (!body.removed)
            {
                BuildShapes(body);
            }
        }
        DirtyBodies.Clear();
    }

    private static void CreateDynamicBody(Rigidbody rb)
    {
        var j = world.CreateRigidBody();
        var body = new PhysicsBody(j, rb.transform, rb);
        rb.body = body;
        Register(body);
        // PrepareBody applies drag itself, so the solver's damping is switched off; otherwise
        // bodies would be slowed twice.
        j.Damping = (0f, 0f);
        ApplySettings(body);
        body.PlaceAtTransform();
        if (!rb.isKinematic)
        {
            j.Velocity = rb.initialVelocity;
            j.AngularVelocity = rb.initialAngularVelocity;
        }
        MarkShapes(body);
    }

    /// <summary>
    /// Only makes the body; the collider pass in Flush links it to the collider.
    /// </summary>
    private static PhysicsBody CreateStaticBody(Collider c)
    {
        var j = world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        var body = new PhysicsBody(j, c.transform, null);
        Register(body);
        return body;
    }

    private static void Register(PhysicsBody body)
    {
        // Leads DescribeContact from a solver body back to this one.
        body.jitter.Tag = body;
        body.jitter.BeginCollide += BeginCollide;
        body.jitter.EndCollide += EndCollide;
        body.index = Bodies.Count;
        Bodies.Add(body);
        BodiesChanged();
        if (body.rigidbody is null)
        {
            // Counted per transform; RemoveBody takes it back, so the two must stay paired.
            body.transform.staticBodies++;
        }
    }

    private static void Detach(Collider c)
    {
        var body = c.owner;
        if (body is null)
        {
            return;
        }
        c.owner = null;
        body.colliders.Remove(c);
        if (c.shape is { } shape)
        {
            ForgetShape(shape);
            if (!body.removed)
            {
                body.jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            c.shape = null;
        }
        // A static body exists for its one collider and goes with it; a Rigidbody's body lives on
        // and needs a new mass and centre.
        if (body.rigidbody is null)
        {
            RemoveBody(body);
        }
        else
        {
            MarkShapes(body);
        }
    }

    private static void RemoveBody(PhysicsBody body)
    {
        if (body.removed)
        {
            return;
        }
        foreach (var c in body.colliders)
        {
            if (c.shape is { } shape)
            {
                ForgetShape(shape);
                c.shape = null;
            }
            c.owner = null;
        }
        body.colliders.Clear();
        body.removed = true;
        BodiesChanged();
        if (body.rigidbody is null)
        {
            body.transform.staticBodies--;
            triggers.StaticsChanged();
        }
        // Fills the gap with the last body instead of shifting the rest: taking B out of A, B, C,
        // D leaves A, D, C. A body that is itself last is overwritten by itself and then dropped,
        // so index is reset only afterwards.
        var last = Bodies[^1];
        Bodies[body.index] = last;
        last.index = body.index;
        Bodies.RemoveAt(Bodies.Count - 1);
        body.index = -1;
        // Removing a body raises no end-of-contact event: forget its contacts here.
        ForgetArbitersOf(body.jitter);
        world.Remove(body.jitter);
    }


    /// <summary>
    /// Must run whenever a shape is dropped or replaced, or its id would still lead to a collider.
    /// Touching pairs are kept by collider, not by shape, so a rebuilt collider that still touches
    /// after the step raises no new exit or enter.
    /// </summary>
    private static void ForgetShape(RigidBodyShape shape)
    {
        ShapesById.Remove(shape.ShapeId);
        if (shape is IColliderShape { collider: var collider })
        {
            triggers.Remove(collider);
        }
        ForgetArbitersOf(shape);
    }

    internal static void SyncTransforms()
    {
        Flush();
        foreach (var body in Bodies)
        {
            // A moved kinematic body is left for PrepareKinematic, which needs the difference in
            // version to turn the move into a velocity.
            if (body.transform.version != body.syncedVersion && body.rigidbody is not { isKinematic: true })
            {
                body.PlaceAtTransform();
                if (body.rigidbody is null)
                {
                    triggers.StaticsChanged();
                }
            }
        }
    }

    /// <summary>A transform that carries a static body moved: the next step looks at the static bodies.</summary>
    internal static void StaticTransformMoved() => _staticsMoved = true;

    private static void BodiesChanged()
    {
        _moversStale = true;
        _staticsMoved = true;
    }

    private static List<PhysicsBody> Movers()
    {
        // Rebuilt on the first call after a change; callers get the shared list itself, so they
        // must not alter it.
        if (_moversStale)
        {
            _moversStale = false;
            MoverList.Clear();
            foreach (var body in Bodies)
            {
                if (body.rigidbody is not null)
                {
                    MoverList.Add(body);
                }
            }
        }
        return MoverList;
    }

    /// <summary>
    /// Empties only the body lists, queues and shape map; contacts and events have ClearContacts
    /// and ClearEvents.
    /// </summary>
    private static void ClearBodies()
    {
        BodiesChanged();
        MoverList.Clear();
        Bodies.Clear();
        DirtyColliders.Clear();
        DirtyColliderSet.Clear();
        DirtyRigidbodies.Clear();
        DirtyRigidbodySet.Clear();
        DirtyBodies.Clear();
        ShapesById.Clear();
    }
}
