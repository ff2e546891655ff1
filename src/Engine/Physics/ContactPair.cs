namespace Khiaban.Engine;

/// <summary>Two colliders in touch (or overlapping, for a trigger), with the bodies they had when it began.</summary>
internal sealed class ContactPair
{
    internal ContactPair(Collider a, Collider b)
    {
        this.a = a;
        this.b = b;
        bodyA = a.attachedRigidbody;
        bodyB = b.attachedRigidbody;
    }

    /// <summary>One key for the two colliders in either order.</summary>
    internal static ulong Key(Collider a, Collider b)
    {
        var (lo, hi) = a.instanceId < b.instanceId ? (a.instanceId, b.instanceId) : (b.instanceId, a.instanceId);
        return ((ulong)(uint)lo << 31) | (uint)hi;
    }

    internal Collider a { get; }

    internal Collider b { get; }

    internal Rigidbody? bodyA { get; }

    internal Rigidbody? bodyB { get; }

    /// <summary>Entered in the step just finished: no stay callback yet.</summary>
    internal bool isNew { get; set; } = true;
}
