using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.TouchInput;

/// <summary>
/// A round on-screen steering wheel: turning the pointer round its centre turns the wheel, up to
/// <see cref="maxAngle"/> degrees each way for full lock on <see cref="axis"/>. Let go, it turns back.
/// A knob on the rim shows the wheel's angle, since UI images cannot be rotated.
/// </summary>
public sealed class SteeringWheel : Behaviour, IPointerDownHandler, IInitializeDragHandler, IDragHandler, IPointerUpHandler
{
    public string axis = "Horizontal";
    public float maxAngle = 180f;

    /// <summary>Degrees per second (real time) the wheel turns back once let go.</summary>
    public float returnSpeed = 540f;

    public RectTransform? knob;

    private float _angle;
    private float _lastPointerAngle;
    private bool _held;

    /// <summary>The wheel's turn in degrees, clockwise positive.</summary>
    public float angle => _angle;

    public void OnInitializeDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        _lastPointerAngle = PointerAngle(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_held)
        {
            return;
        }
        var now = PointerAngle(eventData.position);
        _angle = Math.Clamp(_angle + Mathf.DeltaAngle(_lastPointerAngle, now), -maxAngle, maxAngle);
        _lastPointerAngle = now;
        Apply();
    }

    public void OnPointerUp(PointerEventData eventData) => _held = false;

    protected override void OnDisable()
    {
        _held = false;
        _angle = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (!_held && _angle != 0f)
        {
            _angle = Mathf.MoveTowards(_angle, 0f, returnSpeed * Time.unscaledDeltaTime);
            Apply();
        }
    }

    /// <summary>Clockwise from straight up, on the screen (whose y grows downwards).</summary>
    private float PointerAngle(Vector2 screen)
    {
        var centre = ((RectTransform)transform).GetScreenRect().center;
        var d = screen - centre;
        return d.LengthSquared() < 1f ? _lastPointerAngle : MathF.Atan2(d.X, -d.Y) * Mathf.Rad2Deg;
    }

    private void Apply()
    {
        TouchAxes.Set(this, axis, maxAngle > 0f ? _angle / maxAngle : 0f);
        if (knob && transform is RectTransform wheel)
        {
            var r = wheel.rect.width / 2f - knob!.rect.width * 0.6f;
            var (sin, cos) = MathF.SinCos(_angle * Mathf.Deg2Rad);
            knob.anchoredPosition = new Vector2(sin * r, cos * r);
        }
    }
}
