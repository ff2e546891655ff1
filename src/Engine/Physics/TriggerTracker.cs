using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>
/// The trigger colliders in the world and what overlaps them: after each step it finds the pairs
/// that entered and left, for the callbacks to tell.
/// </summary>
internal sealed class TriggerTracker
{
    internal enum OverlapSearch
    {
        Auto,
        FromTriggers,
        FromMovers,
    }

    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly HashSet<ulong> _tested = [];
    private readonly List<ulong> _carried = [];
    private readonly List<(ulong Key, ContactPair Pair)> _entered = [];
    private readonly List<(ulong Key, ContactPair Pair)> _left = [];
    private Dictionary<ulong, ContactPair> _overlaps = [];
    private Dictionary<ulong, ContactPair> _overlapsNext = [];

    // Grows whenever a static body is built, moved or removed: until it does, a static trigger
    // over static colliders overlaps them just as it did the step before.
    private int _staticEpoch;
    private int _checkedStaticEpoch = -1;

    /// <summary>Which side trigger overlaps are searched from; tests pin it to check both give the same answers.</summary>
    internal OverlapSearch overlapSearch { get; set; }

    /// <summary>Entries or exits to tell, or overlaps to tell as staying.</summary>
    internal bool hasNews => _entered.Count > 0 || _left.Count > 0 || (_overlaps.Count > 0 && PhysicsCallbacks.anyTriggerStay);

    internal void Add(Collider trigger)
    {
        _triggers.Add(trigger);
        trigger.listedAsTrigger = true;
    }

    internal void Remove(Collider collider)
    {
        if (collider.listedAsTrigger)
        {
            _triggers.Remove(collider);
            collider.listedAsTrigger = false;
        }
    }

    /// <summary>A static body was built, moved or removed.</summary>
    internal void StaticsChanged() => _staticEpoch++;

    /// <summary>
    /// Trigger overlaps after a step. Only pairs with a side that moved are tested again (and pairs
    /// of static colliders when a static one changed); the rest overlap as they did. The tests run
    /// from whichever side is fewer: the triggers, or the shapes of the moving bodies.
    /// </summary>
    internal void FindOverlaps(World world, List<PhysicsBody> bodies)
    {
        _overlapsNext.Clear();
        _tested.Clear();
        var staticsSettled = _checkedStaticEpoch == _staticEpoch;
        _checkedStaticEpoch = _staticEpoch;
        if (_triggers.Count > 0)
        {
            var movingShapes = 0;
            foreach (var body in bodies)
            {
                if (IsMoving(body))
                {
                    movingShapes += body.colliders.Count;
                }
            }
            var fromMovers = overlapSearch == OverlapSearch.FromMovers || (overlapSearch == OverlapSearch.Auto && movingShapes < _triggers.Count);
            if (fromMovers)
            {
                foreach (var body in bodies)
                {
                    if (!IsMoving(body))
                    {
                        continue;
                    }
                    foreach (var c in body.colliders)
                    {
                        TestAround(world, c, solidsToo: c.isTrigger, staticsOnly: false);
                    }
                }
                if (!staticsSettled)
                {
                    foreach (var trigger in _triggers)
                    {
                        if (trigger.owner is { rigidbody: null })
                        {
                            TestAround(world, trigger, solidsToo: true, staticsOnly: true);
                        }
                    }
                }
            }
            else
            {
                foreach (var trigger in _triggers)
                {
                    TestAround(world, trigger, solidsToo: true, staticsOnly: false, skipSettledStatics: staticsSettled);
                }
            }
        }

        // Pairs nothing could have changed stay as they are; the others have left.
        _carried.Clear();
        foreach (var (key, pair) in _overlaps)
        {
            if (_tested.Contains(key) || !StillValid(pair))
            {
                continue;
            }
            var bodyA = pair.a.owner!;
            var bodyB = pair.b.owner!;
            if (IsMoving(bodyA) || IsMoving(bodyB) || (!staticsSettled && bodyA.rigidbody is null && bodyB.rigidbody is null))
            {
                continue;
            }
            _carried.Add(key);
        }
        foreach (var key in _carried)
        {
            _overlaps.Remove(key, out var pair);
            _overlapsNext[key] = pair!;
        }
        foreach (var (key, pair) in _overlaps)
        {
            _left.Add((key, pair));
        }
        _overlaps.Clear();
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
    }

    private static bool IsMoving(PhysicsBody body) => body.rigidbody is not null && (body.activeAtStepStart || body.jitter.IsActive);

    private static bool StillValid(ContactPair pair) =>
        pair.a.shape is not null && pair.b.shape is not null && pair.a.owner is not null && pair.b.owner is not null
        && (pair.a.isTrigger || pair.b.isTrigger)
        && !Physics.IgnoresLayers(pair.a.gameObject.layer, pair.b.gameObject.layer);

    /// <summary>Tests the collider against everything its box touches (only the triggers, unless <paramref name="solidsToo"/>).</summary>
    private void TestAround(World world, Collider c, bool solidsToo, bool staticsOnly, bool skipSettledStatics = false)
    {
        if (c.shape is not { RigidBody: { } body } shape)
        {
            return;
        }
        var box = shape.WorldBoundingBox;
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, in box);
        var fixedSelf = body.MotionType == MotionType.Static;
        foreach (var proxy in _candidates)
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
            var key = ContactPair.Key(c, other);
            if (!_tested.Add(key) || Physics.IgnoresLayers(c.gameObject.layer, other.gameObject.layer))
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

    private ContactPair Enter(ulong key, Collider a, Collider b)
    {
        var pair = a.instanceId < b.instanceId ? new ContactPair(a, b) : new ContactPair(b, a);
        _entered.Add((key, pair));
        return pair;
    }

    /// <summary>The pairs that left and entered since the last call, each sorted by the pair's instance ids.</summary>
    internal ((ulong Key, ContactPair Pair)[] Left, (ulong Key, ContactPair Pair)[] Entered) TakeEvents()
    {
        _left.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        _entered.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var events = (_left.ToArray(), _entered.ToArray());
        _left.Clear();
        _entered.Clear();
        return events;
    }

    internal void RaiseStays()
    {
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

    internal void Clear()
    {
        _triggers.Clear();
        _tested.Clear();
        _overlaps.Clear();
        _overlapsNext.Clear();
        _entered.Clear();
        _left.Clear();
        _staticEpoch = 0;
        _checkedStaticEpoch = -1;
        overlapSearch = OverlapSearch.Auto;
    }
}
