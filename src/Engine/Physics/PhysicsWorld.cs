using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>
/// The physics module: keeps the solver world in step with the objects, runs it once per fixed
/// step and raises the trigger and collision callbacks between steps. Structural changes (new or
/// changed colliders and bodies) are gathered and applied before the next step or query.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Contacts closer than this count as touching; the solver also keeps contacts for gaps it only predicts.</summary>
    internal const float TouchDistance = 0.005f;

    /// <summary>The gap at which a predicted contact that stopped a fast body counts as a touch (the solver's own contact break distance).</summary>
    internal const float PredictedTouchDistance = 0.02f;

    private const float DefaultFriction = 0.6f;

    /// <summary>A kinematic body asked to move faster than this in one step is placed, not swept.</summary>
    private const float MaxKinematicSpeed = 500f;

    private static readonly List<PhysicsBody> Bodies = [];
    private static readonly List<Collider> DirtyColliders = [];
    private static readonly HashSet<Collider> DirtyColliderSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Rigidbody> DirtyRigidbodies = [];
    private static readonly HashSet<Rigidbody> DirtyRigidbodySet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<PhysicsBody> DirtyBodies = [];
    private static readonly Dictionary<ulong, IColliderShape> ShapesById = [];
    private static readonly Dictionary<ArbiterKey, Arbiter> LiveArbiters = [];
    private static readonly List<Collider> Triggers = [];
    private static readonly List<IDynamicTreeProxy> Candidates = [];
    private static readonly List<ArbiterKey> KeyScratch = [];
    private static readonly HashSet<ulong> Tested = [];
    private static readonly List<ulong> Carried = [];
    private static readonly Action<Arbiter> BeginCollide = OnBeginCollide;
    private static readonly Action<Arbiter> EndCollide = OnEndCollide;

    private static World? _world;

    // Grows whenever a static body is built, moved or removed: until it does, a static trigger
    // over static colliders overlaps them just as it did the step before.
    private static int _staticEpoch;
    private static int _checkedStaticEpoch = -1;
    private static Dictionary<ulong, ContactPair> _touching = [];
    private static Dictionary<ulong, ContactPair> _touchingNext = [];
    private static Dictionary<ulong, ContactPair> _overlaps = [];
    private static Dictionary<ulong, ContactPair> _overlapsNext = [];
    private static readonly List<(ulong Key, ContactPair Pair, Collision? ForA, Collision? ForB)> Entered = [];
    private static readonly List<(ulong Key, ContactPair Pair)> Left = [];

    static PhysicsWorld()
    {
        Runtime.PhysicsStep += Step;
        Runtime.Resetting += Reset;
    }

    /// <summary>Solver substeps per fixed step: the solver wants steps of 1/60 s or less, the game steps 0.02 s.</summary>
    internal static int substeps { get; set; } = 2;

    /// <summary>Solver and relaxation iterations per substep.</summary>
    internal static (int Solver, int Relaxation) iterations { get; set; } = (4, 2);

    /// <summary>
    /// Single-threaded by default: the step is small, and the solver's worker threads would compete
    /// with the renderer for cores. The benchmark measures both.
    /// </summary>
    internal static bool multithreaded { get; set; }

    /// <summary>Touches the type so its hooks are in place before any settings are used.</summary>
    internal static void EnsureHooked()
    {
    }

    internal static World world => _world ??= CreateWorld();

    private static bool _warmedUp;

    /// <summary>
    /// Runs the solver's common paths once in a world of its own (boxes and a compound falling on a
    /// floor and onto each other, a spinning sphere, a ray), so their code is compiled before the
    /// first collision of a game, not during it. Main thread only, outside a physics step.
    /// </summary>
    internal static void WarmUp()
    {
        if (_warmedUp)
        {
            return;
        }
        _warmedUp = true;
        var w = CreateWorld();
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < 4; i++)
        {
            var box = w.CreateRigidBody();
            box.AddShape(new BoxShape(1.8f, 1.2f, 4.2f));
            box.Position = new JVector(i * 0.6f, 1f + i * 1.3f, i * 0.4f);
            box.Orientation = JQuaternion.CreateRotationY(i * 0.4f);
        }
        var compound = w.CreateRigidBody();
        compound.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.5f, 0f), JMatrix.Identity));
        compound.AddShape(new TransformedShape(new CapsuleShape(0.3f, 1f), new JVector(0f, -0.3f, 0f), JMatrix.Identity));
        compound.Position = new JVector(-3f, 2f, 0f);
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(3f, 1f, 0f);
        ball.AngularVelocity = new JVector(0f, 0f, 20f);
        for (var step = 0; step < 40; step++)
        {
            w.Step(0.02f, false);
        }
        w.DynamicTree.RayCast(new JVector(0f, 10f, 0f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
        w.Clear();
    }

    private static World CreateWorld()
    {
        var w = new World
        {
            ThreadModel = World.ThreadModelType.Regular,
            SubstepCount = substeps,
            SolverIterations = iterations,
            BroadPhaseFilter = LayerFilter.Instance,
            Gravity = Physics.gravity,
        };
        return w;
    }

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
        Flush();
        return rigidbody.body?.computedCom ?? Vector3.Zero;
    }

    private static void MarkShapes(PhysicsBody body)
    {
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
                foreach (var c in rb.GetComponentsInChildren<Collider>())
                {
                    ColliderChanged(c);
                }
            }
            else if (!wanted && rb.body is { } body)
            {
                foreach (var c in body.colliders.ToArray())
                {
                    Detach(c);
                    ColliderChanged(c);
                }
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
            var target = rb?.body;
            if (target is null)
            {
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
        body.jitter.Tag = body;
        body.jitter.BeginCollide += BeginCollide;
        body.jitter.EndCollide += EndCollide;
        body.index = Bodies.Count;
        Bodies.Add(body);
    }

    private static void ApplySettings(PhysicsBody body)
    {
        var rb = body.rigidbody!;
        var j = body.jitter;
        var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            j.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
        }
        j.AffectedByGravity = rb.useGravity;
        j.AllowedMotion = ToMotionAxes(rb.constraints);
        j.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (!body.shapesDirty)
        {
            SetMass(body);
        }
        if (j.MotionType != MotionType.Static)
        {
            j.SetActivationState(true);
        }
    }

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
        if (body.rigidbody is null)
        {
            _staticEpoch++;
        }
        var last = Bodies[^1];
        Bodies[body.index] = last;
        last.index = body.index;
        Bodies.RemoveAt(Bodies.Count - 1);
        body.index = -1;
        // Removing a body raises no end-of-contact event: forget its contacts here.
        ForgetArbitersOf(body.jitter);
        world.Remove(body.jitter);
    }

    private static void ForgetShape(RigidBodyShape shape)
    {
        ShapesById.Remove(shape.ShapeId);
        if (shape is IColliderShape { collider: { listedAsTrigger: true } listed })
        {
            Triggers.Remove(listed);
            listed.listedAsTrigger = false;
        }
        KeyScratch.Clear();
        foreach (var key in LiveArbiters.Keys)
        {
            if (key.Key1 == shape.ShapeId || key.Key2 == shape.ShapeId)
            {
                KeyScratch.Add(key);
            }
        }
        foreach (var key in KeyScratch)
        {
            LiveArbiters.Remove(key);
        }
    }

    private static void ForgetArbitersOf(RigidBody j)
    {
        KeyScratch.Clear();
        foreach (var (key, arbiter) in LiveArbiters)
        {
            if (arbiter.Body1 == j || arbiter.Body2 == j)
            {
                KeyScratch.Add(key);
            }
        }
        foreach (var key in KeyScratch)
        {
            LiveArbiters.Remove(key);
        }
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
        body.com = body.rigidbody is { centerOfMassSet: true } rb ? rb.centerOfMassSetting : body.rigidbody is null ? Vector3.Zero : body.computedCom;

        foreach (var c in body.colliders)
        {
            var ct = c.transform;
            var scale = Vector3.Abs(ct.lossyScale);
            var relative = Vector3.Transform(ct.TransformPoint(c.localCenter) - bodyPosition, inverse) - body.com;
            var core = c.CreateCoreShape(scale, owned: false, out var axisRotation);
            var relativeRotation = Quaternion.Normalize(inverse * ct.rotation * axisRotation);
            RigidBodyShape shape;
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
                Triggers.Add(c);
                c.listedAsTrigger = true;
            }
        }
        body.builtScale = bt.lossyScale;

        PhysicsMaterial? material = null;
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
            _staticEpoch++;
        }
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
        if (shapeMass > 0f && inertia.Determinant() > 0f)
        {
            j.SetMassInertia(inertia * (mass / shapeMass), mass);
        }
        else
        {
            j.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        }
    }

    // ----- the step -----

    private static void Step(float dt)
    {
        Flush();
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

        for (var i = 0; i < Bodies.Count; i++)
        {
            PrepareBody(Bodies[i], dt);
        }
        // A scale change above may have rebuilt shapes.
        Flush();

        w.Step(dt, multithreaded);

        for (var i = 0; i < Bodies.Count; i++)
        {
            FinishBody(Bodies[i]);
        }
        FindContacts();
        FindOverlaps();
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
                _staticEpoch++;
            }
            return;
        }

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
            if (j.IsActive && (rb.drag > 0f || rb.angularDrag > 0f))
            {
                j.Velocity = (Vector3)j.Velocity * (1f / (1f + rb.drag * dt));
                j.AngularVelocity = (Vector3)j.AngularVelocity * (1f / (1f + rb.angularDrag * dt));
            }
        }
        body.activeAtStepStart = j.IsActive;
        body.stepStartVelocity = j.Velocity;
        body.stepStartAngularVelocity = j.AngularVelocity;
    }

    private static void PrepareKinematic(PhysicsBody body, Rigidbody rb, bool moved, float dt)
    {
        var j = body.jitter;
        rb.ClearPending();
        if (rb.moveTarget is null && rb.rotateTarget is null && !moved)
        {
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

        var to = targetPosition + Vector3.Transform(body.com, targetRotation);
        var velocity = (to - (Vector3)j.Position) / dt;
        var delta = targetRotation * Quaternion.Inverse(j.Orientation);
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
        var dv = (rb.pendingForce * inverseMass + rb.pendingAcceleration) * dt + rb.pendingImpulse * inverseMass + rb.pendingVelocityChange;
        var angularImpulse = rb.pendingTorque * dt + rb.pendingAngularImpulse;
        var dw = rb.pendingAngularAcceleration * dt + rb.pendingAngularVelocityChange;
        if (angularImpulse != Vector3.Zero)
        {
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
                body.transform.SetPositionAndRotation(rb.moveTarget ?? body.transform.position, rb.rotateTarget ?? body.transform.rotation);
                rb.moveTarget = null;
                rb.rotateTarget = null;
                body.syncedVersion = body.transform.version;
            }
            return;
        }
        if (body.activeAtStepStart || body.jitter.IsActive)
        {
            body.WriteTransform();
        }
    }

    // ----- contacts -----

    private static void OnBeginCollide(Arbiter arbiter) => LiveArbiters[arbiter.Handle.Data.Key] = arbiter;

    private static void OnEndCollide(Arbiter arbiter) => LiveArbiters.Remove(arbiter.Handle.Data.Key);

    private static void FindContacts()
    {
        _touchingNext.Clear();
        KeyScratch.Clear();
        foreach (var (key, arbiter) in LiveArbiters)
        {
            if (arbiter.Body1 is null || arbiter.Body2 is null)
            {
                // The solver dropped it without an end-of-contact event (a body turned kinematic
                // against a static one); the pair is no longer in contact.
                KeyScratch.Add(key);
                continue;
            }
            if (!ShapesById.TryGetValue(key.Key1, out var s1) || !ShapesById.TryGetValue(key.Key2, out var s2))
            {
                continue;
            }
            var shape1 = (RigidBodyShape)s1;
            // Make side A the collider on the arbiter's first body.
            var (a, b) = shape1.RigidBody == arbiter.Body1 ? (s1.collider, s2.collider) : (s2.collider, s1.collider);
            if (a.isTrigger || b.isTrigger)
            {
                continue;
            }
            var pairKey = PairKey(a, b);
            if (!arbiter.Body1.IsActive && !arbiter.Body2.IsActive)
            {
                // Asleep on both sides (or asleep against a static): nothing can have changed.
                if (_touching.Remove(pairKey, out var resting))
                {
                    _touchingNext[pairKey] = resting;
                }
                continue;
            }
            ref var data = ref arbiter.Handle.Data;
            if (!IsTouching(ref data, arbiter, out var contactMask))
            {
                continue;
            }
            if (_touching.Remove(pairKey, out var known))
            {
                _touchingNext[pairKey] = known;
                continue;
            }
            if (_touchingNext.ContainsKey(pairKey))
            {
                continue;
            }
            var (forA, forB) = DescribeContact(ref data, arbiter, a, b, contactMask);
            // The collider with the lower instance id hears first, as for triggers.
            var pair = a.instanceId < b.instanceId ? new ContactPair(a, b) : new ContactPair(b, a);
            _touchingNext[pairKey] = pair;
            Entered.Add(pair.a == a ? (pairKey, pair, forA, forB) : (pairKey, pair, forB, forA));
        }
        foreach (var key in KeyScratch)
        {
            LiveArbiters.Remove(key);
        }
        foreach (var (key, pair) in _touching)
        {
            Left.Add((key, pair));
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static bool IsTouching(ref ContactData data, Arbiter arbiter, out uint mask)
    {
        mask = 0;
        var p1 = (Vector3)arbiter.Body1.Position;
        var p2 = (Vector3)arbiter.Body2.Position;
        for (var i = 0; i < 4; i++)
        {
            var bit = 1u << i;
            ref var contact = ref ContactAt(ref data, i);
            if ((data.UsageMask & bit) != 0)
            {
                if (Penetration(ref contact, p1, p2) >= -TouchDistance)
                {
                    mask |= bit;
                }
            }
            else if ((data.UsageMask & (bit << 4)) != 0 && contact.Impulse > 0f && Penetration(ref contact, p1, p2) >= -PredictedTouchDistance)
            {
                // A contact the solver predicted for a fast body and pushed on: it can stop the body
                // a little short of the surface for good, and that stop is the crash.
                mask |= bit;
            }
        }
        return mask != 0;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    /// <summary>Positive while the shapes overlap; the normal points from the first body towards the second.</summary>
    private static float Penetration(ref ContactData.Contact contact, Vector3 body1, Vector3 body2)
    {
        var on1 = body1 + (Vector3)contact.RelativePosition1;
        var on2 = body2 + (Vector3)contact.RelativePosition2;
        return Vector3.Dot(on1 - on2, contact.Normal);
    }

    private static (Collision ForA, Collision ForB) DescribeContact(ref ContactData data, Arbiter arbiter, Collider a, Collider b, uint mask)
    {
        var p1 = (Vector3)arbiter.Body1.Position;
        var p2 = (Vector3)arbiter.Body2.Position;
        var count = System.Numerics.BitOperations.PopCount(mask);
        var forA = new ContactPoint[count];
        var forB = new ContactPoint[count];
        var n = 0;
        var first = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }
            ref var contact = ref ContactAt(ref data, i);
            var on1 = p1 + (Vector3)contact.RelativePosition1;
            var on2 = p2 + (Vector3)contact.RelativePosition2;
            var point = (on1 + on2) * 0.5f;
            var normal = (Vector3)contact.Normal;
            var separation = -Vector3.Dot(on1 - on2, normal);
            forA[n] = new ContactPoint(point, -normal, separation, a, b);
            forB[n] = new ContactPoint(point, normal, separation, b, a);
            if (n == 0)
            {
                first = point;
            }
            n++;
        }
        var bodyA = (PhysicsBody)arbiter.Body1.Tag!;
        var bodyB = (PhysicsBody)arbiter.Body2.Tag!;
        var relative = bodyB.PointVelocityAtStepStart(first) - bodyA.PointVelocityAtStepStart(first);
        return (new Collision(a, b, relative, forA), new Collision(b, a, -relative, forB));
    }

    // ----- triggers -----

    /// <summary>
    /// Trigger overlaps after a step. Only pairs with a side that moved are tested again (and pairs
    /// of static colliders when a static one changed); the rest overlap as they did. The tests run
    /// from whichever side is fewer: the triggers, or the shapes of the moving bodies.
    /// </summary>
    private static void FindOverlaps()
    {
        _overlapsNext.Clear();
        Tested.Clear();
        var staticsSettled = _checkedStaticEpoch == _staticEpoch;
        _checkedStaticEpoch = _staticEpoch;
        if (Triggers.Count > 0)
        {
            var movingShapes = 0;
            foreach (var body in Bodies)
            {
                if (IsMoving(body))
                {
                    movingShapes += body.colliders.Count;
                }
            }
            var fromMovers = overlapSearch == OverlapSearch.FromMovers || (overlapSearch == OverlapSearch.Auto && movingShapes < Triggers.Count);
            if (fromMovers)
            {
                foreach (var body in Bodies)
                {
                    if (!IsMoving(body))
                    {
                        continue;
                    }
                    foreach (var c in body.colliders)
                    {
                        TestAround(c, solidsToo: c.isTrigger, staticsOnly: false);
                    }
                }
                if (!staticsSettled)
                {
                    foreach (var trigger in Triggers)
                    {
                        if (trigger.owner is { rigidbody: null })
                        {
                            TestAround(trigger, solidsToo: true, staticsOnly: true);
                        }
                    }
                }
            }
            else
            {
                foreach (var trigger in Triggers)
                {
                    TestAround(trigger, solidsToo: true, staticsOnly: false, skipSettledStatics: staticsSettled);
                }
            }
        }

        // Pairs nothing could have changed stay as they are; the others have left.
        Carried.Clear();
        foreach (var (key, pair) in _overlaps)
        {
            if (Tested.Contains(key) || !StillValid(pair))
            {
                continue;
            }
            var bodyA = pair.a.owner!;
            var bodyB = pair.b.owner!;
            if (IsMoving(bodyA) || IsMoving(bodyB) || (!staticsSettled && bodyA.rigidbody is null && bodyB.rigidbody is null))
            {
                continue;
            }
            Carried.Add(key);
        }
        foreach (var key in Carried)
        {
            _overlaps.Remove(key, out var pair);
            _overlapsNext[key] = pair!;
        }
        foreach (var (key, pair) in _overlaps)
        {
            Left.Add((key | TriggerBit, pair));
        }
        _overlaps.Clear();
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
    }

    internal enum OverlapSearch
    {
        Auto,
        FromTriggers,
        FromMovers,
    }

    /// <summary>Which side trigger overlaps are searched from; tests pin it to check both give the same answers.</summary>
    internal static OverlapSearch overlapSearch { get; set; }

    private static bool IsMoving(PhysicsBody body) => body.rigidbody is not null && (body.activeAtStepStart || body.jitter.IsActive);

    private static bool StillValid(ContactPair pair) =>
        pair.a.shape is not null && pair.b.shape is not null && pair.a.owner is not null && pair.b.owner is not null
        && (pair.a.isTrigger || pair.b.isTrigger)
        && !Physics.IgnoresLayers(pair.a.gameObject.layer, pair.b.gameObject.layer);

    /// <summary>Tests the collider against everything its box touches (only the triggers, unless <paramref name="solidsToo"/>).</summary>
    private static void TestAround(Collider c, bool solidsToo, bool staticsOnly, bool skipSettledStatics = false)
    {
        if (c.shape is not { RigidBody: { } body } shape)
        {
            return;
        }
        var box = shape.WorldBoundingBox;
        Candidates.Clear();
        world.DynamicTree.Query(Candidates, in box);
        var fixedSelf = body.MotionType == MotionType.Static;
        foreach (var proxy in Candidates)
        {
            if (proxy is not IColliderShape { collider: var other } || other == c)
            {
                continue;
            }
            var otherShape = (RigidBodyShape)proxy;
            var otherBody = otherShape.RigidBody;
            if (otherBody == body || (!solidsToo && !other.isTrigger) || (!c.isTrigger && !other.isTrigger))
            {
                continue;
            }
            var bothFixed = fixedSelf && otherBody.MotionType == MotionType.Static;
            if ((bothFixed && (c.isTrigger && other.isTrigger || skipSettledStatics)) || (staticsOnly && !bothFixed))
            {
                continue; // two fixed volumes never report each other; settled statics keep their state
            }
            var key = PairKey(c, other);
            if (!Tested.Add(key) || Physics.IgnoresLayers(c.gameObject.layer, other.gameObject.layer))
            {
                continue;
            }
            JQuaternion qa = body.Orientation;
            JQuaternion qb = otherBody.Orientation;
            JVector pa = body.Position;
            JVector pb = otherBody.Position;
            if (!NarrowPhase.Overlap(shape, otherShape, in qa, in qb, in pa, in pb))
            {
                continue;
            }
            _overlapsNext[key] = _overlaps.Remove(key, out var known) ? known : Enter(key, c, other);
        }
    }

    private static ContactPair Enter(ulong key, Collider a, Collider b)
    {
        var pair = a.instanceId < b.instanceId ? new ContactPair(a, b) : new ContactPair(b, a);
        Entered.Add((key | TriggerBit, pair, null, null));
        return pair;
    }

    /// <summary>Marks trigger pairs in the event lists; instance ids never reach the top bit.</summary>
    private const ulong TriggerBit = 1UL << 63;

    private static ulong PairKey(Collider a, Collider b)
    {
        var (lo, hi) = a.instanceId < b.instanceId ? (a.instanceId, b.instanceId) : (b.instanceId, a.instanceId);
        return ((ulong)(uint)lo << 31) | (uint)hi;
    }

    // ----- callbacks -----

    private static void Dispatch()
    {
        if (Entered.Count == 0 && Left.Count == 0 && (_overlaps.Count == 0 || !PhysicsCallbacks.anyTriggerStay))
        {
            return;
        }
        // Sorted by the pair's instance ids: the same scene raises its callbacks in the same order.
        Left.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        Entered.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var left = Left.ToArray();
        var entered = Entered.ToArray();
        Left.Clear();
        Entered.Clear();
        foreach (var (key, pair) in left)
        {
            if ((key & TriggerBit) != 0)
            {
                PhysicsCallbacks.TriggerExit(pair);
            }
            else
            {
                PhysicsCallbacks.CollisionExit(pair);
            }
        }
        foreach (var (key, pair, forA, forB) in entered)
        {
            if ((key & TriggerBit) != 0)
            {
                PhysicsCallbacks.TriggerEnter(pair);
            }
            else
            {
                PhysicsCallbacks.CollisionEnter(pair, forA!, forB!);
            }
        }
        if (PhysicsCallbacks.anyTriggerStay && _overlaps.Count > 0)
        {
            var staying = new List<(ulong Key, ContactPair Pair)>(_overlaps.Count);
            foreach (var (key, pair) in _overlaps)
            {
                if (!pair.isNew)
                {
                    staying.Add((key, pair));
                }
                pair.isNew = false;
            }
            staying.Sort(static (x, y) => x.Key.CompareTo(y.Key));
            foreach (var (_, pair) in staying)
            {
                PhysicsCallbacks.TriggerStay(pair);
            }
        }
    }

    // ----- queries -----

    internal static bool HasWorld => _world is not null;

    /// <summary>Drops contacts the new layer matrix forbids; the solver would otherwise keep them until the bodies part.</summary>
    internal static void LayerMatrixChanged()
    {
        if (_world is null)
        {
            return;
        }
        KeyScratch.Clear();
        foreach (var (key, arbiter) in LiveArbiters)
        {
            if (ShapesById.TryGetValue(key.Key1, out var s1) && ShapesById.TryGetValue(key.Key2, out var s2)
                && Physics.IgnoresLayers(s1.collider.gameObject.layer, s2.collider.gameObject.layer))
            {
                KeyScratch.Add(key);
            }
        }
        foreach (var key in KeyScratch)
        {
            var arbiter = LiveArbiters[key];
            LiveArbiters.Remove(key);
            _world.Remove(arbiter);
        }
    }

    internal static void SyncTransforms()
    {
        Flush();
        foreach (var body in Bodies)
        {
            if (body.transform.version != body.syncedVersion && body.rigidbody is not { isKinematic: true })
            {
                body.PlaceAtTransform();
                if (body.rigidbody is null)
                {
                    _staticEpoch++;
                }
            }
        }
    }

    // ----- reset -----

    private static void Reset()
    {
        Bodies.Clear();
        DirtyColliders.Clear();
        DirtyColliderSet.Clear();
        DirtyRigidbodies.Clear();
        DirtyRigidbodySet.Clear();
        DirtyBodies.Clear();
        ShapesById.Clear();
        LiveArbiters.Clear();
        Triggers.Clear();
        Tested.Clear();
        _touching.Clear();
        _touchingNext.Clear();
        _overlaps.Clear();
        _overlapsNext.Clear();
        Entered.Clear();
        Left.Clear();
        _staticEpoch = 0;
        _checkedStaticEpoch = -1;
        overlapSearch = OverlapSearch.Auto;
        _world?.Dispose();
        _world = null;
        Physics.ResetSettings();
    }
}
