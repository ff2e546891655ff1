/*
 * Tracks the registered toggles and turns the others off when one goes on. NotifyOn does this
 * through their isOn setter, which re-enters Toggle.Set. The switching flag lets those calls past
 * the rule that keeps one on.
 */
namespace Khiaban.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    [SerializeField]
    private bool _allowSwitchOff;

    /// <summary>Whether the toggle that is on can be switched off, leaving none on.</summary>
    public bool allowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    internal bool switching { get; private set; }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t && t.isOn);

    public Toggle? GetFirstActiveToggle() => _toggles.Find(static t => t && t.isOn);

    public void SetAllTogglesOff()
    {
        // Toggle.Set refuses to switch off while this is false, so it is true during the loop and
        // restored even if a listener throws.
        var before = _allowSwitchOff;
        _allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                t.isOn = false;
            }
        }
        finally
        {
            _allowSwitchOff = before;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        switching = true;
        try
        {
            // With A on and B clicked, A raises its event here, before B does. Looping over a copy
            // lets listeners change the registrations.
            foreach (var t in _toggles.ToArray())
            {
                if (t != on && t && t.isOn)
                {
                    t.isOn = false;
                }
            }
        }
        finally
        {
            switching = false;
        }
    }
}
