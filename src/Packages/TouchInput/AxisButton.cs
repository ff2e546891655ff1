using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.TouchInput;

/// <summary>
/// An on-screen pedal or arrow: while it is held down it puts <see cref="value"/> on <see cref="axis"/>;
/// letting go, or sliding off it, takes it back. With a ramp the value grows and falls at that rate
/// per second (real time) instead of jumping.
/// </summary>
public sealed class AxisButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public string axis = "Vertical";
    public float value = 1f;

    /// <summary>Units per second towards the held value or back to zero; 0 jumps.</summary>
    public float ramp;

    public Image? graphic;
    public Color normalColor = new(1f, 1f, 1f, 0.35f);
    public Color pressedColor = new(1f, 1f, 1f, 0.7f);

    private float _current;

    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => SetPressed(true);

    public void OnPointerUp(PointerEventData eventData) => SetPressed(false);

    public void OnPointerExit(PointerEventData eventData) => SetPressed(false);

    protected override void OnDisable()
    {
        SetPressed(false);
        _current = 0f;
        TouchAxes.Set(this, axis, 0f);
    }

    protected override void Update()
    {
        if (ramp <= 0f)
        {
            return;
        }
        var wanted = isPressed ? value : 0f;
        if (_current != wanted)
        {
            _current = Mathf.MoveTowards(_current, wanted, ramp * Time.unscaledDeltaTime);
            TouchAxes.Set(this, axis, _current);
        }
    }

    private void SetPressed(bool pressed)
    {
        if (isPressed == pressed)
        {
            return;
        }
        isPressed = pressed;
        if (graphic)
        {
            graphic!.color = pressed ? pressedColor : normalColor;
        }
        if (ramp <= 0f)
        {
            _current = pressed ? value : 0f;
            TouchAxes.Set(this, axis, _current);
        }
    }
}
