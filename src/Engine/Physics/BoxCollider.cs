/*
 * Supplies the box's half extents, volume and solver shape to the collider base, computing each
 * from one stored size times the scale passed in.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Khiaban.Engine;

/// <summary>A box, <see cref="size"/> in the object's local axes, around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 _size = Vector3.One;

    /// <summary>Full size of the box before the transform's scale.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            // Each axis is checked alone, so a refused component keeps its old value while the
            // others still change.
            _size = new Vector3(CheckSize(value.X, _size.X, "size.x"), CheckSize(value.Y, _size.Y, "size.y"), CheckSize(value.Z, _size.Z, "size.z"));
            ShapeChanged();
        }
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => _size * scale * 0.5f;

    /// <summary>
    /// Sides are lifted as in the solver shape, so a flat box still has weight: 2 by 0 by 1 at
    /// scale 1 gives 0.0002.
    /// </summary>
    internal override float Volume(Vector3 scale)
    {
        var s = _size * scale;
        return Lift(s.X) * Lift(s.Y) * Lift(s.Z);
    }

    internal override RigidBodyShape CreateCoreShape(Vector3 scale, bool owned, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        var s = _size * scale;
        var size = new Jitter2.LinearMath.JVector(Lift(s.X), Lift(s.Y), Lift(s.Z));
        return owned ? new ColliderBoxShape(this, size) : new BoxShape(size);
    }
}
