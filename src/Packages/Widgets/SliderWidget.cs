using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Widgets;

/// <summary>
/// A value slider with a title and the value in figures. The game sets or reads
/// <see cref="mainSlider"/>; the figure follows it every frame.
/// </summary>
public sealed class SliderWidget : Behaviour
{
    public Slider? mainSlider;
    public Text? title;
    public Text? valueText;
    /// <summary>Digits after the point in the figure.</summary>
    public int decimals;

    public float value
    {
        get => mainSlider ? mainSlider!.value : 0f;
        set
        {
            if (mainSlider)
            {
                mainSlider!.value = value;
            }
        }
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (valueText && mainSlider)
        {
            valueText!.text = WidgetFigures.digits(mainSlider!.value.ToString("F" + Math.Clamp(decimals, 0, 6).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A row: the title on the right, the slider, the figure on the left. A slider that only shows a
    /// value (<paramref name="interactable"/> false) takes no drags.
    /// </summary>
    public static SliderWidget Create(Component parent, string name, string label, UIAnchor anchor, Vector2 size, Vector2 position,
        float minValue, float maxValue, float value = 0f, bool interactable = true, Action<float>? onValueChanged = null, int decimals = 0)
    {
        var row = parent.AddRect(name, anchor, size, position);
        var labelWidth = size.X * 0.34f;
        var figureWidth = size.X * 0.16f;
        var title = row.AddText("Title", label, UIAnchor.Right, new Vector2(labelWidth, size.Y), Vector2.Zero, size.Y * 0.55f, TextAnchor.MiddleRight, Color.white);
        var slider = row.AddSlider("Slider", UIAnchor.Right, new Vector2(size.X - labelWidth - figureWidth - 20f, size.Y * 0.6f),
            new Vector2(-labelWidth - 10f, 0f), minValue, maxValue, value, false, SliderDirection.RightToLeft, onValueChanged);
        slider.interactable = interactable;
        var figure = row.AddText("Value", "", UIAnchor.Left, new Vector2(figureWidth, size.Y), Vector2.Zero, size.Y * 0.5f, TextAnchor.MiddleLeft, new Color(0.8f, 0.85f, 0.9f));
        var widget = row.gameObject.AddComponent<SliderWidget>();
        widget.mainSlider = slider;
        widget.title = title;
        widget.valueText = figure;
        widget.decimals = decimals;
        widget.Refresh();
        return widget;
    }
}
