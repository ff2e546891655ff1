/*
 * Holds an on/off state and passes each change through Set, whether it comes from a click, code or
 * the group. Set checks the group's rule, stores the state, has the group turn the others off,
 * updates the graphic and raises the event last. The toggle joins its group in OnEnable and leaves
 * it in OnDisable, keeping its state.
 */
namespace Khiaban.Engine.UI;

/// <summary>An on/off switch; its check graphic shows while on. In a <see cref="ToggleGroup"/> only one is on at a time.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField]
    private bool _isOn;
    [SerializeField]
    private Graphic? _graphic;
    [SerializeField]
    private ToggleGroup? _group;
    [SerializeField]
    private GameEvent<bool> _onValueChanged = new();

    public GameEvent<bool> onValueChanged => _onValueChanged;

    /// <summary>The check mark (or knob) shown while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle only stores the group; OnEnable registers it later.
            if (isActiveAndEnabled)
            {
                value?.Register(this);
                if (_isOn)
                {
                    value?.NotifyOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences this toggle's event only; others that the group turns off still raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        isOn = !_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is { } g && g)
        {
            g.Register(this);
            // A toggle enabled while on wins: the group turns off the one that was on before.
            if (_isOn)
            {
                g.NotifyOn(this);
            }
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // Refuses to switch off unless the group allows none on or is itself switching to another
        // toggle.
        if (!value && _group is { } g && g && isActiveAndEnabled && !g.allowSwitchOff && !g.switching)
        {
            return; // the group keeps one on
        }
        // Stored before NotifyOn, so listeners of the toggles it turns off already see this one
        // on.
        _isOn = value;
        if (value && _group is { } group && group && isActiveAndEnabled)
        {
            group.NotifyOn(this);
        }
        ShowGraphic();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (_graphic is { } g && g)
        {
            g.enabled = _isOn;
        }
    }
}
