/*
 * Checks that dragging on the screen feeds the "Mouse X" and "Mouse Y" axes unless the drag begins
 * on a widget. A recorder component reads both axes in its Update on each stepped frame and keeps
 * the last value and the running sum. The tests drag through the host and compare these with the
 * distance in pixels divided by 10.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class MouseLookTests : UITestBase
{
    private sealed class LookRecorder : Behaviour
    {
        /// <summary>
        /// The sum over all frames, so the checks do not depend on how a drag is split into frames.
        /// </summary>
        public Vector2 total;
        public Vector2 last;

        protected override void Update()
        {
            last = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
            total += last;
        }
    }

    private LookRecorder AddRecorder() => new GameObject("Look").AddComponent<LookRecorder>();

    [Fact]
    public void A_drag_on_empty_screen_turns_the_view_and_stops_when_released()
    {
        canvas.AddSlider("Volume", UIAnchor.Center, new(600, 40));
        var look = AddRecorder();
        host.Step();

        host.Drag(new Vector2(100, 900), new Vector2(300, 800), frames: 5);

        // 10 pixels a unit; dragging up looks up.
        Assert.Equal(20f, look.total.X, 3);
        // Screen y grows downwards, so going from 900 to 800 is 100 pixels up and must come out as
        // +10. The 200 pixels to the right give 20.
        Assert.Equal(10f, look.total.Y, 3);
        // The last frame of the drag, in which the button is let go, already reports no motion.
        Assert.Equal(Vector2.Zero, look.last);
        host.Step();
        Assert.Equal(Vector2.Zero, look.last);
    }

    [Fact]
    public void A_slider_drag_moves_the_slider_but_not_the_view()
    {
        var slider = canvas.AddSlider("Volume", UIAnchor.Center, new(600, 40));
        var look = AddRecorder();
        host.Step();

        host.DragSlider("Volume", 0.9f);

        Assert.Equal(0.9f, slider.value, 2);
        // The sum covers every frame of the slider drag, so not even the pressing frame may leak
        // motion into the view.
        Assert.Equal(Vector2.Zero, look.total);
    }

    [Fact]
    public void A_drag_that_starts_on_the_view_keeps_turning_it_over_a_widget()
    {
        canvas.AddSlider("Volume", UIAnchor.Center, new(600, 40));
        var look = AddRecorder();
        host.Step();

        // From below the slider, straight across its track.
        host.Drag(new Vector2(960, 700), new Vector2(960, 400), frames: 6);

        // 300 pixels up give 30. The slider lies at y 520..560 across this path, so a smaller sum
        // would mean that it took over the drag. Where the press began decides who owns it.
        Assert.Equal(30f, look.total.Y, 3);
    }
}
