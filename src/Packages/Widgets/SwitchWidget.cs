/*
 * Keeps one on/off state and draws it as the track's colour and the knob's position. A click on
 * the track runs Toggle, which goes through the isOn setter: store, redraw, then raise the event.
 * SetIsOnWithoutNotify and Create redraw without raising it.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Widgets;

/// <summary>An on/off switch: a rounded track whose knob sits on the right while on (the reading side of a right-to-left row).</summary>
public sealed class SwitchWidget : Behaviour
{
    public Image? track;
    public RectTransform? knob;
    public Color onColor = new(0.2f, 0.65f, 0.35f);
    public Color offColor = new(0.3f, 0.32f, 0.36f);
    [SerializeField] private bool _isOn;
    [SerializeField] private GameEvent<bool> _onValueChanged = new();

    public GameEvent<bool> onValueChanged => _onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            // An unchanged value stops here, so a listener that writes the same value back does
            // not set off another event.
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            Refresh();
            _onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        // No equality check, so passing the current value redraws the switch, for instance after
        // onColor or offColor was changed.
        _isOn = value;
        Refresh();
    }

    public void Toggle() => isOn = !isOn;

    private void Refresh()
    {
        if (track)
        {
            track!.color = _isOn ? onColor : offColor;
        }
        if (knob && track)
        {
            // Distance from the track's centre that leaves 4 units beyond the knob: a 95 wide
            // track and a 32 wide knob give 31.5 - 4 = 27.5.
            var travel = (track!.rectTransform.sizeDelta.X - knob!.sizeDelta.X) / 2f - 4f;
            knob.anchoredPosition = new Vector2(_isOn ? travel : -travel, 0f);
        }
    }

    public static SwitchWidget Create(Component parent, string name, string label, UIAnchor anchor, Vector2 size, Vector2 position,
        bool isOn = false, Action<bool>? onValueChanged = null)
    {
        var row = parent.AddRect(name, anchor, size, position);
        var trackSize = new Vector2(size.Y * 1.9f, size.Y * 0.8f);
        var widget = row.gameObject.AddComponent<SwitchWidget>();
        var button = row.AddButton("Track", "", UIAnchor.Left, trackSize, Vector2.Zero, widget.Toggle);
        var track = button.GetComponent<Image>()!;
        track.cornerRadius = trackSize.Y / 2f;
        // Being 8 less than the track's height leaves 4 units above and below, matching the end
        // gap in Refresh.
        var knob = track.AddPanel("Knob", UIAnchor.Center, new Vector2(trackSize.Y - 8f, trackSize.Y - 8f), Vector2.Zero, Color.white, (trackSize.Y - 8f) / 2f);
        // Keeps the knob from taking the pointer, so a press on it reaches the track's button.
        knob.raycastTarget = false;
        row.AddText("Label", label, UIAnchor.Right, new Vector2(size.X - trackSize.X - 20f, size.Y), Vector2.Zero, size.Y * 0.55f, TextAnchor.MiddleRight, Color.white);
        widget.track = track;
        widget.knob = knob.rectTransform;
        widget._isOn = isOn;
        if (onValueChanged is not null)
        {
            widget._onValueChanged.AddPersistentListener(onValueChanged);
        }
        widget.Refresh();
        return widget;
    }
}
