using System.Numerics;
using Khiaban.Engine.Text;

namespace Khiaban.Engine.UI;

/// <summary>
/// A text in a rectangle. The text engine decides the direction of each paragraph from its first
/// strong letter (Persian reads right to left); <see cref="alignment"/> places the lines in the
/// rectangle. Sizes are in reference pixels. <see cref="Measurer"/> gives the size a text takes.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _text = "";
    [SerializeField]
    private float _fontSize = 32f;
    [SerializeField]
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField]
    private bool _wrap = true;
    [SerializeField]
    private float _lineSpacing = 1f;
    [SerializeField]
    private bool _bold;

    private static TextMeasurer _measurer = MeasureShaped;

    public Text() => raycastTarget = false;

    /// <summary>
    /// Measures texts for layout and preferred sizes: by default the size the shaped text really has.
    /// Setting null gives a rough estimate from the number of characters.
    /// </summary>
    public static TextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? EstimateSize;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                SetDirty();
            }
        }
    }

    /// <summary>Font size in reference pixels (the height of a line before spacing).</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            value = CheckedValue.Positive(value, _fontSize, "Text", name, "font size");
            if (_fontSize != value)
            {
                _fontSize = value;
                SetDirty();
            }
        }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set
        {
            if (_alignment != value)
            {
                _alignment = value;
                SetDirty();
            }
        }
    }

    public HorizontalAlignment horizontalAlignment => (HorizontalAlignment)((int)_alignment % 3);

    public VerticalAlignment verticalAlignment => (VerticalAlignment)((int)_alignment / 3);

    /// <summary>Whether long lines break at the rectangle's width (otherwise they run past it).</summary>
    public bool wrap
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                SetDirty();
            }
        }
    }

    /// <summary>Distance between lines as a multiple of the normal line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            value = CheckedValue.Positive(value, _lineSpacing, "Text", name, "line spacing");
            if (_lineSpacing != value)
            {
                _lineSpacing = value;
                SetDirty();
            }
        }
    }

    public bool bold
    {
        get => _bold;
        set
        {
            if (_bold != value)
            {
                _bold = value;
                SetDirty();
            }
        }
    }

    /// <summary>The size of the text unwrapped, in reference pixels.</summary>
    public Vector2 preferredSize => Measure(float.PositiveInfinity);

    /// <summary>The size of the text wrapped at this element's current width when wrapping is on.</summary>
    public Vector2 GetWrappedSize() => Measure(_wrap ? rectTransform.rect.width : float.PositiveInfinity);

    /// <summary>Measures with the current measurer; a failing measurer is logged and the estimate used.</summary>
    public Vector2 Measure(float maxWidth)
    {
        try
        {
            return _measurer(_text, _fontSize, maxWidth, _lineSpacing);
        }
        catch (Exception e)
        {
            Debug.LogError($"Measuring the text of {name} failed; using an estimate.");
            Debug.LogException(e);
            return EstimateSize(_text, _fontSize, maxWidth, _lineSpacing);
        }
    }

    private static Vector2 MeasureShaped(string text, float fontSize, float maxWidth, float lineSpacing)
    {
        var wrapAt = float.IsFinite(maxWidth) && maxWidth > 0f ? maxWidth : 0f;
        var layout = TextSystem.Measure(text, new TextStyle(fontSize, LineSpacing: lineSpacing), wrapAt);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>About half an em per character, a line height of 1.2 em; good enough for layout without the fonts.</summary>
    internal static Vector2 EstimateSize(string text, float fontSize, float maxWidth, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, fontSize * 1.2f);
        }
        var charWidth = fontSize * 0.5f;
        var lineHeight = fontSize * 1.2f;
        var widest = 0f;
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var width = paragraph.Length * charWidth;
            if (float.IsFinite(maxWidth) && maxWidth > 0 && width > maxWidth)
            {
                var perLine = Math.Max(1, (int)(maxWidth / charWidth));
                lines += (paragraph.Length + perLine - 1) / perLine;
                widest = Math.Max(widest, Math.Min(width, perLine * charWidth));
            }
            else
            {
                lines++;
                widest = Math.Max(widest, width);
            }
        }
        return new Vector2(widest, lineHeight * (1 + (lines - 1) * lineSpacing));
    }
}
