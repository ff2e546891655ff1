using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.TouchInput;

/// <summary>
/// A bar that sets an axis from where the pointer holds it: -1 at one end, 1 at the other, 0 in the
/// middle (steering across, or a gas-and-brake lever upright). Let go, it springs back to the middle.
/// </summary>
public sealed class TouchSlider : Behaviour, IPointerDownHandler, IInitializeDragHandler, IDragHandler, IPointerUpHandler
{
    public string axis = "Horizontal";
    public bool vertical;

    /// <summary>Units per second (real time) it springs back once let go.</summary>
    public float returnSpeed = 6f;

    public RectTransform? knob;

    private bool _held;

    public float value { get; private set; }

    public void OnInitializeDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        Follow(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_held)
        {
            Follow(eventData.position);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => _held = false;

    protected override void OnDisable()
    {
        _held = false;
        Set(0f);
    }

    protected override void Update()
    {
        if (!_held && value != 0f)
        {
            Set(Mathf.MoveTowards(value, 0f, returnSpeed * Time.unscaledDeltaTime));
        }
    }

    private void Follow(Vector2 screen)
    {
        var r = ((RectTransform)transform).GetScreenRect();
        var v = vertical
            ? (r.center.Y - screen.Y) / MathF.Max(1f, r.height / 2f)
            : (screen.X - r.center.X) / MathF.Max(1f, r.width / 2f);
        Set(Math.Clamp(v, -1f, 1f));
    }

    private void Set(float v)
    {
        value = v;
        TouchAxes.Set(this, axis, v);
        if (knob && transform is RectTransform bar)
        {
            var size = bar.rect;
            knob!.anchoredPosition = vertical
                ? new Vector2(0f, v * (size.height - knob.rect.height) / 2f)
                : new Vector2(v * (size.width - knob.rect.width) / 2f, 0f);
        }
    }
}
