using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Khiaban.Engine;

/// <summary>
/// A capsule: <see cref="height"/> end to end (caps included) along <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z), <see cref="radius"/> wide, around <see cref="Collider.center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;

    [SerializeField]
    private float _height = 2f;

    [SerializeField]
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    /// <summary>Full length including both caps; a height below twice the radius makes a ball.</summary>
    public float height
    {
        get => _height;
        set => SetSize(ref _height, value, "height");
    }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Debug.LogError($"CapsuleCollider on {name}: direction is 0 (X), 1 (Y) or 2 (Z), not {value}.");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var (along, across) = _direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var r = Lift(_radius * across);
        return (r, MathF.Max(0f, _height * along - 2f * r));
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var half = new Vector3(r);
        var along = r + length * 0.5f;
        return _direction switch
        {
            0 => half with { X = along },
            2 => half with { Z = along },
            _ => half with { Y = along },
        };
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override RigidBodyShape CreateCoreShape(Vector3 scale, bool owned, out Quaternion axisRotation)
    {
        // The solver's capsule lies along Y.
        axisRotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var (r, length) = Scaled(scale);
        return owned ? new ColliderCapsuleShape(this, r, length) : new CapsuleShape(r, length);
    }
}
