/*
 * Checks how InputScript turns text lines into pointer states and reports lines it cannot use.
 * Both tests call Pointer with ref arguments preset by the caller, so a frame the script leaves
 * alone shows the preset values. The bad-line test also collects messages from the shared
 * Debug.MessageLogged event; the Log collection keeps its tests from running in parallel with each
 * other.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

[Collection("Log")]
public class InputScriptTests
{
    [Fact]
    public void Steps_take_over_the_pointer_from_their_frame_and_hold_it()
    {
        var script = InputScript.Parse(["# a click, then a drag", "frame 3 click 10 20", "", "frame 6 drag 0 0 30 60 3"]);
        var states = new List<(Vector2, bool)>();
        for (var frame = 1; frame <= 11; frame++)
        {
            var position = new Vector2(-1, -1);
            var down = false;
            script.Pointer(frame, ref position, ref down);
            states.Add((position, down));
        }
        // A click is down for one frame, then up at the same place. The drag's 3 counts steps
        // after the press: frame 7 is a third of the way, (10, 20), frame 9 reaches (30, 60), and
        // frame 10 releases there.
        Assert.Equal(
            [
                (new(-1, -1), false), (new(-1, -1), false), // the window's own pointer until the script starts
                (new(10, 20), true), (new(10, 20), false), (new(10, 20), false),
                (new(0, 0), true), (new(10, 20), true), (new(20, 40), true), (new(30, 60), true), (new(30, 60), false),
                (new(30, 60), false),
            ],
            states);
    }

    [Theory]
    [InlineData("click 10 20", "frame N")]
    [InlineData("frame 0 click 1 2", "frame N")]
    [InlineData("frame 2 tap 1 2", "unknown action \"tap\"")]
    [InlineData("frame 2 click 1", "click takes 2 numbers")]
    [InlineData("frame 2 move 1 x", "\"x\" is not a number")]
    [InlineData("frame 2 drag 0 0 5 5 0", "at least one frame")]
    public void A_bad_line_is_logged_with_its_number_and_skipped(string line, string message)
    {
        var errors = new List<string>();
        void OnLog(LogType type, string text) => errors.Add(text);
        Debug.MessageLogged += OnLog;
        try
        {
            var script = InputScript.Parse(["frame 1 move 5 5", line], "test.txt");
            var position = Vector2.Zero;
            var down = false;
            script.Pointer(1, ref position, ref down);
            Assert.Equal(new Vector2(5, 5), position);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        var error = Assert.Single(errors);
        Assert.Contains("test.txt line 2", error);
        Assert.Contains(message, error);
    }
}
