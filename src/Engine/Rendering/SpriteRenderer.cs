using System.Numerics;

namespace Khiaban.Engine;

/// <summary>A sprite drawn as a flat picture in the world, in its object's X-Y plane, facing -Z.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    private Sprite? _sprite;

    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private bool _flipX;

    [SerializeField]
    private bool _flipY;

    [SerializeField]
    private int _sortingOrder;

    [SerializeField]
    private float _pixelsPerUnit = 100f;

    public Sprite? sprite
    {
        get => _sprite ? _sprite : null;
        set => _sprite = value;
    }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public bool flipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool flipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>How many sprite pixels make one metre.</summary>
    public float pixelsPerUnit
    {
        get => _pixelsPerUnit;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                _pixelsPerUnit = value;
            }
            else
            {
                Debug.LogError($"SpriteRenderer {name}: {value} pixels per unit refused; it must be positive.");
            }
        }
    }

    /// <summary>The sprite's size in metres, before the object's scale.</summary>
    public Vector2 size => sprite is { } s ? new Vector2(s.rect.width, s.rect.height) / _pixelsPerUnit : Vector2.Zero;

    public override Bounds bounds
    {
        get
        {
            var s = sprite;
            if (s is null)
            {
                return new Bounds(transform.position, default);
            }
            var pivotOffset = new Vector2(0.5f - s.pivot.X, 0.5f - s.pivot.Y) * size;
            var local = new Bounds(new Vector3(pivotOffset, 0f), new Vector3(size, 0f));
            return local.Transformed(transform.localToWorldMatrix);
        }
    }
}
