using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors.
/// Inside the UI, units are reference pixels of the canvas (1920×1080 scaled to the window) and y
/// points up: anchors and pivot are 0 at the bottom/left and 1 at the top/right. The screen
/// rectangle (<see cref="GetScreenRect"/>) is in window pixels from the top-left corner, like
/// <see cref="Input.mousePosition"/>.
/// </summary>
/// <remarks>
/// The place of a UI element comes only from anchors, <see cref="anchoredPosition"/> and
/// <see cref="sizeDelta"/>; <see cref="Transform.localPosition"/> is not used. <see cref="Transform.localScale"/>
/// scales the element and its children around the pivot. Rotation is left to the renderer: rectangles
/// and hit tests ignore it.
/// </remarks>
public sealed class RectTransform : Transform
{
    private static int _stampCounter;

    // Grows with every change to any UI rectangle or canvas; while it stands still a cached rectangle
    // whose own transform did not move is known to be current without climbing to the canvas.
    private static int _epoch;

    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _anchoredPosition;
    [SerializeField]
    private Vector2 _sizeDelta = new(100f, 100f);

    private Vector2? _authoredSize;
    private int _layoutVersion = 1;
    private int _cachedLayoutVersion;
    private int _cachedTransformVersion = -1;
    private int _cachedParentStamp = -1;
    private Transform? _cachedParent;
    private long _cachedScreenKey = -1;
    private int _stamp;
    private int _validEpoch = -1;
    private int _validScreenWidth;
    private int _validScreenHeight;
    private Rect _rect;
    private Vector2 _worldScale = Vector2.One;
    private Vector2 _worldOffset;

    /// <summary>Where the lower-left corner is anchored in the parent, as a fraction of the parent's size.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value, sizing: true);
    }

    /// <summary>Where the upper-right corner is anchored in the parent, as a fraction of the parent's size.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value, sizing: true);
    }

    /// <summary>The point the element is placed and scaled around, as a fraction of its own size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, sizing: false);
    }

    /// <summary>The pivot's offset from the anchors' reference point, in reference pixels.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value, sizing: false);
    }

    /// <summary>The size beyond the distance between the anchors (with stretched anchors a negative value insets).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value, sizing: true);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed(sizing: true);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed(sizing: true);
        }
    }

    /// <summary>The rectangle in its own space: the pivot is at the origin, units are reference pixels, y up.</summary>
    public Rect rect
    {
        get
        {
            EnsureUpdated();
            return _rect;
        }
    }

    /// <summary>Grows whenever the computed rectangle may have changed (own settings, a parent, the screen).</summary>
    public int layoutStamp
    {
        get
        {
            EnsureUpdated();
            return _stamp;
        }
    }

    /// <summary>Screen pixels per local unit along each axis (the canvas scale times every scale up the chain).</summary>
    public Vector2 screenScale
    {
        get
        {
            EnsureUpdated();
            return _worldScale;
        }
    }

    /// <summary>The rectangle on the screen in pixels, from the top-left corner of the window.</summary>
    public Rect GetScreenRect()
    {
        EnsureUpdated();
        return CachedScreenRect();
    }

    internal Vector2 cachedScreenScale => _worldScale;

    /// <summary>The screen rectangle from the cache, for a walk that has just brought it up to date.</summary>
    internal Rect CachedScreenRect()
    {
        var a = _worldOffset + _worldScale * new Vector2(_rect.xMin, _rect.yMin);
        var b = _worldOffset + _worldScale * new Vector2(_rect.xMax, _rect.yMax);
        var minX = MathF.Min(a.X, b.X);
        var maxX = MathF.Max(a.X, b.X);
        var minY = MathF.Min(a.Y, b.Y);
        var maxY = MathF.Max(a.Y, b.Y);
        return new Rect(minX, Screen.height - maxY, maxX - minX, maxY - minY);
    }

    /// <summary>The screen point (pixels from the top-left) of a point in this element's own space.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        EnsureUpdated();
        var p = _worldOffset + _worldScale * local;
        return new Vector2(p.X, Screen.height - p.Y);
    }

    /// <summary>A screen point (pixels from the top-left) in this element's own space (pivot at the origin, y up).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        EnsureUpdated();
        var p = new Vector2(screen.X, Screen.height - screen.Y) - _worldOffset;
        return new Vector2(_worldScale.X == 0 ? 0 : p.X / _worldScale.X, _worldScale.Y == 0 ? 0 : p.Y / _worldScale.Y);
    }

    /// <summary>Whether a screen point (pixels from the top-left) falls inside the element.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => GetScreenRect().Contains(screen);

    /// <summary>Sets the width (axis 0) or height (axis 1) in reference pixels whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = parentRectSize;
        var delta = _sizeDelta;
        if (axis == 0)
        {
            delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        }
        sizeDelta = delta;
    }

    /// <summary>Anchors and pivot at once (presets such as <see cref="UIAnchor.TopRight"/>).</summary>
    public void SetAnchor(UIAnchor anchor)
    {
        _anchorMin = anchor.min;
        _anchorMax = anchor.max;
        _pivot = anchor.pivot;
        Changed(sizing: true);
    }

    /// <summary>Stretches over the whole parent, inset by the given reference pixels.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Changed(sizing: true);
    }

    /// <summary>The parent's size in reference pixels (the screen in canvas units at the root).</summary>
    internal Vector2 parentRectSize
    {
        get
        {
            if (parent is RectTransform p)
            {
                return p.rect.size;
            }
            var canvasScale = Canvas.ScaleFor(GetComponent<Canvas>());
            return new Vector2(Screen.width / canvasScale, Screen.height / canvasScale);
        }
    }

    /// <summary>
    /// The size the element was given by its own settings, before a layout group took it over; groups
    /// measure children that have no preferred size of their own by it.
    /// </summary>
    internal Vector2 authoredSize => _authoredSize ?? rect.size;

    /// <summary>Layout groups place children through this; it does nothing when the values are unchanged.</summary>
    internal void SetLayout(Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        if (_anchorMin == min && _anchorMax == max && _anchoredPosition == position && _sizeDelta == size)
        {
            return;
        }
        _authoredSize ??= rect.size;
        _anchorMin = min;
        _anchorMax = max;
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed();
    }

    internal void EnsureUpdated() => EnsureUpdated(parentIsCurrent: false);

    /// <summary>Brings the cached rectangle up to date; a walk down the tree that has just updated the parent skips the climb.</summary>
    internal void EnsureUpdated(bool parentIsCurrent)
    {
        if (_validEpoch == _epoch && _cachedTransformVersion == version && _validScreenWidth == Screen.width && _validScreenHeight == Screen.height)
        {
            return;
        }
        Revalidate(parentIsCurrent);
        _validEpoch = _epoch;
        _validScreenWidth = Screen.width;
        _validScreenHeight = Screen.height;
    }

    /// <summary>Something that moves rectangles changed (a canvas' settings, a canvas switched on or off).</summary>
    internal static void MarkAllChanged() => _epoch++;

    private void Revalidate(bool parentIsCurrent)
    {
        var parentRt = parent as RectTransform;
        var parentStamp = 0;
        long screenKey = 0;
        Canvas? rootCanvas = null;
        if (parentRt is not null)
        {
            if (!parentIsCurrent)
            {
                parentRt.EnsureUpdated(parentIsCurrent: false);
            }
            parentStamp = parentRt._stamp;
        }
        else
        {
            rootCanvas = GetComponent<Canvas>();
            screenKey = ((long)Screen.width << 40) ^ ((long)Screen.height << 20) ^ (rootCanvas?.settingsVersion ?? 0);
        }
        if (_stamp != 0 && _cachedLayoutVersion == _layoutVersion && _cachedTransformVersion == version
            && ReferenceEquals(_cachedParent, parent) && _cachedParentStamp == parentStamp && _cachedScreenKey == screenKey)
        {
            return;
        }
        _cachedLayoutVersion = _layoutVersion;
        _cachedTransformVersion = version;
        _cachedParent = parent;
        _cachedParentStamp = parentStamp;
        _cachedScreenKey = screenKey;
        _stamp = ++_stampCounter;
        Compute(parentRt, rootCanvas);
    }

    private void Compute(RectTransform? parentRt, Canvas? rootCanvas)
    {
        var scale = new Vector2(localScale.X, localScale.Y);
        if (parentRt is null && rootCanvas is not null)
        {
            // A root canvas covers the window whatever its anchors say.
            var s = Canvas.ScaleFor(rootCanvas);
            var size = new Vector2(Screen.width / s, Screen.height / s);
            _rect = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
            _worldScale = new Vector2(s, s);
            _worldOffset = new Vector2(Screen.width / 2f, Screen.height / 2f);
            return;
        }
        Rect parentRect;
        Vector2 parentScale;
        Vector2 parentOffset;
        if (parentRt is not null)
        {
            parentRect = parentRt._rect;
            parentScale = parentRt._worldScale;
            parentOffset = parentRt._worldOffset;
        }
        else
        {
            parentRect = new Rect(0, 0, Screen.width, Screen.height);
            parentScale = Vector2.One;
            parentOffset = Vector2.Zero;
        }
        var min = parentRect.position + parentRect.size * _anchorMin;
        var max = parentRect.position + parentRect.size * _anchorMax;
        var elementSize = max - min + _sizeDelta;
        var pivotPosition = Vector2.Lerp(min, max, _pivot) + _anchoredPosition;
        _rect = new Rect(-_pivot.X * elementSize.X, -_pivot.Y * elementSize.Y, elementSize.X, elementSize.Y);
        _worldScale = parentScale * scale;
        _worldOffset = parentOffset + parentScale * pivotPosition;
    }

    private void Set(ref Vector2 field, Vector2 value, bool sizing)
    {
        if (field == value)
        {
            return;
        }
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            Debug.LogError($"{name}: a UI rectangle value must be a finite number, not {value}.");
            return;
        }
        field = value;
        Changed(sizing);
    }

    private void Changed(bool sizing = false)
    {
        _layoutVersion++;
        _epoch++;
        if (sizing)
        {
            _authoredSize = null;
        }
    }
}
