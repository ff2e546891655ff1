/*
 * Checks the game's ready-made widgets on a 1280×720 canvas: the stat bar, the value slider, the
 * switch, the selector and the colour picker. Each is made by its Create method, then changed by
 * property or by simulated pointer, and judged by its state, its displayed text and its callbacks.
 * Refused input is expected to leave the state alone and add one entry to the host's errors.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.Tests.Packages;

[Collection("Engine")]
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        _host.SetScreenSize(1280, 720);
        _canvas = UIBuilder.CreateCanvas();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fill is (value - min) / (max - min) held between 0 and 1: 50 in 0 to 100 gives 0.5, 150
    /// gives 1, and 500 in 1000 to 3000 gives 0. An empty range, 10 to 10, must give 0 and not a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 0.5f)]
    [InlineData(0f, 100f, 150f, 1f)]
    [InlineData(1000f, 3000f, 500f, 0f)]
    [InlineData(10f, 10f, 10f, 0f)]
    public void A_stat_bar_fills_by_its_range_and_clamps(float min, float max, float value, float fill)
    {
        var bar = ProgressBarWidget.Create(_canvas, "Bar", "ترمز", UIAnchor.Center, new Vector2(500f, 60f), Vector2.Zero, min, max);
        bar.currentPercent = value;
        Assert.Equal(fill, bar.fill!.fillAmount, 4);
        // The text shows the value as given, so 150 reads as 150 although the fill stops at 1.
        Assert.Equal(NumberText.ToPersian(value.ToString(System.Globalization.CultureInfo.InvariantCulture)), bar.valueText!.text);
    }

    [Fact]
    public void A_stat_bar_refuses_a_value_that_is_not_a_number()
    {
        var bar = ProgressBarWidget.Create(_canvas, "Bar", "ترمز", UIAnchor.Center, new Vector2(500f, 60f), Vector2.Zero, 0f, 10f);
        bar.currentPercent = 4f;
        bar.currentPercent = float.NaN;
        Assert.Equal(4f, bar.currentPercent);
        Assert.Single(_host.errors);
    }

    [Fact]
    public void A_value_slider_is_dragged_from_the_right_and_shows_its_figure()
    {
        var changes = new List<float>();
        var slider = SliderWidget.Create(_canvas, "Gloss", "براقی", UIAnchor.Center, new Vector2(600f, 60f), Vector2.Zero, 0f, 1f, 0f,
            onValueChanged: changes.Add, decimals: 2);
        // The drag looks up the object named Slider inside the widget, not the widget's own name,
        // Gloss.
        _host.DragSlider("Slider", 1f);
        Assert.True(slider.value > 0.95f, $"value {slider.value}");
        Assert.NotEmpty(changes);
        _host.Step();
        // The figure has two decimals, as asked for by decimals, in Persian digits.
        Assert.Equal(NumberText.ToPersian(slider.value.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)), slider.valueText!.text);
    }

    [Fact]
    public void Switch_selector_and_colour_picker_answer_clicks()
    {
        var switched = new List<bool>();
        var toggle = SwitchWidget.Create(_canvas, "Lights", "چراغ", UIAnchor.Top, new Vector2(400f, 60f), new Vector2(0f, -20f), onValueChanged: switched.Add);
        _host.Click("Track");
        _host.Click("Track");
        Assert.Equal([true, false], switched);
        Assert.False(toggle.isOn);

        var picked = new List<int>();
        var selector = SelectorWidget.Create(_canvas, "Pick", ["یک", "دو", "سه"], UIAnchor.Center, new Vector2(400f, 70f), Vector2.Zero, onValueChanged: picked.Add);
        // The selector starts at index 0 and loops at first, so Previous wraps round to the last
        // of three entries, index 2.
        _host.Click("Previous");
        Assert.Equal(("سه", 2), (selector.label!.text, selector.index));
        selector.loop = false;
        _host.Click("Next");
        Assert.Equal(2, selector.index);
        // Index 5 is out of range: it is refused with an error and no callback, so picked holds
        // only the earlier 2.
        selector.index = 5;
        Assert.Equal([2], picked);
        Assert.Single(_host.errors);

        var colours = new List<Color>();
        var picker = ColorPickerWidget.Create(_canvas, "Paint", UIAnchor.Bottom, new Vector2(500f, 360f), new Vector2(0f, 20f), onColorChanged: colours.Add);
        _host.Click("Swatch 4");
        Assert.Equal(4, picker.swatch);
        picker.brightnessSlider!.value = 0.5f;
        var c = picker.color;
        // The expected colour is the hue at 4/12 with each channel halved, since brightness is
        // 0.5.
        var hue = ColorPickerWidget.FromHue(4f / 12f);
        Assert.Equal((hue.r * 0.5f, hue.g * 0.5f, hue.b * 0.5f), (c.r, c.g, c.b));
        Assert.Equal(c, picker.preview!.color);
        // One callback comes from the swatch click and one from the brightness change.
        Assert.Equal(2, colours.Count);
    }
}
