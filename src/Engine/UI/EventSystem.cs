using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Turns the mouse into UI pointer events, once per frame before any game code runs. The object hit is
/// the top-most active raycast-target graphic under the pointer (canvases by sorting order, then
/// hierarchy order; canvas groups that let rays through and scroll viewports are respected); each event
/// goes to the nearest object from the hit upwards that handles it. A click is a press and a release on
/// the same click handler; a drag begins once the pointer has moved <see cref="dragThreshold"/> pixels.
/// There is one per run; it starts with the first canvas and forgets everything when a new host starts.
/// </summary>
public static class EventSystem
{
    private static readonly List<GameObject> Hovered = [];
    private static readonly List<GameObject> NextHovered = [];
    private static PointerEventData _pointer = new();
    private static GameObject? _selected;
    private static bool _selecting;
    private static GameObject? _pressClickTarget;
    private static GameObject? _lastClickObject;
    private static float _lastClickTime;
    private static bool _pressActive;
    private static bool _pressOverUI;
    private static bool _pointerOverUI;
    private static Vector2 _lastPosition;
    private static bool _hasLastPosition;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public static float dragThreshold { get; set; } = 10f;

    /// <summary>Seconds (real time) between clicks that count as a double click.</summary>
    public static float multiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer as of this frame's events.</summary>
    public static PointerEventData pointer => _pointer;

    /// <summary>The object selected by the last press (a field being typed in, a button), or null.</summary>
    public static GameObject? currentSelectedGameObject => _selected ? _selected : null;

    /// <summary>
    /// While the button is held after a press that landed on no UI: this frame's pointer movement in
    /// pixels (y grows downwards), for turning a drag on the 3D view into camera motion. Zero otherwise.
    /// </summary>
    public static Vector2 viewDragDelta { get; private set; }

    /// <summary>Whether the pointer was over a UI graphic that catches it, as of this frame's events.</summary>
    public static bool IsPointerOverUI() => _pointerOverUI;

    /// <summary>The object of the top-most raycastable graphic at a screen point (pixels from the top-left), or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
        => UIDrawList.Raycast(screenPoint)?.gameObject;

    /// <summary>Selects an object (null clears the selection): the old one is told it lost it, the new one that it has it.</summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting)
        {
            Debug.LogError($"Selecting {go?.name ?? "nothing"} while a selection change is running was refused.");
            return;
        }
        var old = currentSelectedGameObject;
        if (old == go)
        {
            return;
        }
        _selecting = true;
        try
        {
            _selected = go;
            UIUtility.Execute<IDeselectHandler>(old, static h => h.OnDeselect());
            UIUtility.Execute<ISelectHandler>(go, static h => h.OnSelect());
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>A switched-off widget stops being selected without being told again.</summary>
    internal static void ForgetSelection(GameObject go)
    {
        if (ReferenceEquals(_selected, go))
        {
            _selected = null;
        }
    }

    internal static void ResetState()
    {
        Hovered.Clear();
        NextHovered.Clear();
        _pointer = new PointerEventData();
        _selected = null;
        _selecting = false;
        _pressClickTarget = null;
        _lastClickObject = null;
        _lastClickTime = 0f;
        _pressActive = false;
        _pressOverUI = false;
        _pointerOverUI = false;
        _hasLastPosition = false;
        viewDragDelta = Vector2.Zero;
        dragThreshold = 10f;
        multiClickTime = 0.3f;
    }

    internal static void Process()
    {
        var position = Input.mousePosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        _pointer.position = position;
        _pointer.delta = delta;
        _pointer.button = 0;
        var hit = UIDrawList.Raycast(position)?.gameObject;
        _pointer.pointerCurrentRaycast = hit;
        _pointerOverUI = hit is not null;
        viewDragDelta = Vector2.Zero;

        UpdateHover(hit);
        if (Input.GetMouseButtonDown(0))
        {
            if (hit is null)
            {
                Input.lastDevice = InputDevice.Pointer;
            }
            if (_pressActive)
            {
                Release(hit);
            }
            Press(hit);
        }
        else if (_pressActive && Input.GetMouseButton(0))
        {
            Hold(position, delta);
        }
        else if (_pressActive)
        {
            Release(hit);
        }

        Input.SetViewDrag(viewDragDelta);

        var scroll = Input.mouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            _pointer.scrollDelta = scroll;
            UIUtility.Execute<IScrollHandler>(UIUtility.FindHandler<IScrollHandler>(hit), h => h.OnScroll(_pointer));
            _pointer.scrollDelta = Vector2.Zero;
        }
    }

    private static void UpdateHover(GameObject? hit)
    {
        NextHovered.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            NextHovered.Add(t.gameObject);
        }
        _pointer.pointerEnter = hit;
        foreach (var old in Hovered)
        {
            if (!NextHovered.Contains(old))
            {
                UIUtility.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
            }
        }
        for (var i = NextHovered.Count - 1; i >= 0; i--)
        {
            var now = NextHovered[i];
            if (!Hovered.Contains(now))
            {
                UIUtility.Execute<IPointerEnterHandler>(now, h => h.OnPointerEnter(_pointer));
            }
        }
        Hovered.Clear();
        Hovered.AddRange(NextHovered);
    }

    private static void Press(GameObject? hit)
    {
        var p = _pointer;
        p.pressPosition = p.position;
        p.useDragThreshold = true;
        p.eligibleForClick = true;
        p.dragging = false;
        _pressActive = true;
        _pressOverUI = hit is not null;

        var selectable = UIUtility.FindHandler<Selectable>(hit);
        SetSelectedGameObject(selectable);

        var downTarget = UIUtility.FindHandler<IPointerDownHandler>(hit);
        _pressClickTarget = UIUtility.FindHandler<IPointerClickHandler>(hit);
        var pressed = downTarget ?? _pressClickTarget;
        var now = Time.unscaledTime;
        p.clickCount = pressed is not null && pressed == _lastClickObject && now - _lastClickTime <= multiClickTime ? p.clickCount + 1 : 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.pointerDrag = UIUtility.FindHandler<IDragHandler>(hit);
        UIUtility.Execute<IInitializeDragHandler>(p.pointerDrag, h => h.OnInitializeDrag(p));
        UIUtility.Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(p));
    }

    private static void Hold(Vector2 position, Vector2 delta)
    {
        var p = _pointer;
        if (!_pressOverUI)
        {
            viewDragDelta = delta;
            return;
        }
        if (p.pointerDrag is { } dragTarget && !p.dragging && dragTarget)
        {
            if (!p.useDragThreshold || Vector2.Distance(position, p.pressPosition) >= dragThreshold)
            {
                p.dragging = true;
                UIUtility.Execute<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(p));
                if (p.pointerPress is { } pressed && pressed != dragTarget)
                {
                    // The drag takes the press away: no click comes from it.
                    UIUtility.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));
                    p.pointerPress = null;
                    p.eligibleForClick = false;
                }
            }
        }
        if (p.dragging && delta != Vector2.Zero)
        {
            UIUtility.Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
        }
    }

    private static void Release(GameObject? hit)
    {
        var p = _pointer;
        _pressActive = false;
        var pressed = p.pointerPress;
        UIUtility.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));
        if (p.eligibleForClick && _pressClickTarget is { } clickTarget && clickTarget && UIUtility.FindHandler<IPointerClickHandler>(hit) == clickTarget)
        {
            _lastClickObject = pressed;
            _lastClickTime = p.clickTime;
            UIUtility.Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(p));
        }
        if (p.dragging)
        {
            UIUtility.Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        }
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.pointerDrag = null;
        _pressClickTarget = null;
        _pressOverUI = false;
    }
}
