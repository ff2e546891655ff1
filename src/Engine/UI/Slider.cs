using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked along a track. The fill
/// rectangle stretches from the start of the track to the value and the handle sits at the value.
/// Pressing the track jumps there; dragging the handle moves it from where it was grabbed.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializeDragHandler
{
    [SerializeField]
    private RectTransform? _fillRect;
    [SerializeField]
    private RectTransform? _handleRect;
    [SerializeField]
    private SliderDirection _direction;
    [SerializeField]
    private float _minValue;
    [SerializeField]
    private float _maxValue = 1f;
    [SerializeField]
    private bool _wholeNumbers;
    [SerializeField]
    private float _value;
    [SerializeField]
    private GameEvent<float> _onValueChanged = new();

    private float _grabOffset;

    public GameEvent<float> onValueChanged => _onValueChanged;

    /// <summary>Stretched from the start of the track to the value (a child of the fill area).</summary>
    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value along its parent, the handle area.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _minValue;
        set
        {
            if (!float.IsFinite(value))
            {
                Debug.LogError($"Slider {name}: minimum {value} refused.");
                return;
            }
            _minValue = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            if (!float.IsFinite(value))
            {
                Debug.LogError($"Slider {name}: maximum {value} refused.");
                return;
            }
            _maxValue = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds every value to a whole number.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept between the minimum and the maximum (and whole when asked).</summary>
    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The screen point (pixels from the top-left) of a fraction 0..1 along the track, start to end.</summary>
    public Vector2 GetTrackPoint(float fraction)
    {
        var track = trackRect;
        var r = track.rect;
        var f = reversed ? 1f - fraction : fraction;
        var local = vertical
            ? new Vector2(r.center.X, r.yMin + r.height * f)
            : new Vector2(r.xMin + r.width * f, r.center.Y);
        return track.LocalToScreenPoint(local);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != 0 || !IsInteractable())
        {
            return;
        }
        eventData.useDragThreshold = false;
        _grabOffset = 0f;
        if (_handleRect is { } handle && handle && handle.gameObject.activeInHierarchy && handle.ContainsScreenPoint(eventData.position))
        {
            // Grabbing the handle off-centre must not make it jump.
            _grabOffset = FractionAt(eventData.position) - FractionAt(handle.LocalToScreenPoint(handle.rect.center));
        }
        else
        {
            UpdateDrag(eventData.position);
        }
    }

    public void OnInitializeDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && IsInteractable())
        {
            UpdateDrag(eventData.position);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The rectangle positions are measured along: the handle's area, else the fill's, else the slider.</summary>
    private RectTransform trackRect =>
        _handleRect is { } h && h && h.parent is RectTransform hp ? hp
        : _fillRect is { } f && f && f.parent is RectTransform fp ? fp
        : rectTransform;

    private void UpdateDrag(Vector2 screenPoint)
    {
        var fraction = Math.Clamp(FractionAt(screenPoint) - _grabOffset, 0f, 1f);
        normalizedValue = fraction;
    }

    private float FractionAt(Vector2 screenPoint)
    {
        var track = trackRect;
        var r = track.rect;
        var local = track.ScreenToLocalPoint(screenPoint);
        var size = vertical ? r.height : r.width;
        if (size <= 0)
        {
            return 0f;
        }
        var f = vertical ? (local.Y - r.yMin) / size : (local.X - r.xMin) / size;
        return reversed ? 1f - f : f;
    }

    private float Clamp(float input)
    {
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input))
        {
            Debug.LogError($"Slider {name}: value {input} refused.");
            return;
        }
        var next = Clamp(input);
        if (next == _value)
        {
            return;
        }
        _value = next;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(next);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (_fillRect is { } fill && fill)
        {
            var (min, max) = (Vector2.Zero, Vector2.One);
            switch (_direction)
            {
                case SliderDirection.LeftToRight:
                    max.X = n;
                    break;
                case SliderDirection.RightToLeft:
                    min.X = 1f - n;
                    break;
                case SliderDirection.BottomToTop:
                    max.Y = n;
                    break;
                case SliderDirection.TopToBottom:
                    min.Y = 1f - n;
                    break;
            }
            fill.SetLayout(min, max, fill.anchoredPosition, fill.sizeDelta);
        }
        if (_handleRect is { } handle && handle)
        {
            var (min, max) = (Vector2.Zero, Vector2.One);
            var f = reversed ? 1f - n : n;
            if (vertical)
            {
                min.Y = max.Y = f;
            }
            else
            {
                min.X = max.X = f;
            }
            handle.SetLayout(min, max, handle.anchoredPosition, handle.sizeDelta);
        }
    }
}
