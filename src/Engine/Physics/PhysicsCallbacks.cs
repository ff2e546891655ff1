/*
 * Turns a ContactPair into calls on behaviours. Each entry method calls Send once per side, so
 * both objects hear about the other's collider, A's side first. Send gathers receivers through
 * Collect from the collider's object and from its body's object, then calls them over a copy.
 * Which callbacks a type overrides is found by reflection and cached per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Khiaban.Engine;

/// <summary>
/// Delivers trigger and collision callbacks to the behaviours of both objects, and of the objects
/// holding their bodies. Only behaviours that override a callback are called; each call is caught
/// on its own.
/// </summary>
internal static class PhysicsCallbacks
{
    /// <summary>
    /// Separate bits, so one value holds the whole set for a type: TriggerEnter with CollisionExit
    /// is 17.
    /// </summary>
    [Flags]
    private enum Kinds
    {
        None = 0,
        TriggerEnter = 1,
        TriggerStay = 2,
        TriggerExit = 4,
        CollisionEnter = 8,
        CollisionExit = 16,
    }

    /// <summary>
    /// Keeps the reflection in OverridesOf from being repeated for each contact.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Kinds> OverridesByType = new();
    /// <summary>
    /// Scratch list that is filled and emptied within Send, before the first callback runs.
    /// </summary>
    private static readonly List<Behaviour> Receivers = [];

    /// <summary>True once any behaviour type with OnTriggerStay has been seen, so steps without one skip the stay pass.</summary>
    internal static bool anyTriggerStay { get; private set; }

    internal static void TriggerEnter(ContactPair pair)
    {
        Send(pair.a, pair.bodyA, Kinds.TriggerEnter, b => b.EngineTriggerEnter(pair.b));
        Send(pair.b, pair.bodyB, Kinds.TriggerEnter, b => b.EngineTriggerEnter(pair.a));
    }

    /// <summary>
    /// Sent to the same receivers as an enter, with the same pair, but only to types that override
    /// the stay callback.
    /// </summary>
    internal static void TriggerStay(ContactPair pair)
    {
        Send(pair.a, pair.bodyA, Kinds.TriggerStay, b => b.EngineTriggerStay(pair.b));
        Send(pair.b, pair.bodyB, Kinds.TriggerStay, b => b.EngineTriggerStay(pair.a));
    }

    internal static void TriggerExit(ContactPair pair)
    {
        Send(pair.a, pair.bodyA, Kinds.TriggerExit, b => b.EngineTriggerExit(pair.b));
        Send(pair.b, pair.bodyB, Kinds.TriggerExit, b => b.EngineTriggerExit(pair.a));
    }

    /// <summary>
    /// The caller supplies one Collision per side, each seen from its receiver.
    /// </summary>
    internal static void CollisionEnter(ContactPair pair, Collision forA, Collision forB)
    {
        Send(pair.a, pair.bodyA, Kinds.CollisionEnter, b => b.EngineCollisionEnter(forA));
        Send(pair.b, pair.bodyB, Kinds.CollisionEnter, b => b.EngineCollisionEnter(forB));
    }

    internal static void CollisionExit(ContactPair pair)
    {
        // Velocities are read now, at parting; a missing body, or one that converts to false,
        // counts as standing still. If A moves at 10 along X away from a static B, A receives -10
        // and B receives 10.
        var velocityA = pair.bodyA is { } ra && ra ? ra.velocity : System.Numerics.Vector3.Zero;
        var velocityB = pair.bodyB is { } rb && rb ? rb.velocity : System.Numerics.Vector3.Zero;
        var forA = new Collision(pair.a, pair.b, velocityB - velocityA, []);
        var forB = new Collision(pair.b, pair.a, velocityA - velocityB, []);
        Send(pair.a, pair.bodyA, Kinds.CollisionExit, b => b.EngineCollisionExit(forA));
        Send(pair.b, pair.bodyB, Kinds.CollisionExit, b => b.EngineCollisionExit(forB));
    }

    /// <summary>
    /// Runs one callback for one side of the pair, on the collider's object first and then on the
    /// body's object.
    /// </summary>
    private static void Send(Collider self, Rigidbody? body, Kinds kind, Action<Behaviour> call)
    {
        Receivers.Clear();
        var go = self.gameObject;
        Collect(go, kind);
        // With collider and body on the same object, collecting twice would call each behaviour
        // twice.
        if (body is not null && body.gameObject != go)
        {
            Collect(body.gameObject, kind);
        }
        if (Receivers.Count == 0)
        {
            return;
        }
        // Callbacks may add or remove components: call over a copy.
        var receivers = Receivers.ToArray();
        // Emptied before any call, so a callback that leads to another Send finds the list free.
        Receivers.Clear();
        foreach (var b in receivers)
        {
            // Checked again because an earlier receiver in this loop may have destroyed or
            // disabled this one.
            if (b.isDestroyed || !b.enableDelivered)
            {
                continue;
            }
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                // The failure is logged and the loop goes on, so one faulty behaviour does not
                // silence the rest.
                Debug.LogError($"{b.GetType().Name} on {b.name} failed:");
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Appends the behaviours to Receivers in component order and adds nothing for a destroyed
    /// object.
    /// </summary>
    private static void Collect(GameObject go, Kinds kind)
    {
        if (go.isDestroyed)
        {
            return;
        }
        foreach (var c in go.components)
        {
            if (c is Behaviour { enableDelivered: true, isDestroyed: false } b && (OverridesOf(b.GetType()) & kind) != 0)
            {
                Receivers.Add(b);
            }
        }
    }

    private static Kinds OverridesOf(Type type) => OverridesByType.GetOrAdd(type, static t =>
    {
        var kinds = Kinds.None;
        if (Overrides(t, "OnTriggerEnter"))
        {
            kinds |= Kinds.TriggerEnter;
        }
        if (Overrides(t, "OnTriggerStay"))
        {
            kinds |= Kinds.TriggerStay;
            // Set as a side effect of first examining a type, whichever callback prompted it, and
            // never set back to false.
            anyTriggerStay = true;
        }
        if (Overrides(t, "OnTriggerExit"))
        {
            kinds |= Kinds.TriggerExit;
        }
        if (Overrides(t, "OnCollisionEnter"))
        {
            kinds |= Kinds.CollisionEnter;
        }
        if (Overrides(t, "OnCollisionExit"))
        {
            kinds |= Kinds.CollisionExit;
        }
        return kinds;
    });

    /// <summary>
    /// Climbs from the type to just below Behaviour, so an override inherited from an intermediate
    /// class counts too.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // The base definition tells a real override from a method that merely shares the
                // name, such as an overload with other parameters.
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
