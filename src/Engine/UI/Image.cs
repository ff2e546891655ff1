namespace Khiaban.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally with a sprite or a texture, rounded corners and an outline; as a
/// filled image it shows only a part (bars from an edge, or a pie for round gauges).
/// </summary>
public class Image : Graphic
{
    [SerializeField]
    private Sprite? _sprite;
    [SerializeField]
    private Texture2D? _texture;
    [SerializeField]
    private float _cornerRadius;
    [SerializeField]
    private Color _outlineColor = Color.clear;
    [SerializeField]
    private float _outlineWidth;
    [SerializeField]
    private ImageType _type;
    [SerializeField]
    private FillMethod _fillMethod;
    [SerializeField]
    private FillOrigin _fillOrigin;
    [SerializeField]
    private float _fillAmount = 1f;
    [SerializeField]
    private bool _fillClockwise = true;
    [SerializeField]
    private bool _preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    /// <summary>A whole texture to show when there is no sprite.</summary>
    public Texture2D? texture
    {
        get => _texture;
        set => Set(ref _texture, value);
    }

    /// <summary>The texture drawn: the sprite's, else <see cref="texture"/>, else none (a plain colour).</summary>
    public Texture2D? mainTexture => _sprite is { } s && s ? s.texture : _texture is { } t && t ? t : null;

    /// <summary>Corner radius in reference pixels; it never exceeds half the shorter side when drawn.</summary>
    public float cornerRadius
    {
        get => _cornerRadius;
        set => SetFloat(ref _cornerRadius, Math.Max(0f, value));
    }

    public Color outlineColor
    {
        get => _outlineColor;
        set
        {
            if (_outlineColor != value)
            {
                _outlineColor = value;
                SetDirty();
            }
        }
    }

    /// <summary>Outline thickness in reference pixels, drawn inside the rectangle; 0 for none.</summary>
    public float outlineWidth
    {
        get => _outlineWidth;
        set => SetFloat(ref _outlineWidth, Math.Max(0f, value));
    }

    public ImageType type
    {
        get => _type;
        set => SetEnum(ref _type, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => SetEnum(ref _fillMethod, value);
    }

    public FillOrigin fillOrigin
    {
        get => _fillOrigin;
        set => SetEnum(ref _fillOrigin, value);
    }

    /// <summary>The shown part of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => SetFloat(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>For a radial fill: whether the pie grows clockwise (as seen on the screen).</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set
        {
            if (_fillClockwise != value)
            {
                _fillClockwise = value;
                SetDirty();
            }
        }
    }

    /// <summary>Keeps the sprite's proportions: it is fitted, centred, inside the rectangle.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect != value)
            {
                _preserveAspect = value;
                SetDirty();
            }
        }
    }

    /// <summary>
    /// Where the image is drawn inside a screen rectangle (pixels from the top-left): the rectangle
    /// itself, or the centred fit when <see cref="preserveAspect"/> is on and there is a texture.
    /// </summary>
    public Rect GetDrawRect(Rect screenRect)
    {
        if (!_preserveAspect || screenRect.width <= 0 || screenRect.height <= 0)
        {
            return screenRect;
        }
        var (w, h) = _sprite is { } s && s ? (s.rect.width, s.rect.height) : mainTexture is { } t ? (t.width, (float)t.height) : (0f, 0f);
        if (w <= 0 || h <= 0)
        {
            return screenRect;
        }
        var aspect = w / h;
        if (screenRect.width / screenRect.height > aspect)
        {
            var fitted = screenRect.height * aspect;
            return new Rect(screenRect.x + (screenRect.width - fitted) / 2f, screenRect.y, fitted, screenRect.height);
        }
        var fittedHeight = screenRect.width / aspect;
        return new Rect(screenRect.x, screenRect.y + (screenRect.height - fittedHeight) / 2f, screenRect.width, fittedHeight);
    }

    /// <summary>
    /// For a horizontal or vertical fill: the part of <paramref name="drawRect"/> (screen pixels from
    /// the top-left) that is shown, and the matching part of the image as 0..1 coordinates from the
    /// top-left of the image. A simple image gives the whole of both.
    /// </summary>
    public (Rect Screen, Rect Uv) GetFilledRect(Rect drawRect)
    {
        var full = new Rect(0, 0, 1, 1);
        if (_type != ImageType.Filled || _fillMethod == FillMethod.Radial360)
        {
            return (drawRect, full);
        }
        var f = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = drawRect.width * f;
            return _fillOrigin == FillOrigin.Right
                ? (new Rect(drawRect.xMax - w, drawRect.y, w, drawRect.height), new Rect(1 - f, 0, f, 1))
                : (new Rect(drawRect.x, drawRect.y, w, drawRect.height), new Rect(0, 0, f, 1));
        }
        var h = drawRect.height * f;
        return _fillOrigin == FillOrigin.Top
            ? (new Rect(drawRect.x, drawRect.y, drawRect.width, h), new Rect(0, 0, 1, f))
            : (new Rect(drawRect.x, drawRect.yMax - h, drawRect.width, h), new Rect(0, 1 - f, 1, f));
    }

    /// <summary>
    /// For a radial fill: the start angle and the sweep, in degrees on the screen (0 points right,
    /// positive turns clockwise as y grows downwards).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) GetRadialSweep()
    {
        var start = _fillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var sweep = 360f * _fillAmount;
        return (start, _fillClockwise ? sweep : -sweep);
    }

    private void Set<T>(ref T? field, T? value) where T : EngineObject
    {
        if (!ReferenceEquals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    private void SetFloat(ref float field, float value)
    {
        if (!float.IsFinite(value))
        {
            Debug.LogError($"Image {name}: {value} is not a usable number.");
            return;
        }
        if (field != value)
        {
            field = value;
            SetDirty();
        }
    }

    private void SetEnum<T>(ref T field, T value) where T : struct, Enum
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
