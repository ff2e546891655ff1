/*
 * Checks the help in two ways: the row data and gamepad text are searched directly, with no screen
 * built, while the layout test builds the screen, runs one frame and compares rectangles in screen
 * pixels. The constructor fixes the screen at 1920 by 1080, so the measured layout does not depend
 * on a default size.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

/// <summary>The help names every control the game has, and all of it fits on its card.</summary>
[Collection("Engine")]
public sealed class HelpScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public HelpScreenTests() => _host.SetScreenSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("R", "بازگشت به جاده")]
    [InlineData("S", "عقب")]
    [InlineData("Esc", "توقف")]
    public void The_keyboard_help_names_the_control(string keys, string action)
    {
        // Keys and action must match in the same row; finding them in two different rows is not
        // enough.
        Assert.Contains(HelpScreen.KeyboardRows, r => r.Keys.Contains(keys, StringComparison.Ordinal) && r.Action.Contains(action, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Back")]
    [InlineData("Start")]
    public void The_gamepad_help_names_the_button(string button) => Assert.Contains(button, HelpScreen.GamepadText, StringComparison.Ordinal);

    [Fact]
    public void Every_row_and_the_gamepad_text_lie_on_the_card_above_the_close_button_without_overlapping()
    {
        var canvas = UIBuilder.CreateCanvas();
        HelpScreen.Build(canvas).HelpIndexObject!.SetActive(true);
        _host.Step();
        Rect ScreenRect(string name) => ((RectTransform)GameObject.Find(name)!.transform).GetScreenRect();
        var card = ScreenRect("Help Card");
        var close = ScreenRect(HelpScreen.CloseButtonName);
        // Listed from top to bottom with the gamepad text last, so comparing neighbours is enough
        // to find an overlap.
        var boxes = Enumerable.Range(0, HelpScreen.KeyboardRows.Length).Select(i => ScreenRect($"Help Row {i}")).Append(ScreenRect("Gamepad")).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            Assert.True(boxes[i].yMin >= card.yMin && boxes[i].xMin >= card.xMin && boxes[i].xMax <= card.xMax, $"box {i} leaves the card");
            // Screen y grows downwards here: a box above the button ends at or before the button's
            // yMin.
            Assert.True(boxes[i].yMax <= close.yMin, $"box {i} runs into the close button: {boxes[i]} over {close}");
            if (i > 0)
            {
                // Half a pixel of slack: after a box ending at 400, the next may start at 399.5.
                Assert.True(boxes[i].yMin >= boxes[i - 1].yMax - 0.5f, $"box {i} overlaps the one above it");
            }
        }
    }
}
