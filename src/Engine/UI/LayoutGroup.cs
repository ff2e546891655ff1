/*
 * Computes where each child of a row or column goes, working in main-axis and cross-axis terms so
 * that one routine serves both directions. Enabling the group registers it with LayoutRebuilder,
 * which calls Arrange on each rebuild; the setters therefore only store values. Arrange collects
 * the children, sizes them, spreads spare room and places them. GetPreferredSize measures the same
 * children for a parent group or a size fitter, and nested groups are reached through
 * LayoutRebuilder.GetPreferredSize. Both refill the shared item list first.
 */
using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Places the active children one after another (see <see cref="VerticalLayoutGroup"/> and
/// <see cref="HorizontalLayoutGroup"/>), inside the padding, with spacing between them, aligned as
/// <see cref="childAlignment"/> says. With child size control on, children take their preferred size
/// on the axis (and the whole free space with force expand); otherwise their own size is kept.
/// Layout runs before the pointer events of a frame and before it is drawn, or at
/// <see cref="Canvas.ForceUpdateCanvases"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField]
    private RectOffset _padding;
    [SerializeField]
    private float _spacing;
    [SerializeField]
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [SerializeField]
    private bool _childControlWidth = true;
    [SerializeField]
    private bool _childControlHeight = true;
    [SerializeField]
    private bool _childForceExpandWidth;
    [SerializeField]
    private bool _childForceExpandHeight;
    [SerializeField]
    private bool _reverseArrangement;

    private readonly List<RectTransform> _items = [];
    /// <summary>
    /// Reused between passes and never shrunk, so only the first _items.Count entries are
    /// meaningful.
    /// </summary>
    private Vector2[] _sizes = [];

    public RectOffset padding
    {
        get => _padding;
        set => _padding = value;
    }

    public float spacing
    {
        get => _spacing;
        // Negative spacing is kept and makes children overlap; NaN and infinity become 0.
        set => _spacing = float.IsFinite(value) ? value : 0f;
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => _childAlignment = value;
    }

    public bool childControlWidth
    {
        get => _childControlWidth;
        set => _childControlWidth = value;
    }

    public bool childControlHeight
    {
        get => _childControlHeight;
        set => _childControlHeight = value;
    }

    public bool childForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => _childForceExpandWidth = value;
    }

    public bool childForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => _childForceExpandHeight = value;
    }

    /// <summary>Places the last child first (a right-to-left row, a list growing upwards).</summary>
    public bool reverseArrangement
    {
        get => _reverseArrangement;
        set => _reverseArrangement = value;
    }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(gameObject);

    /// <summary>True for a column, false for a row.</summary>
    protected abstract bool isVertical { get; }

    /// <summary>The size the group wants for its children, padding included.</summary>
    public Vector2 GetPreferredSize()
    {
        CollectItems();
        var main = 0f;
        var cross = 0f;
        foreach (var item in _items)
        {
            // NaN tells ChildSize that no cross space is known yet, so force expand across is left
            // out of the measurement.
            var size = ChildSize(item, LayoutRebuilder.GetPreferredSize(item, ownOnly: false), float.NaN);
            main += Main(size);
            cross = Math.Max(cross, Cross(size));
        }
        if (_items.Count > 1)
        {
            // Gaps lie only between children. A column of heights 30, 40 and 50 with spacing 10
            // and vertical padding 20 wants 120 + 20 + 20 = 160; an empty group wants just its
            // padding.
            main += _spacing * (_items.Count - 1);
        }
        return isVertical
            ? new Vector2(cross + _padding.horizontal, main + _padding.vertical)
            : new Vector2(main + _padding.horizontal, cross + _padding.vertical);
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    internal void Arrange()
    {
        CollectItems();
        if (_items.Count == 0)
        {
            return;
        }
        var rect = rectTransform.rect;
        var innerWidth = Math.Max(0f, rect.width - _padding.horizontal);
        var innerHeight = Math.Max(0f, rect.height - _padding.vertical);
        var innerMain = isVertical ? innerHeight : innerWidth;
        var innerCross = isVertical ? innerWidth : innerHeight;
        if (_sizes.Length < _items.Count)
        {
            _sizes = new Vector2[Math.Max(_items.Count, _sizes.Length * 2)];
        }
        var sizes = _sizes;
        // Starts with the gaps; the children's main sizes are added in the loop.
        var total = _spacing * (_items.Count - 1);
        for (var i = 0; i < _items.Count; i++)
        {
            sizes[i] = ChildSize(_items[i], LayoutRebuilder.GetPreferredSize(_items[i], ownOnly: false), innerCross);
            total += Main(sizes[i]);
        }
        var controlMain = isVertical ? _childControlHeight : _childControlWidth;
        var expandMain = isVertical ? _childForceExpandHeight : _childForceExpandWidth;
        // Only spare room is shared out, equally; children are not shrunk when they overflow. In a
        // row 400 wide with spacing 10, children of 100 and 150 total 260, so each gains 70 and
        // they become 170 and 220.
        if (controlMain && expandMain && total < innerMain)
        {
            var extra = (innerMain - total) / _items.Count;
            for (var i = 0; i < _items.Count; i++)
            {
                sizes[i] = isVertical ? sizes[i] + new Vector2(0, extra) : sizes[i] + new Vector2(extra, 0);
            }
            total = innerMain;
        }
        // The anchor's value is read as a 3 by 3 grid: the remainder is the column and the
        // quotient the row, each turned into 0, 0.5 or 1. A value of 5 gives 1 horizontally and
        // 0.5 vertically.
        var horizontalAlign = (int)_childAlignment % 3 / 2f;
        var verticalAlign = (int)_childAlignment / 3 / 2f;
        var mainAlign = isVertical ? verticalAlign : horizontalAlign;
        var crossAlign = isVertical ? horizontalAlign : verticalAlign;
        // Negative when the children overflow: centred, 140 of content in 100 of space starts at
        // -20 and sticks out equally at both ends.
        var along = (innerMain - total) * mainAlign;
        for (var i = 0; i < _items.Count; i++)
        {
            var size = sizes[i];
            var across = (innerCross - Cross(size)) * crossAlign;
            // Offsets from the inner top-left corner, x to the right and y downwards.
            var (x, y) = isVertical ? (across, along) : (along, across);
            Place(_items[i], _padding.left + x, _padding.top + y, size);
            along += Main(size) + _spacing;
        }
    }

    private static void Place(RectTransform child, float left, float top, Vector2 size)
    {
        var pivot = child.pivot;
        var corner = new Vector2(0f, 1f);
        // Anchored to the parent's top-left corner, where y points up, hence the minus signs. With
        // left 10, top 20, size 100 by 40 and a centred pivot, the position is (60, -40).
        var pivotPosition = new Vector2(left + pivot.X * size.X, -top - (1f - pivot.Y) * size.Y);
        // SetLayout remembers the child's authored size, whereas the sizeDelta setter would
        // discard it, and later measurements rely on it.
        child.SetLayout(corner, corner, pivotPosition, size);
    }

    /// <summary>The child's size on both axes: preferred where the group controls it, its own otherwise.</summary>
    private Vector2 ChildSize(RectTransform child, Vector2 preferred, float innerCross)
    {
        var current = child.rect.size;
        var width = _childControlWidth ? preferred.X : current.X;
        var height = _childControlHeight ? preferred.Y : current.Y;
        if (!float.IsNaN(innerCross))
        {
            // Force expand works across only on an axis the group controls; the child then fills
            // the inner space and its preferred size is ignored.
            if (isVertical && _childControlWidth && _childForceExpandWidth)
            {
                width = innerCross;
            }
            else if (!isVertical && _childControlHeight && _childForceExpandHeight)
            {
                height = innerCross;
            }
        }
        return new Vector2(width, height);
    }

    private float Main(Vector2 v) => isVertical ? v.Y : v.X;

    private float Cross(Vector2 v) => isVertical ? v.X : v.Y;

    private void CollectItems()
    {
        _items.Clear();
        foreach (var child in transform.children)
        {
            // A child without a LayoutElement is kept, and so is one whose LayoutElement is
            // disabled, even with ignoreLayout set.
            if (child is RectTransform rt && child.gameObject.activeInHierarchy
                && child.gameObject.GetComponent<LayoutElement>() is not { ignoreLayout: true, enabled: true })
            {
                _items.Add(rt);
            }
        }
        if (_reverseArrangement)
        {
            _items.Reverse();
        }
    }
}
