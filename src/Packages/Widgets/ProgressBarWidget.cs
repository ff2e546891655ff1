using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Widgets;

/// <summary>
/// A labelled stat bar: a title, the bar and the value in figures. The bar is full at
/// <see cref="maxValue"/> and empty at <see cref="minValue"/>; values outside show as empty or full.
/// </summary>
public sealed class ProgressBarWidget : Behaviour
{
    public Image? fill;
    public Text? title;
    public Text? valueText;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 100f;
    [SerializeField] private float _currentPercent;

    public float minValue
    {
        get => _minValue;
        set { _minValue = value; Refresh(); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Refresh(); }
    }

    /// <summary>The value shown; the name is the widget pack's, though it holds a value in the bar's range.</summary>
    public float currentPercent
    {
        get => _currentPercent;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
            {
                Debug.LogError($"{name}: the bar cannot show {value}; it keeps {_currentPercent}.");
                return;
            }
            _currentPercent = value;
            Refresh();
        }
    }

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float fraction => _maxValue > _minValue ? Math.Clamp((_currentPercent - _minValue) / (_maxValue - _minValue), 0f, 1f) : 0f;

    private void Refresh()
    {
        if (fill)
        {
            fill!.fillAmount = fraction;
        }
        if (valueText)
        {
            valueText!.text = WidgetFigures.digits(MathF.Round(_currentPercent).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A row: the title on the right, the bar filling from the right, the figure on the left.</summary>
    public static ProgressBarWidget Create(Component parent, string name, string label, UIAnchor anchor, Vector2 size, Vector2 position,
        float minValue, float maxValue, Color? fillColor = null)
    {
        var row = parent.AddRect(name, anchor, size, position);
        var labelWidth = size.X * 0.34f;
        var figureWidth = size.X * 0.16f;
        var title = row.AddText("Title", label, UIAnchor.Right, new Vector2(labelWidth, size.Y), Vector2.Zero, size.Y * 0.55f, TextAnchor.MiddleRight, Color.white);
        var bar = row.AddProgressBar("Bar", UIAnchor.Right, new Vector2(size.X - labelWidth - figureWidth - 20f, size.Y * 0.45f),
            new Vector2(-labelWidth - 10f, 0f), 0f, FillMethod.Horizontal, rightToLeft: true, fillColor: fillColor);
        var figure = row.AddText("Value", "0", UIAnchor.Left, new Vector2(figureWidth, size.Y), Vector2.Zero, size.Y * 0.5f, TextAnchor.MiddleLeft, new Color(0.8f, 0.85f, 0.9f));
        var widget = row.gameObject.AddComponent<ProgressBarWidget>();
        widget.fill = bar;
        widget.title = title;
        widget.valueText = figure;
        widget._minValue = minValue;
        widget._maxValue = maxValue;
        widget.Refresh();
        return widget;
    }
}
