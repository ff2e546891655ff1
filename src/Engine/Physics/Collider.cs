using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Khiaban.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object
/// or a parent (a body made of several colliders); without one it is static. The transform's
/// scale scales the shape. A trigger does not collide: it reports what enters and leaves it.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField]
    private bool _isTrigger;

    [SerializeField]
    private PhysicsMaterial? _material;

    [SerializeField]
    private Vector3 _center;

    /// <summary>Triggers report overlaps instead of colliding; a change takes effect from the next physics step.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space; a centre that is not a position is logged and refused.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Debug.LogError($"{GetType().Name} on {name}: centre {value} is not a position.");
                return;
            }
            _center = value;
            ShapeChanged();
        }
    }

    public PhysicsMaterial? material
    {
        get => _material;
        set
        {
            _material = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => owner is { } body ? body.rigidbody : FindRigidbody();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            var rotation = Matrix4x4.CreateFromQuaternion(t.rotation);
            var half = LocalHalfExtents(Abs(t.lossyScale));
            var extents = new Vector3(
                MathF.Abs(rotation.M11) * half.X + MathF.Abs(rotation.M21) * half.Y + MathF.Abs(rotation.M31) * half.Z,
                MathF.Abs(rotation.M12) * half.X + MathF.Abs(rotation.M22) * half.Y + MathF.Abs(rotation.M32) * half.Z,
                MathF.Abs(rotation.M13) * half.X + MathF.Abs(rotation.M23) * half.Y + MathF.Abs(rotation.M33) * half.Z);
            return new Bounds(t.TransformPoint(localCenter), extents * 2f);
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = bounds;
        return Vector3.Clamp(position, b.min, b.max);
    }

    // ----- engine side -----

    /// <summary>The body record holding this collider's shape while it is in the physics world.</summary>
    internal PhysicsBody? owner { get; set; }

    internal RigidBodyShape? shape { get; set; }

    /// <summary>Enabled on an active object: wanted in the physics world.</summary>
    internal bool inWorld { get; private set; }

    /// <summary>Collider transform version minus body transform version when the shape was built; a change means the collider moved inside its body.</summary>
    internal int builtVersionDelta { get; set; }

    internal Vector3 builtScale { get; set; }

    internal bool listedAsTrigger { get; set; }

    /// <summary>The shape's own centre in the collider's local (scaled) space.</summary>
    internal Vector3 localCenter => _center;

    /// <summary>Half extents of the shape in the collider's local axes, for the given absolute world scale.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    /// <summary>Volume at the given scale, to weigh colliders when finding a body's centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>The shape, centred on its own origin, at the given absolute world scale, and the rotation it needs inside the collider's axes.</summary>
    internal abstract RigidBodyShape CreateCoreShape(Vector3 scale, bool owned, out Quaternion axisRotation);

    internal override void EngineEnable()
    {
        inWorld = true;
        PhysicsWorld.ColliderChanged(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        inWorld = false;
        PhysicsWorld.ColliderChanged(this);
        base.EngineDisable();
    }

    /// <summary>Called by the shapes' setters: the collider is rebuilt before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (inWorld)
        {
            PhysicsWorld.ColliderChanged(this);
        }
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && (rb.inWorld || !inWorld))
            {
                return rb;
            }
        }
        return null;
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Sizes below this are lifted to it: the solver cannot use flat or empty shapes.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float Lift(float value) => float.IsFinite(value) && value >= MinExtent ? value : MinExtent;

    /// <summary>Refuses a size that is negative or not a number, with a message; returns the value to keep.</summary>
    internal float CheckSize(float value, float current, string what) => CheckedValue.AtLeast(value, 0f, current, GetType().Name, name, what, "a number of zero or more");

    /// <summary>Takes a new size for the shape, refused as <see cref="CheckSize"/> says.</summary>
    internal void SetSize(ref float field, float value, string what)
    {
        field = CheckSize(value, field, what);
        ShapeChanged();
    }
}
