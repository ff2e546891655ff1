using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A solid box that hides what lies behind it from the camera (a building's walls), <see cref="size"/>
/// in the object's local axes around <see cref="center"/>: renderers and parts of merged scenery wholly
/// behind occluders are not drawn. The box must lie inside what the object draws. Only an object
/// turned by quarter turns (or not at all) occludes: the view tests boxes along the world's axes, and
/// one turned otherwise would cover more than its walls.
/// </summary>
public sealed class BoxOccluder : Behaviour
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private Vector3 _size = Vector3.One;

    private bool _warned;
    private int _boxVersion = -1;
    private Bounds _box;
    private bool _boxValid;

    public BoxOccluder()
        : base(drawn: true)
    {
    }

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            _boxVersion = -1;
        }
    }

    /// <summary>Full size of the box before the transform's scale.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            _size = new Vector3(
                CheckedValue.Positive(value.X, _size.X, "BoxOccluder", name, "size.x"),
                CheckedValue.Positive(value.Y, _size.Y, "BoxOccluder", name, "size.y"),
                CheckedValue.Positive(value.Z, _size.Z, "BoxOccluder", name, "size.z"));
            _boxVersion = -1;
        }
    }

    /// <summary>The box in the world, false when the object is turned so that no axis-aligned box matches it.</summary>
    public bool TryGetWorldBox(out Bounds box)
    {
        // Buildings stand still: the box is worked out again only when the object moves or the box changes.
        var t = transform;
        if (_boxVersion != t.version)
        {
            _boxVersion = t.version;
            _boxValid = WorldBox(t.localToWorldMatrix, out _box);
        }
        box = _box;
        return _boxValid;
    }

    private bool WorldBox(in Matrix4x4 m, out Bounds box)
    {
        // The local axes must map onto world axes (any order, any sign): otherwise the bounds of the turned box would be larger than it.
        if (!AxisAligned(m))
        {
            if (!_warned)
            {
                _warned = true;
                Debug.LogWarning($"BoxOccluder on \"{name}\": its object is turned off the world's axes, so it hides nothing.");
            }
            box = default;
            return false;
        }
        box = new Bounds(_center, _size).Transformed(m);
        return true;
    }

    private static bool AxisAligned(in Matrix4x4 m)
    {
        return OneAxis(m.M11, m.M12, m.M13) && OneAxis(m.M21, m.M22, m.M23) && OneAxis(m.M31, m.M32, m.M33);

        static bool OneAxis(float x, float y, float z)
        {
            var largest = MathF.Max(MathF.Abs(x), MathF.Max(MathF.Abs(y), MathF.Abs(z)));
            var rest = MathF.Abs(x) + MathF.Abs(y) + MathF.Abs(z) - largest;
            return rest <= largest * 1e-4f;
        }
    }
}
