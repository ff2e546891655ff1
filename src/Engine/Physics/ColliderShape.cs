/*
 * Extends the solver's box, sphere, capsule and transformed shapes so that each carries the
 * collider it was built for, which code holding just a solver shape can read through the shared
 * interface.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Khiaban.Engine;

/// <summary>Solver shapes that know the collider they stand for, so filters and queries find it without a lookup.</summary>
internal interface IColliderShape
{
    Collider collider { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider collider { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider collider { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider collider { get; } = owner;
}

/// <summary>
/// Takes the collider separately from the core, since the core's type does not promise that it
/// carries one.
/// </summary>
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape core, JVector translation, JMatrix transform)
    : TransformedShape(core, translation, transform), IColliderShape
{
    public Collider collider { get; } = owner;
}
