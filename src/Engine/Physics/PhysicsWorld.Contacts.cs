using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Khiaban.Engine;

/// <summary>Which solid colliders touch: the solver's contacts, followed through its begin and end events and read after each step.</summary>
internal static partial class PhysicsWorld
{
    /// <summary>Contacts closer than this count as touching; the solver also keeps contacts for gaps it only predicts.</summary>
    internal const float TouchDistance = 0.005f;

    /// <summary>The gap at which a predicted contact that stopped a fast body counts as a touch (the solver's own contact break distance).</summary>
    internal const float PredictedTouchDistance = 0.02f;

    private static readonly Dictionary<ArbiterKey, Arbiter> LiveArbiters = [];
    private static readonly List<ArbiterKey> KeyScratch = [];
    private static readonly Action<Arbiter> BeginCollide = OnBeginCollide;
    private static readonly Action<Arbiter> EndCollide = OnEndCollide;
    private static Dictionary<ulong, ContactPair> _touching = [];
    private static Dictionary<ulong, ContactPair> _touchingNext = [];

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
            var pairKey = ContactPair.Key(a, b);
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

    private static void ForgetArbitersOf(RigidBodyShape shape)
    {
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

    private static void ClearContacts()
    {
        LiveArbiters.Clear();
        _touching.Clear();
        _touchingNext.Clear();
    }
}
