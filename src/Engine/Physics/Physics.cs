/*
 * Answers spatial questions against the solver's dynamic tree and keeps the settings they share.
 * Each query checks its input, flushes pending physics changes, returns empty if there is no
 * world, then stores its filter in static fields between BeginQuery and EndQuery. The tree calls
 * back into AcceptProxy, which reads those fields, to reject shapes by layer, trigger flag or
 * ignored body. Single-hit rays go through Cast, and both overlap tests go through Overlap.
 * Because the filter and the scratch lists are shared, one query must finish before the next
 * begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>
/// World-wide physics settings and queries: gravity, which layers collide, raycasts and overlap
/// tests. Queries see colliders added or changed this frame; transforms moved by game code reach
/// the physics at the next step (or at <see cref="SyncTransforms"/>).
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// A bit mask, not a layer number: layer 2 is the value 4. Layer masks throughout are built
    /// this way, with bit n standing for layer n.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// All 32 bits set, so the mask test in AcceptProxy passes for layers 0 to 31.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Also the value ResetSettings goes back to.
    /// </summary>
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// One mask per layer, in which bit n of entry m means that m and n ignore each other. The
    /// matrix is kept symmetric, so a lookup needs only one of the two entries.
    /// </summary>
    private static readonly uint[] IgnoreMasks = new uint[32];
    /// <summary>
    /// Scratch list for what the tree's broad query returns, reused to avoid an allocation per
    /// call. It is cleared before each use and must not be handed to callers.
    /// </summary>
    private static readonly List<IDynamicTreeProxy> Candidates = [];
    /// <summary>
    /// Scratch list for Overlap, which copies it into a new array before returning.
    /// </summary>
    private static readonly List<Collider> Found = [];
    /// <summary>
    /// The filters are bound once and handed to each query. They take no extra arguments, which is
    /// why the current filter has to sit in static fields.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPre RayPre = AcceptProxy;
    private static readonly DynamicTree.RayCastFilterPost RayPost = AcceptRayHit;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = AcceptProxy;
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = AcceptSweepHit;
    private static Vector3 _gravity = DefaultGravity;

    // The filter of the query running now; queries run on the main thread, one at a time.
    private static int _queryMask;
    /// <summary>
    /// The trigger choice after UseGlobal has been resolved, so the filter tests a plain bool for
    /// each proxy.
    /// </summary>
    private static bool _queryTriggers;
    /// <summary>
    /// Compared with a collider's owner; null means that no body is skipped.
    /// </summary>
    private static PhysicsBody? _queryIgnored;

    /// <summary>
    /// World acceleration along each axis, initially 9.81 downwards on Y.
    /// </summary>
    public static Vector3 gravity
    {
        get => _gravity;
        set
        {
            // One NaN or infinite component would spread into the velocities of falling bodies, so
            // the whole vector is refused and the previous one stays in force.
            if (!Rigidbody.IsFinite(value))
            {
                Debug.LogError($"Physics.gravity {value} is not a finite vector; kept {_gravity}.");
                return;
            }
            _gravity = value;
        }
    }

    /// <summary>
    /// Whether queries report triggers when they do not say. False: a wheel's ray must stand on
    /// the road, not on the checkpoint volume above it.
    /// </summary>
    public static bool queriesHitTriggers { get; set; }

    /// <summary>
    /// Compiles the solver's common paths once per process by running them in a world of their own,
    /// so a scene's first collisions do not stall a frame. For scene builders (main thread).
    /// </summary>
    public static void WarmUp() => PhysicsWorld.WarmUp();

    /// <summary>
    /// Sets or clears the pair in both rows of the matrix. Ignoring layers 3 and 5 sets bit 5 (32)
    /// in entry 3 and bit 3 (8) in entry 5. Passing the same layer twice makes that layer ignore
    /// itself.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // Must come before the shifts: C# uses only the low five bits of the shift count, so layer
        // 33 would otherwise be taken as layer 1 in the mask.
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            Debug.LogError($"IgnoreLayerCollision: layers are 0 to 31, not {layer1} and {layer2}.");
            return;
        }
        if (ignore)
        {
            IgnoreMasks[layer1] |= 1u << layer2;
            IgnoreMasks[layer2] |= 1u << layer1;
        }
        else
        {
            IgnoreMasks[layer1] &= ~(1u << layer2);
            IgnoreMasks[layer2] &= ~(1u << layer1);
        }
        // Told last, when both rows already hold the new values.
        PhysicsWorld.LayerMatrixChanged();
    }

    /// <summary>
    /// Out-of-range layers give false without an error, and the range tests short-circuit before
    /// the array is indexed.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && IgnoresLayers(layer1, layer2);

    /// <summary>
    /// Unchecked lookup, also used by LayerFilter for pairs of shapes; both layers must already be
    /// within 0 to 31.
    /// </summary>
    internal static bool IgnoresLayers(int layer1, int layer2) => (IgnoreMasks[layer1] & (1u << layer2)) != 0;

    /// <summary>Pushes transforms moved by game code into the physics now instead of at the next step.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncTransforms();

    // ----- raycasts -----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    /// <summary>
    /// When nothing is hit, hitInfo is the default value, with no collider.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    /// <summary>A raycast that passes through every collider of <paramref name="ignoredBody"/> (a car's wheels through its own body).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, Rigidbody? ignoredBody,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignoredBody, out hitInfo);

    /// <summary>Every collider the ray passes, nearest first. A ray starting inside a collider does not hit it.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // From here on the direction has length one, so the lambda a shape reports is a distance
        // in world units.
        if (!CheckRay(origin, direction, maxDistance, out var unit))
        {
            return [];
        }
        // Flushing comes before the tree is read, so that colliders added or changed this frame
        // take part.
        PhysicsWorld.Flush();
        if (!PhysicsWorld.HasWorld)
        {
            return [];
        }
        BeginQuery(layerMask, queryTriggerInteraction, null);
        JVector o = origin;
        JVector d = unit;
        Candidates.Clear();
        // The tree only gathers candidates along the ray and is not told maxDistance. The exact
        // shape test and the distance limit follow in the loop.
        PhysicsWorld.world.DynamicTree.Query(Candidates, in o, in d);
        var hits = new List<RaycastHit>();
        foreach (var proxy in Candidates)
        {
            // This query has no pre-filter callback, so the filter is applied by hand. Passing it
            // also guarantees that the cast to IColliderShape below succeeds.
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }
            // A lambda of zero means the ray began inside the shape, which does not count as a
            // hit. A hit at exactly maxDistance does count.
            if (shape.RayCast(in o, in d, out var normal, out var lambda) && lambda > 0f && lambda <= maxDistance)
            {
                hits.Add(MakeHit(origin, unit, ((IColliderShape)shape).collider, normal, lambda));
            }
        }
        EndQuery();
        // List.Sort is not stable, so equal distances are settled by instance id to keep the order
        // the same from call to call.
        hits.Sort(static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider!.instanceId.CompareTo(b.collider!.instanceId));
        return [.. hits];
    }

    /// <summary>
    /// Common path of the single-hit raycasts. It returns the nearest hit the filters accept, and
    /// leaves hit at its default on each failing path.
    /// </summary>
    private static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, Rigidbody? ignored, out RaycastHit hit)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var unit))
        {
            return false;
        }
        PhysicsWorld.Flush();
        if (!PhysicsWorld.HasWorld)
        {
            return false;
        }
        BeginQuery(layerMask, triggers, ignored);
        var tree = PhysicsWorld.world.DynamicTree;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // An unlimited ray uses the overload without a length, so infinity never enters the tree's
        // distance arithmetic.
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = tree.RayCast(origin, unit, RayPre, RayPost, out proxy, out normal, out lambda);
        }
        else
        {
            found = tree.RayCast(origin, unit, maxDistance, RayPre, RayPost, out proxy, out normal, out lambda);
        }
        EndQuery();
        // The distance is checked again here, so a hit beyond maxDistance is not reported whatever
        // the tree returned.
        if (!found || proxy is not IColliderShape owned || lambda > maxDistance)
        {
            return false;
        }
        hit = MakeHit(origin, unit, owned.collider, normal, lambda);
        return true;
    }

    /// <summary>
    /// Sweeps a ball along the ray and reports the first collider it would touch (a wide wheel on a
    /// kerb). Colliders the ball already overlaps where it starts are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignoredBody = null, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Zero is refused here, unlike in OverlapSphere: a ball without size is a ray, which
        // Raycast handles.
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            Debug.LogError($"SphereCast with radius {radius}: the radius must be a positive number; no hit.");
            return false;
        }
        if (!CheckRay(origin, direction, maxDistance, out var unit))
        {
            return false;
        }
        PhysicsWorld.Flush();
        if (!PhysicsWorld.HasWorld)
        {
            return false;
        }
        BeginQuery(layerMask, queryTriggerInteraction, ignoredBody);
        JVector o = origin;
        JVector d = unit;
        var tree = PhysicsWorld.world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        if (float.IsPositiveInfinity(maxDistance))
        {
            // Of the two witness points, only the one on the collider that was hit is kept; the
            // one on the ball is discarded. The point is stored before the result is known, so the
            // failing path below resets hitInfo.
            found = tree.SweepCastSphere(radius, in o, in d, SweepPre, SweepPost, out proxy, out _, out var pointB, out normal, out lambda);
            hitInfo.point = pointB;
        }
        else
        {
            found = tree.SweepCastSphere(radius, in o, in d, maxDistance, SweepPre, SweepPost, out proxy, out _, out var pointB, out normal, out lambda);
            hitInfo.point = pointB;
        }
        EndQuery();
        if (!found || proxy is not IColliderShape owned || lambda > maxDistance)
        {
            hitInfo = default;
            return false;
        }
        // The sweep's normal points from the ball into what it hit; a hit's normal faces back.
        hitInfo.normal = -Vector3.Normalize(normal);
        // How far the ball's centre travels, not the distance from the origin to the contact
        // point. A ball of radius 0.5 dropped from height 3 onto a floor at 0 gives 2.5, with the
        // point at height 0.
        hitInfo.distance = lambda;
        hitInfo.collider = owned.collider;
        return true;
    }

    /// <summary>
    /// Works out the point from the distance, which is right only if unit has length one.
    /// </summary>
    private static RaycastHit MakeHit(Vector3 origin, Vector3 unit, Collider collider, JVector normal, float lambda) => new()
    {
        point = origin + unit * lambda,
        normal = normal,
        distance = lambda,
        collider = collider,
    };

    /// <summary>
    /// Shared input check for rays and sweeps, which also produces the unit direction. Values that
    /// are not finite are logged as errors, while a zero direction or a range of zero or less is a
    /// quiet miss. An infinite maxDistance is allowed.
    /// </summary>
    private static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Debug.LogError($"Raycast from {origin} along {direction} (up to {maxDistance}) has a value that is not a number; no hit.");
            return false;
        }
        var length = direction.Length();
        // Refusing tiny lengths keeps the division below away from zero.
        if (length < 1e-12f || maxDistance <= 0f)
        {
            return false;
        }
        unit = direction / length;
        return true;
    }

    // ----- overlaps -----

    /// <summary>Colliders touching or inside the ball, by instance id.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Rigidbody.IsFinite(position) || !float.IsFinite(radius) || radius < 0f)
        {
            Debug.LogError($"OverlapSphere at {position} with radius {radius}: not a usable sphere; nothing found.");
            return [];
        }
        // A radius of zero is accepted and tested as a tiny ball, so the call works as a point
        // test.
        var support = new SphereSupport(MathF.Max(radius, 1e-6f));
        return Overlap(in support, position, Quaternion.Identity, new Vector3(radius), layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders touching or inside the box (half its size in each of its own axes), by instance id.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The sum of the four components is finite only if each of them is, so one test covers the
        // quaternion. The length test rejects an all-zero rotation, which could not be normalised
        // below.
        if (!Rigidbody.IsFinite(center) || !Rigidbody.IsFinite(halfExtents) || halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f
            || !float.IsFinite(orientation.X + orientation.Y + orientation.Z + orientation.W) || orientation.LengthSquared() < 1e-12f)
        {
            Debug.LogError($"OverlapBox at {center}, half size {halfExtents}, rotation {orientation}: not a usable box; nothing found.");
            return [];
        }
        orientation = Quaternion.Normalize(orientation);
        // A box that is flat along an axis gets a tiny thickness, so the narrow phase still has a
        // solid to work with.
        var support = new BoxSupport(Vector3.Max(halfExtents, new Vector3(1e-6f)));
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Half size of the world-aligned box around the turned one: each world axis adds up the
        // absolute share of the three box axes. Half extents (2, 1, 1) turned 90 degrees about Y
        // give (1, 1, 2). Without this, the broad query would miss colliders near the ends of a
        // turned box.
        var extents = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return Overlap(in support, center, orientation, extents, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Finds candidates with a world-aligned box, then tests each shape exactly. The support
    /// describes the query shape around its own origin, and orientation and center place it in the
    /// world; extents must enclose the result. Being generic over a struct avoids boxing the
    /// support.
    /// </summary>
    private static Collider[] Overlap<T>(in T support, Vector3 center, Quaternion orientation, Vector3 extents, int layerMask, QueryTriggerInteraction triggers)
        where T : struct, ISupportMappable
    {
        PhysicsWorld.Flush();
        if (!PhysicsWorld.HasWorld)
        {
            return [];
        }
        BeginQuery(layerMask, triggers, null);
        var box = new JBoundingBox(center - extents, center + extents);
        Candidates.Clear();
        PhysicsWorld.world.DynamicTree.Query(Candidates, in box);
        Found.Clear();
        JQuaternion qa = orientation;
        JVector pa = center;
        foreach (var proxy in Candidates)
        {
            // The exact test needs the pose of the shape's body, so a shape without one is
            // skipped.
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape { RigidBody: { } body } shape)
            {
                continue;
            }
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(in support, shape, in qa, in qb, in pa, in pb))
            {
                Found.Add(((IColliderShape)shape).collider);
            }
        }
        EndQuery();
        Found.Sort(static (a, b) => a.instanceId.CompareTo(b.instanceId));
        var result = Found.ToArray();
        // Emptied after copying, so the static list does not keep colliders alive between queries.
        Found.Clear();
        return result;
    }

    // ----- query filter -----

    private static void BeginQuery(int layerMask, QueryTriggerInteraction triggers, Rigidbody? ignored)
    {
        _queryMask = layerMask;
        // An explicit Collide wins over the global setting, which counts only for UseGlobal; other
        // values leave triggers out.
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        // The bool conversion is tested as well as null, so a body that converts to false is
        // treated as if none had been given.
        _queryIgnored = ignored is not null && ignored ? ignored.body : null;
    }

    /// <summary>
    /// Only the object reference needs dropping; the mask and trigger flag are overwritten by the
    /// next BeginQuery.
    /// </summary>
    private static void EndQuery() => _queryIgnored = null;

    /// <summary>
    /// Runs as the tree's pre-filter and directly from the RaycastAll and Overlap loops. A collider
    /// on layer 2 has bit 4, which DefaultRaycastLayers lacks, so it is rejected there but accepted
    /// under AllLayers.
    /// </summary>
    private static bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { collider: var c })
        {
            return false;
        }
        if ((_queryMask & (1 << c.gameObject.layer)) == 0 || (c.isTrigger && !_queryTriggers))
        {
            return false;
        }
        return _queryIgnored is null || c.owner != _queryIgnored;
    }

    // A ray that starts inside a collider does not hit it.
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    /// <summary>
    /// Same rule for a ball that already overlaps a collider at its start: zero distance together
    /// with a zero normal is rejected.
    /// </summary>
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    /// <summary>
    /// Restores the settings to their starting values; the mask array is cleared in place because
    /// the field is readonly.
    /// </summary>
    internal static void ResetSettings()
    {
        _gravity = DefaultGravity;
        queriesHitTriggers = false;
        Array.Clear(IgnoreMasks);
        _queryIgnored = null;
    }

    /// <summary>
    /// Ball centred on the origin, described by its farthest point in a given direction. A
    /// direction too short to scale gets an arbitrary surface point instead of a division by zero.
    /// </summary>
    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            var length = direction.Length();
            result = length > 1e-12f ? direction * (radius / length) : new JVector(radius, 0f, 0f);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>
    /// Box centred on the origin, whose farthest point is the corner with the same signs as the
    /// direction. Half sizes (1, 2, 3) with direction (-1, 0, 5) give (-1, 2, 3).
    /// </summary>
    private readonly struct BoxSupport(Vector3 half) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(MathF.CopySign(half.X, direction.X), MathF.CopySign(half.Y, direction.Y), MathF.CopySign(half.Z, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
