/*
 * Keeps hover, press and selection flags for a widget and turns them into one visual state.
 * Pointer and selection events, property setters and OnEnable end in RefreshState, which works the
 * state out afresh, tints the target graphic and then calls OnStateChanged. A subclass that
 * overrides an event handler must call the base method, or the flags and tint go stale.
 */
namespace Khiaban.Engine.UI;

/// <summary>
/// Base of the widgets the player uses (buttons, toggles, sliders, fields): it can be made
/// non-interactable, and it tints its target graphic for the normal, highlighted (pointer over),
/// pressed, selected and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField]
    private bool _interactable = true;
    [SerializeField]
    private Graphic? _targetGraphic;
    [SerializeField]
    private ColorBlock _colors = ColorBlock.defaultColorBlock;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value)
                {
                    // Drops a held press so that turning the widget back on does not show Pressed.
                    // The hover flag stays, so with the pointer still over it the state returns to
                    // Highlighted.
                    _pointerDown = false;
                }
                RefreshState();
            }
        }
    }

    /// <summary>The graphic that shows the state (usually the widget's background).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            RefreshState();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            RefreshState();
        }
    }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(gameObject);

    public SelectionState currentSelectionState { get; private set; }

    /// <summary>Interactable here and in every canvas group above, and active.</summary>
    public bool IsInteractable() => _interactable && this && UIUtility.GroupsAllowInteraction(gameObject);

    public bool isPointerInside => _pointerInside;

    public bool isPointerDown => _pointerDown;

    public void Select() => EventSystem.SetSelectedGameObject(gameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable())
        {
            return;
        }
        _pointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Clears without asking IsInteractable, so a press still ends if a canvas group was
        // blocked while it was held.
        _pointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState();
    }

    public virtual void OnSelect()
    {
        _hasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect()
    {
        _hasSelection = false;
        RefreshState();
    }

    /// <summary>
    /// The state is a snapshot: a change in a canvas group above shows only at the next call.
    /// </summary>
    internal void RefreshState()
    {
        // The first match wins. Press, then slide off: down is true but inside is false, so the
        // result is Selected or Normal; sliding back gives Pressed again.
        var state = !IsInteractable() ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerInside ? SelectionState.Highlighted
            : _hasSelection ? SelectionState.Selected
            : SelectionState.Normal;
        currentSelectionState = state;
        if (_targetGraphic is { } g && g)
        {
            g.tintColor = _colors.For(state);
        }
        // Runs on every refresh, even when the state is unchanged, so overrides must bear repeats
        // and must not call RefreshState unconditionally.
        OnStateChanged(state);
    }

    /// <summary>Widgets that show more than a tint (a field's caret, a toggle's check) react here.</summary>
    protected virtual void OnStateChanged(SelectionState state)
    {
    }

    protected override void OnEnable() => RefreshState();

    protected override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        EventSystem.ForgetSelection(gameObject);
        if (_targetGraphic is { } g && g)
        {
            // Tints directly, without OnStateChanged; currentSelectionState keeps its last value
            // until the next refresh.
            g.tintColor = _colors.For(SelectionState.Normal);
        }
    }
}
