/*
 * Drives a slider with simulated drags and clicks and checks its value, its fill and handle, and
 * the callbacks it raises. AddVolume builds the same 0 to 10 slider for each test, and _changes
 * collects the values announced through onValueChanged. Each test steps the host one frame before
 * it touches the slider with the pointer.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class SliderTests : UITestBase
{
    private readonly List<float> _changes = [];

    private Slider AddVolume(SliderDirection direction = SliderDirection.LeftToRight, bool wholeNumbers = false) =>
        canvas.AddSlider("Volume", UIAnchor.Center, new(600, 40), minValue: 0, maxValue: 10, value: 0,
            wholeNumbers: wholeNumbers, direction: direction, onValueChanged: _changes.Add);

    [Fact]
    public void Dragging_the_handle_sets_the_value_and_the_fill_and_handle_follow()
    {
        var slider = AddVolume();
        host.Step();
        host.DragSlider("Volume", 0.5f);
        Assert.Equal(5f, slider.value, 3);
        Assert.Equal(0.5f, slider.fillRect!.anchorMax.X, 3);
        var handle = slider.handleRect!.GetScreenRect().center;
        // The slider is centred on a 1920 wide window, so half way along the track is X 960.
        Assert.Equal(960f, handle.X, 1);

        // A drag past the end of the track is clamped to maxValue.
        host.DragSlider("Volume", 1.5f);
        Assert.Equal(10f, slider.value);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void Pressing_the_track_jumps_there()
    {
        var slider = AddVolume();
        host.Step();
        host.ClickAt(slider.GetTrackPoint(0.8f));
        Assert.Equal(8f, slider.value, 3);
        Assert.Equal([slider.value], _changes);
    }

    [Fact]
    public void Whole_numbers_round_and_a_change_is_announced_only_when_the_value_changes()
    {
        var slider = AddVolume(wholeNumbers: true);
        host.Step();
        // A third of the track is 3.3, which rounds to 3; values passed during the drag must be
        // whole too, and none may be announced twice.
        host.DragSlider("Volume", 0.33f, frames: 8);
        Assert.Equal(3f, slider.value);
        Assert.All(_changes, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(_changes.Distinct().Count(), _changes.Count);
        var announced = _changes.Count;

        // 3.2 rounds to 3, the current value, so neither assignment announces anything.
        slider.value = 3.2f;
        slider.value = 3f;
        slider.SetValueWithoutNotify(7f);
        Assert.Equal(7f, slider.value);
        Assert.Equal(announced, _changes.Count);

        // From 7, -4 is clamped to 0, and that is a real change, so it is announced.
        slider.value = -4f;
        Assert.Equal(0f, slider.value);
        Assert.Equal(0f, _changes[^1]);
    }

    [Fact]
    public void A_right_to_left_slider_grows_from_the_right()
    {
        var slider = AddVolume(SliderDirection.RightToLeft);
        host.Step();
        host.DragSlider("Volume", 0.25f);
        Assert.Equal(2.5f, slider.value, 2);
        // The fill keeps its right edge and moves its left one: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, slider.fillRect!.anchorMin.X, 3);
        Assert.True(slider.handleRect!.GetScreenRect().center.X > 960f + 100f);

        // The track point at the right end is the minimum.
        host.ClickAt(slider.GetTrackPoint(0f) + new Vector2(-1, 0));
        // One pixel of a track up to 600 wide is worth about 0.02, which still rounds to 0 at one
        // decimal.
        Assert.Equal(0f, slider.value, 1);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        var slider = AddVolume();
        slider.interactable = false;
        host.Step();
        host.DragSlider("Volume", 0.9f);
        Assert.Equal(0f, slider.value);
        Assert.Empty(_changes);
    }
}
