using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Shows a part of a larger <see cref="content"/> through a <see cref="viewport"/> that clips it; the
/// wheel and drags move the content, always kept inside the viewport (content shorter than the
/// viewport stays at the edge its pivot is on: the top for a list pivoted at the top).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField]
    private RectTransform? _content;
    [SerializeField]
    private RectTransform? _viewport;
    [SerializeField]
    private bool _horizontal;
    [SerializeField]
    private bool _vertical = true;
    [SerializeField]
    private float _scrollSensitivity = 60f;
    [SerializeField]
    private bool _inertia;
    [SerializeField]
    private float _decelerationRate = 0.135f;
    [SerializeField]
    private GameEvent<Vector2> _onValueChanged = new();

    private Vector2 _velocity;
    private float _lastDragTime;
    private Vector2 _dragContentStart;
    private Vector2 _dragPointerStart;
    private int _clampedStamp;

    /// <summary>The normalized position after a move (x 0 left..1 right, y 0 bottom..1 top).</summary>
    public GameEvent<Vector2> onValueChanged => _onValueChanged;

    public RectTransform? content
    {
        get => _content;
        set
        {
            _content = value;
            EnsureMask();
        }
    }

    /// <summary>The visible window; the scroll rect itself when none is set.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public bool horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    /// <summary>Reference pixels one wheel notch moves.</summary>
    public float scrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = float.IsFinite(value) ? value : 60f;
    }

    /// <summary>Whether the content glides on after a drag is let go, slowing down, until it meets an edge.</summary>
    public bool inertia
    {
        get => _inertia;
        set
        {
            _inertia = value;
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>The part of the glide speed left after one second, 0..1.</summary>
    public float decelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.135f;
    }

    /// <summary>The glide speed in reference pixels a second (zero unless <see cref="inertia"/> is on).</summary>
    public Vector2 velocity => _velocity;

    public bool isDragging { get; private set; }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(gameObject);

    public RectTransform viewRect => _viewport is { } v && v ? v : rectTransform;

    /// <summary>What the content is clipped to, in screen pixels from the top-left.</summary>
    public Rect clipRect => viewRect.GetScreenRect();

    /// <summary>0 when the left edge of the content shows, 1 when the right edge does.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!TryRects(out var vp, out var ct) || ct.width <= vp.width)
            {
                return 0f;
            }
            return Math.Clamp((vp.xMin - ct.xMin) / (ct.width - vp.width), 0f, 1f);
        }
        set
        {
            if (TryRects(out var vp, out var ct) && ct.width > vp.width)
            {
                var wanted = vp.xMin - Math.Clamp(value, 0f, 1f) * (ct.width - vp.width);
                MoveContent(new Vector2(wanted - ct.xMin, 0));
            }
        }
    }

    /// <summary>1 when the top of the content shows, 0 when the bottom does.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!TryRects(out var vp, out var ct) || ct.height <= vp.height)
            {
                return 1f;
            }
            return Math.Clamp(1f - (vp.yMin - ct.yMin) / (ct.height - vp.height), 0f, 1f);
        }
        set
        {
            if (TryRects(out var vp, out var ct) && ct.height > vp.height)
            {
                var wanted = vp.yMin - (1f - Math.Clamp(value, 0f, 1f)) * (ct.height - vp.height);
                MoveContent(new Vector2(0, wanted - ct.yMin));
            }
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != 0 || _content is not { } c || !c)
        {
            return;
        }
        isDragging = true;
        _velocity = Vector2.Zero;
        _dragContentStart = c.anchoredPosition;
        _dragPointerStart = eventData.pressPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || _content is not { } c || !c)
        {
            return;
        }
        var moved = ScreenToParentUnits(c, eventData.position - _dragPointerStart);
        var target = _dragContentStart + new Vector2(_horizontal ? moved.X : 0, _vertical ? moved.Y : 0);
        var before = c.anchoredPosition;
        SetContentPosition(c, new Vector2(_horizontal ? target.X : before.X, _vertical ? target.Y : before.Y));
        var dt = Time.unscaledDeltaTime;
        if (_inertia && dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, (c.anchoredPosition - before) / dt, 0.8f);
            _lastDragTime = Time.unscaledTime;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDragging = false;
        // A finger that stopped before letting go does not throw the list.
        if (!_inertia || Time.unscaledTime - _lastDragTime > 0.1f)
        {
            _velocity = Vector2.Zero;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (_content is not { } c || !c)
        {
            return;
        }
        _velocity = Vector2.Zero;
        var wheel = eventData.scrollDelta;
        var step = new Vector2(wheel.X, -wheel.Y) * _scrollSensitivity;
        if (!_vertical && _horizontal && wheel.X == 0)
        {
            step = new Vector2(-wheel.Y * _scrollSensitivity, 0);
        }
        var position = c.anchoredPosition;
        SetContentPosition(c, new Vector2(_horizontal ? position.X + step.X : position.X, _vertical ? position.Y + step.Y : position.Y));
    }

    /// <summary>Moves the content the least that shows the whole item (or its start, when it is larger than the viewport).</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (_content is not { } c || !c || item is null || !item || !item.IsChildOf(c))
        {
            Debug.LogError($"ScrollRect {name}: {(item is null ? "no item" : item.name)} to show is not in its content.");
            return;
        }
        Canvas.ForceUpdateCanvases();
        var vp = viewRect.GetScreenRect();
        var it = item.GetScreenRect();
        var move = Vector2.Zero;
        if (_horizontal)
        {
            move.X = it.xMin < vp.xMin || it.width > vp.width ? vp.xMin - it.xMin : it.xMax > vp.xMax ? vp.xMax - it.xMax : 0f;
        }
        if (_vertical)
        {
            move.Y = it.yMin < vp.yMin || it.height > vp.height ? vp.yMin - it.yMin : it.yMax > vp.yMax ? vp.yMax - it.yMax : 0f;
        }
        if (move != Vector2.Zero)
        {
            MoveContent(move);
        }
    }

    /// <summary>Pulls the content back inside the viewport (after it or the viewport changed size).</summary>
    public void Clamp()
    {
        if (_content is { } c && c)
        {
            SetContentPosition(c, c.anchoredPosition);
        }
    }

    protected override void OnEnable() => EnsureMask();

    protected override void OnDisable()
    {
        isDragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content is not { } c || !c || isDragging)
        {
            return;
        }
        if (_velocity != Vector2.Zero)
        {
            var dt = Time.unscaledDeltaTime;
            var fix = SetContentPosition(c, c.anchoredPosition + _velocity * dt);
            // Meeting an edge ends the glide on that axis.
            _velocity *= MathF.Pow(_decelerationRate, dt);
            if (fix.X != 0 || !_horizontal)
            {
                _velocity.X = 0;
            }
            if (fix.Y != 0 || !_vertical)
            {
                _velocity.Y = 0;
            }
            if (_velocity.LengthSquared() < 1f)
            {
                _velocity = Vector2.Zero;
            }
        }
        else if (c.layoutStamp != _clampedStamp)
        {
            Clamp();
        }
    }

    private void EnsureMask()
    {
        var view = viewRect;
        if (view.GetComponent<RectMask>() is null)
        {
            view.gameObject.AddComponent<RectMask>();
        }
    }

    private bool TryRects(out Rect viewportRect, out Rect contentRect)
    {
        viewportRect = viewRect.GetScreenRect();
        contentRect = _content is { } c && c ? c.GetScreenRect() : default;
        return _content is { } content && content;
    }

    /// <summary>Moves the content by a screen-pixel offset, then keeps it inside.</summary>
    private void MoveContent(Vector2 screenDelta)
    {
        if (_content is { } c && c)
        {
            SetContentPosition(c, c.anchoredPosition + ScreenToParentUnits(c, screenDelta));
        }
    }

    /// <summary>Sets the content's position kept inside the viewport; gives the correction made, in screen pixels.</summary>
    private Vector2 SetContentPosition(RectTransform c, Vector2 position)
    {
        var before = normalizedPosition;
        c.anchoredPosition = position;
        var vp = viewRect.GetScreenRect();
        var ct = c.GetScreenRect();
        var fix = Vector2.Zero;
        if (_horizontal)
        {
            if (ct.width <= vp.width)
            {
                fix.X = c.pivot.X >= 0.5f ? vp.xMax - ct.xMax : vp.xMin - ct.xMin;
            }
            else if (ct.xMin > vp.xMin)
            {
                fix.X = vp.xMin - ct.xMin;
            }
            else if (ct.xMax < vp.xMax)
            {
                fix.X = vp.xMax - ct.xMax;
            }
        }
        if (_vertical)
        {
            if (ct.height <= vp.height)
            {
                fix.Y = c.pivot.Y >= 0.5f ? vp.yMin - ct.yMin : vp.yMax - ct.yMax;
            }
            else if (ct.yMin > vp.yMin)
            {
                fix.Y = vp.yMin - ct.yMin;
            }
            else if (ct.yMax < vp.yMax)
            {
                fix.Y = vp.yMax - ct.yMax;
            }
        }
        if (fix != Vector2.Zero)
        {
            c.anchoredPosition += ScreenToParentUnits(c, fix);
        }
        _clampedStamp = c.layoutStamp;
        var after = normalizedPosition;
        if (after != before)
        {
            _onValueChanged.Invoke(after);
        }
        return fix;
    }

    /// <summary>A screen offset (pixels, y down) in the units of the content's parent (y up).</summary>
    private static Vector2 ScreenToParentUnits(RectTransform c, Vector2 screenDelta)
    {
        var scale = c.parent is RectTransform p ? p.screenScale : Vector2.One;
        return new Vector2(scale.X == 0 ? 0 : screenDelta.X / scale.X, scale.Y == 0 ? 0 : -screenDelta.Y / scale.Y);
    }
}
