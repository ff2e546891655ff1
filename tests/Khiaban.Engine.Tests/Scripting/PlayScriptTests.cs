/*
 * Tests the text scripts that play the game through its input. ScriptLanguage parses the lines and
 * throws on one that does not read, before anything runs. The parsed script is then stepped by
 * hand through a PlayScriptRunner or given to the host, which returns null on success and
 * otherwise a message naming the failed line. InputProbe records what the game reads in each
 * frame, so held keys, presses and waits can be checked to the frame.
 */
using System.Numerics;
using Khiaban.Engine.Tests.UI;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.Scripting;

[Collection("Engine")]
public sealed class PlayScriptTests : UITestBase
{
    private readonly ScriptLanguage _language = new();
    private int _clicks;

    /// <summary>
    /// The file name is only a label for messages; the lines come from the test.
    /// </summary>
    private PlayScript Read(params string[] lines) => _language.Parse(lines, "test.txt");

    private string? Play(params string[] lines) => host.Play(Read(lines), _language, maxFrames: 10_000);

    [Fact]
    public void Pointer_steps_at_frames_take_over_the_pointer_from_their_frame_as_the_old_mouse_scripts_did()
    {
        var runner = new PlayScriptRunner(Read("# a click, then a drag", "frame 3 click 10 20", "", "frame 6 drag 0 0 30 60 3"), _language);
        var states = new List<(Vector2, bool)>();
        for (var frame = 1; frame <= 11; frame++)
        {
            // The order of a real frame: the script moves on first, then lays its pointer over the
            // devices' state. While it has nothing to say, the (-1, -1) set below must come
            // through.
            runner.BeforeFrame(0.02f);
            var devices = new DeviceState { pointer = new(-1, -1) };
            runner.Overlay(devices);
            states.Add((devices.pointer, devices[KeyCode.Mouse0]));
        }
        // The click is down in frame 3 only, and the pointer stays where it was. The drag presses
        // at its start in frame 6, moves by thirds, (10, 20) a frame, through frames 7 to 9, and
        // lets go in frame 10 at the end point.
        Assert.Equal(
            [
                (new(-1, -1), false), (new(-1, -1), false), // the window's own pointer until the script starts
                (new(10, 20), true), (new(10, 20), false), (new(10, 20), false),
                (new(0, 0), true), (new(10, 20), true), (new(20, 40), true), (new(30, 60), true), (new(30, 60), false),
                (new(30, 60), false),
            ],
            states);
        Assert.True(runner.finished);
        Assert.Null(runner.failure);
    }

    [Theory]
    [InlineData("tap 1 2", "unknown command \"tap\"")]
    [InlineData("frame 0 click 1 2", "\"0\" is not a whole number from 1")]
    [InlineData("frame 2", "wants a command after it")]
    [InlineData("click 1 2 3", "click takes 1 or 2 words")]
    [InlineData("move 1 x", "\"x\" is not a number")]
    [InlineData("drag 0 0 5 5 0", "\"0\" is not a whole number from 1")]
    [InlineData("click \"Buy", "a quote is not closed")]
    [InlineData("press Hyper", "\"Hyper\" is not a key")]
    [InlineData("hold pad Z", "\"Z\" is not a gamepad button")]
    [InlineData("axis LeftTrigger -0.5", "LeftTrigger goes from 0 to 1")]
    [InlineData("assert record.Money = 5", "\"=\" is not a comparison")]
    [InlineData("wait -1", "cannot be negative")]
    [InlineData("wait until scene == City soon 3", "unknown option \"soon\"")]
    [InlineData("screenshot shot.jpg", "a .png file")]
    public void A_line_that_does_not_read_stops_the_script_before_it_runs_naming_the_line_and_the_usage(string line, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => Read("wait 1", "", line));
        Assert.StartsWith("test.txt line 3: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.EndsWith(line, e.Message);
    }

    [Fact]
    public void Keys_and_pad_go_through_the_game_bindings_and_a_press_lasts_one_frame()
    {
        var seen = new List<string>();
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        probe.seen = seen;
        // A press takes a frame of its own: pad A is down in frame 4, so the stick moves only in
        // frame 5, and Space is down in frame 6. The last wait adds frame 7, which shows Space
        // released. The vertical axis climbs by 0.06 a frame while W is held and falls at the same
        // rate.
        Assert.Null(Play("hold W", "wait 3 frames", "release W", "press pad A", "axis LeftX -1", "wait 1 frames", "axis LeftX 0", "press Space", "wait 1 frames"));
        Assert.Equal(
            [
                "V0.06 H0", "V0.12 H0", "V0.18 H0", // the keyboard's axis ramps like a stick
                "V0.12 H0 Handbrake", // the pad's A; W is let go and its axis falls back
                "V0.06 H-1", "V0 H0 Handbrake", "V0 H0",
            ],
            seen);
    }

    [Fact]
    public void A_click_by_name_or_by_shown_text_goes_through_the_pointer_and_checks_read_components_and_the_scene()
    {
        // The object's name and its label differ, so the two clicks in the script find it by
        // different routes, and each must raise the count.
        canvas.AddButton("Buy Button", "خرید", UIAnchor.Center, new(300, 100), onClick: () => _clicks++);
        host.Step();
        Assert.Null(Play(
            "click \"Buy Button\"",
            "click خرید",
            "assert \"Buy Button.Button.interactable\" == true",
            "assert \"Buy Button.RectTransform.sizeDelta.X\" == 300",
            "assert scene != Nowhere"));
        Assert.Equal(2, _clicks);
    }

    [Theory]
    [InlineData("click Sell", "test.txt line 2 (click Sell): no active UI object is named or reads \"Sell\"")]
    [InlineData("assert Nobody.Missing == 1", "test.txt line 2 (assert Nobody.Missing == 1): \"Nobody\" is neither a value the script knows (scene) nor an active object")]
    [InlineData("assert Cover.Image.raycastTarget == false", "line 2 (assert Cover.Image.raycastTarget == false): Cover.Image.raycastTarget is True, not == false")]
    [InlineData("wait until Cover.activeSelf == false timeout 0.5", "Cover.activeSelf is True, still not == false after 0.5 s")]
    [InlineData("click خرید", "\"Label\" is covered by \"Cover\"")]
    public void A_step_that_cannot_be_done_or_does_not_hold_ends_the_script_with_its_line_and_releases_what_it_held(string line, string message)
    {
        canvas.AddButton("Buy Button", "خرید", UIAnchor.Center, new(300, 100), onClick: () => _clicks++);
        // Stretched over the canvas and added after the button, the panel lies on top and takes
        // the pointer. A click on the label is therefore refused, and the count stays 0.
        canvas.AddPanel("Cover", UIAnchor.Stretch);
        host.Step();
        // Space is held before the failing line to show that a failure lets go of it. The last
        // assertion could not hold, so reaching it would give a different message.
        var failure = Play("hold Space", line, "wait 1 frames", "assert scene == never");
        Assert.NotNull(failure);
        Assert.Contains(message, failure);
        Assert.Contains(host.errors, e => e.Contains(message, StringComparison.Ordinal));
        // Another frame is needed for the game to read its input without the script.
        host.Step();
        Assert.False(Input.GetButton("Handbrake"));
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Waits_count_seconds_of_frame_time_and_until_a_value_holds_then_quit_ends_the_run()
    {
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        probe.seen = [];
        // 0.1 s is five frames of 0.02 s. The condition first holds at frame 12, so the script
        // goes on there with no frame lost. The wait after quit must not run, or the count would
        // pass 13.
        Assert.Null(Play("wait 0.1", "assert Probe.InputProbe.frames == 5", "wait until Probe.InputProbe.frames >= 12", "assert Probe.InputProbe.frames == 12", "quit", "wait 1"));
        Assert.True(Application.isQuitting);
        Assert.Equal(13, probe.frames); // the frame in which the script quits is played to its end, as any quit is
    }

    /// <summary>Writes what the game reads each frame.</summary>
    public sealed class InputProbe : Behaviour
    {
        public List<string> seen = [];

        /// <summary>
        /// Scripts read this by object, component and member, as Probe.InputProbe.frames.
        /// </summary>
        public int frames { get; private set; }

        protected override void Update()
        {
            frames++;
            // Rounded because the ramp's float steps do not add up exactly, and formatted
            // invariantly so that the decimal sign does not depend on the machine's culture.
            var line = FormattableString.Invariant($"V{MathF.Round(Input.GetAxis("Vertical"), 2)} H{MathF.Round(Input.GetAxis("Horizontal"), 2)}");
            seen.Add(Input.GetButton("Handbrake") ? line + " Handbrake" : line);
        }
    }
}
