/*
 * Drives the on-screen driving controls with a simulated mouse and reads the result from Input, as
 * a game would. Each test builds a layout or a single control on a 1920 by 1080 canvas, finds it
 * by object name, presses at a point of its screen rectangle and steps the host so that the press
 * is handled. Axes and buttons are then compared while held and after release.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.TouchInput;

namespace Khiaban.Packages.Tests.TouchInput;

/// <summary>
/// Input and GameObject.Find are static, and xunit runs the classes of one collection one after
/// another, so they do not disturb each other.
/// </summary>
[Collection("Engine")]
public sealed class ControlLayoutTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, 50 steps make a second and the half-second waits below are 25 steps.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly Canvas _canvas;

    public ControlLayoutTests()
    {
        // Set before the canvas is made, so that its first layout already has this size.
        _host.SetScreenSize(1920, 1080);
        _canvas = UIBuilder.CreateCanvas();
    }

    public void Dispose() => _host.Dispose();

    private Vector2 CentreOf(string name)
    {
        // Controls built in this same frame may have no final rectangle yet, so layout is forced
        // before it is read. A name that is not found fails on the null.
        Canvas.ForceUpdateCanvases();
        return ((RectTransform)GameObject.Find(name)!.transform).GetScreenRect().center;
    }

    private void Press(Vector2 at)
    {
        _host.SetMousePosition(at);
        _host.SetKey(KeyCode.Mouse0, true);
        // Input set on the host takes effect in a step, so pressing and releasing each include
        // one.
        _host.Step();
    }

    private void Release()
    {
        _host.SetKey(KeyCode.Mouse0, false);
        _host.Step();
    }

    [Theory]
    [InlineData(0, "Gas", 1f)]
    [InlineData(0, "Brake", -1f)]
    [InlineData(1, "Gas", 1f)]
    [InlineData(1, "Brake", -1f)]
    [InlineData(2, "Gas", 1f)]
    [InlineData(2, "Brake", -1f)]
    public void Pedals_set_vertical_while_held_and_reset_on_release(int layout, string pedal, float value)
    {
        ControlLayouts.Build(_canvas, layout);
        Press(CentreOf(pedal));
        Assert.Equal(value, Input.GetAxis("Vertical"));
        // Ten more frames with no new input: the value must neither decay nor build up.
        _host.Step(10);
        Assert.Equal(value, Input.GetAxis("Vertical"));
        Release();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Sliding_off_a_pedal_lets_it_go_and_a_layout_switched_off_lets_everything_go()
    {
        var layout = ControlLayouts.Build(_canvas, 0);
        Press(CentreOf("Gas"));
        // The button stays down while the pointer moves to an empty part of the screen, so only
        // leaving the pedal can bring the axis to zero.
        _host.SetMousePosition(new Vector2(960, 300));
        _host.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Release();

        Press(CentreOf("Brake"));
        Assert.Equal(-1f, Input.GetAxis("Vertical"));
        layout.gameObject.SetActive(false);
        // No step comes between switching off and this check, so the axis must be cleared by the
        // switching off itself.
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Release();
    }

    [Fact]
    public void Arrow_buttons_ramp_the_steering_and_nitro_and_handbrake_hold_their_buttons()
    {
        ControlLayouts.Build(_canvas, 0);
        Press(CentreOf("Steer Right"));
        // Steering moves towards its target over several frames, unlike the pedals, so the full
        // value is only expected after half a second; the way back to zero gets the same time.
        _host.StepSeconds(0.5f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Release();
        _host.StepSeconds(0.5f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        foreach (var (name, button) in new[] { ("Nitro", "Nitro"), ("Handbrake", "Handbrake") })
        {
            Press(CentreOf(name));
            _host.Step();
            Assert.True(Input.GetButton(button));
            Release();
            _host.Step();
            Assert.False(Input.GetButton(button));
        }
    }

    [Fact]
    public void The_wheel_steers_by_the_angle_turned_and_turns_back_when_let_go()
    {
        ControlLayouts.Build(_canvas, 1);
        var wheel = GameObject.Find("Steering Wheel")!;
        var rect = ((RectTransform)wheel.transform).GetScreenRect();
        var centre = rect.center;
        // Four tenths of the width lies just inside the edge, which is at five tenths.
        var r = rect.width * 0.4f;
        // From the top of the wheel a quarter turn clockwise, round the rim.
        Press(centre + new Vector2(0, -r));
        // Six moves of 15 degrees each. Screen y grows downwards, so the start is at (0, -r) and
        // the last move, with a = π/2, ends at (r, 0), on the right of the wheel.
        for (var i = 1; i <= 6; i++)
        {
            var a = i / 6f * MathF.PI / 2f;
            _host.SetMousePosition(centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r));
            _host.Step();
        }
        // A quarter turn gives half the axis, while the wheel's own angle reads the full 90
        // degrees.
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 0.01f);
        Assert.Equal(90f, wheel.GetComponent<SteeringWheel>()!.angle, 0.5f);
        Release();
        _host.StepSeconds(0.5f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_lever_and_the_bar_set_their_axes_from_where_they_are_held()
    {
        ControlLayouts.AddAxisBar(_canvas, "Throttle Lever", "گاز / ترمز", UIAnchor.BottomRight, new Vector2(140f, 360f), new Vector2(-110f, 220f), "Vertical", vertical: true);
        ControlLayouts.AddAxisBar(_canvas, "Steering Bar", "فرمان", UIAnchor.BottomLeft, new Vector2(480f, 120f), new Vector2(280f, 100f), "Horizontal", vertical: false);
        var lever = ((RectTransform)GameObject.Find("Throttle Lever")!.transform).GetScreenRect();
        // A quarter of the way down from the top: with +1 at the top and -1 at the bottom, 1 - 2 *
        // 0.25 = 0.5.
        Press(new Vector2(lever.center.X, lever.y + lever.height * 0.25f));
        Assert.Equal(0.5f, Input.GetAxis("Vertical"), 0.01f);
        Release();
        _host.StepSeconds(0.5f);
        Assert.Equal(0f, Input.GetAxis("Vertical"));

        var bar = ((RectTransform)GameObject.Find("Steering Bar")!.transform).GetScreenRect();
        // Two pixels inside the left edge, so that the press surely lands on the bar; the
        // tolerance allows for that small distance from the full -1.
        Press(new Vector2(bar.x + 2f, bar.center.Y));
        Assert.Equal(-1f, Input.GetAxis("Horizontal"), 0.02f);
        Release();
    }

    [Fact]
    public void Every_layout_has_persian_labels_and_a_bad_index_builds_the_first_with_a_message()
    {
        var all = ControlLayouts.BuildAll(_canvas, shown: 2);
        Assert.Equal(ControlLayouts.Count, all.Length);
        Assert.Equal([false, false, true], all.Select(l => l.gameObject.activeSelf));
        foreach (var layout in all)
        {
            // Two of the three layouts are switched off here, so inactive children have to be
            // searched as well.
            var labels = layout.GetComponentsInChildren<Text>(includeInactive: true);
            Assert.NotEmpty(labels);
            Assert.All(labels, t => Assert.Matches("[\u0600-\u06FF]", t.text));
        }
        Assert.Empty(_host.errors);

        var fallback = ControlLayouts.Build(_canvas, 7);
        Assert.Single(_host.errors);
        Assert.NotNull(fallback.Find("Gas"));
    }

    [Fact]
    public void The_touch_controls_hide_for_a_key_or_a_gamepad_and_come_back_for_a_press_on_the_view_but_not_on_a_menu()
    {
        var controls = _canvas.AddRect("Touch Controls", UIAnchor.Stretch);
        ControlLayouts.Build(controls, 0);
        // The shower sits on the canvas and not on the controls, which it switches off and must
        // later switch on again.
        _canvas.gameObject.AddComponent<TouchControlsShower>().controls = controls.gameObject;
        var clicks = 0;
        _canvas.AddButton("Menu", "منو", UIAnchor.TopLeft, new Vector2(200f, 80f), new Vector2(20f, -20f), () => clicks++);
        _host.Step();
        Assert.True(controls.gameObject.activeSelf);

        _host.PressKey(KeyCode.W);
        _host.Step();
        Assert.Equal((InputDevice.Keyboard, false), (Input.lastDevice, controls.gameObject.activeSelf));
        // The menu press is a pointer press too, yet it must reach the button without bringing the
        // controls back.
        _host.Click("Menu");
        _host.Step();
        Assert.Equal((1, false), (clicks, controls.gameObject.activeSelf));
        _host.ClickAt(new Vector2(960f, 400f));
        _host.Step();
        Assert.Equal((InputDevice.Pointer, true), (Input.lastDevice, controls.gameObject.activeSelf));
        Input.lastDevice = InputDevice.Gamepad;
        _host.Step();
        Assert.False(controls.gameObject.activeSelf);
    }
}
