/*
 * Keeps a ribbon's points, widths, colours and flags, and works out its world bounds afresh on
 * each read. Accepted changes raise version, so a reader that remembers the last number can tell
 * whether the ribbon's data changed; moving the object does not raise it. The point array is
 * private to the ribbon: whole arrays are copied on the way in and out.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>A ribbon through points (a route on the ground, a skid mark), its width and colour blended from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField]
    private Vector3[] _positions = [];

    [SerializeField]
    private float _startWidth = 0.1f;

    [SerializeField]
    private float _endWidth = 0.1f;

    [SerializeField]
    private Color _startColor = Color.white;

    [SerializeField]
    private Color _endColor = Color.white;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _useWorldSpace = true;

    public int version { get; private set; }

    public int positionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0)
            {
                Debug.LogError($"LineRenderer {name}: {value} points refused.");
                return;
            }
            // Keeps the points that still fit and fills new ones with zero: going from 2 to 4 adds
            // two points at the origin, which count in the bounds until they are set.
            Array.Resize(ref _positions, value);
            version++;
        }
    }

    public float startWidth
    {
        get => _startWidth;
        set => Set(ref _startWidth, value);
    }

    public float endWidth
    {
        get => _endWidth;
        set => Set(ref _endWidth, value);
    }

    public Color startColor
    {
        get => _startColor;
        set => Set(ref _startColor, value);
    }

    public Color endColor
    {
        get => _endColor;
        set => Set(ref _endColor, value);
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop
    {
        get => _loop;
        set => Set(ref _loop, value);
    }

    /// <summary>Points are in world space; otherwise in the object's own space.</summary>
    public bool useWorldSpace
    {
        get => _useWorldSpace;
        set => Set(ref _useWorldSpace, value);
    }

    /// <summary>
    /// The cast to uint turns -1 into 4294967295, so one comparison refuses both negative and too
    /// large indices.
    /// </summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            Debug.LogError($"LineRenderer {name}: point {index} is outside its {_positions.Length} points.");
            return;
        }
        _positions[index] = position;
        version++;
    }

    public void SetPositions(Vector3[] positions)
    {
        // Cloned so that later edits to the caller's array cannot change the ribbon without
        // raising version; null empties it.
        _positions = positions is null ? [] : (Vector3[])positions.Clone();
        version++;
    }

    public int GetPositions(Vector3[] into)
    {
        // Copies only what fits: 5 points into an array of 3 returns 3, and a longer array keeps
        // its remaining elements.
        var count = Math.Min(into.Length, _positions.Length);
        Array.Copy(_positions, into, count);
        return count;
    }

    public override Bounds bounds
    {
        get
        {
            if (_positions.Length == 0)
            {
                return new Bounds(transform.position, default);
            }
            var m = transform.localToWorldMatrix;
            var first = _useWorldSpace ? _positions[0] : Vector3.Transform(_positions[0], m);
            // Starts from the first point, not an empty box at the origin, which would stretch the
            // bounds to include the origin.
            var b = new Bounds(first, default);
            foreach (var p in _positions)
            {
                b.Encapsulate(_useWorldSpace ? p : Vector3.Transform(p, m));
            }
            // The points alone carry no width, so the wider end is added: widths 0.1 and 0.4
            // expand by 0.4.
            b.Expand(MathF.Max(_startWidth, _endWidth));
            return b;
        }
    }

    /// <summary>
    /// Raises version even when the value is the same as before.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        field = value;
        version++;
    }
}
