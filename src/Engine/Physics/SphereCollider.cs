/*
 * Turns one radius into the box extents, volume and solver shape of a ball, all through
 * ScaledRadius so that they agree for a given scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Khiaban.Engine;

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>; the largest axis of the scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    /// <summary>
    /// The ball stays round under uneven scale: radius 0.5 at scale (1, 3, 2) passes 0.5 * 3 = 1.5
    /// to Lift.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => Lift(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(ScaledRadius(scale));

    internal override float Volume(Vector3 scale)
    {
        var r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override RigidBodyShape CreateCoreShape(Vector3 scale, bool owned, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        var r = ScaledRadius(scale);
        // An owned shape is handed this collider; the plain one has no link back to it.
        return owned ? new ColliderSphereShape(this, r) : new SphereShape(r);
    }
}
