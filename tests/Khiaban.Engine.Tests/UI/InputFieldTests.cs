/*
 * Drives a text field through simulated keys, typing and presses, and checks its text, caret and
 * focus. AddName puts one field in the middle of the inherited canvas and steps the host once. A
 * test then focuses the field with a click, because the host's typing needs a focused field, and
 * sends input. Finished edits arrive through the onEndEdit callback in a list that the tests
 * compare with the expected texts.
 */
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters because these tests share
/// static engine state such as Text.Measurer.
/// </summary>
[Collection("Engine")]
public sealed class InputFieldTests : UITestBase
{
    /// <summary>
    /// Holds the texts passed to onEndEdit, in order. xUnit builds a new instance for each test, so
    /// it starts empty.
    /// </summary>
    private readonly List<string> _ended = [];

    private InputField AddName(int characterLimit = 0)
    {
        // At 1920×1080 the field covers x 660..1260 and y 500..580. A limit of 0 does not cut the
        // text: the backspace test types 30 letters under it.
        var field = canvas.AddInputField("Name", "نام", UIAnchor.Center, new(600, 80), characterLimit: characterLimit, onEndEdit: _ended.Add);
        host.Step();
        return field;
    }

    [Fact]
    public void Persian_typing_then_backspace_then_return_ends_the_edit_with_the_text()
    {
        var field = AddName();
        var placeholder = field.placeholder!;
        Assert.True(placeholder.enabled);

        host.Click("Name");
        Assert.True(field.isFocused);
        host.Type("سلام");
        Assert.Equal("سلام", field.text);
        Assert.Equal("سلام", field.textComponent!.text);
        Assert.False(placeholder.enabled);

        // Backspace takes the last letter in text order, the one drawn leftmost in Persian, and
        // leaves the edit open, so nothing has been reported yet.
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("سلا", field.text);
        Assert.Empty(_ended);

        host.PressKey(KeyCode.Return);
        Assert.Equal(["سلا"], _ended);
        Assert.False(field.isFocused);
        // With no field focused, the host's Type throws instead of dropping the text, so a test
        // that forgets to click fails loudly.
        Assert.Throws<InvalidOperationException>(() => host.Type("x"));
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        var field = AddName();
        host.Click("Name");
        host.Type("Ali");
        // The point (50, 50) lies well outside the field, so this press takes the focus away and
        // ends the edit with no Return key.
        host.ClickAt(new(50, 50));
        Assert.False(field.isFocused);
        Assert.Equal(["Ali"], _ended);
    }

    [Fact]
    public void The_caret_moves_with_the_keys_in_reading_order_and_edits_happen_there()
    {
        var field = AddName();
        host.Click("Name");
        host.Type("abc");
        // The caret goes from 3 to 0, and Delete removes the "a" after it. Right then moves it to
        // 1, and typing X there leaves it at 2, just behind the new letter.
        host.PressKey(KeyCode.Home);
        host.PressKey(KeyCode.Delete);
        Assert.Equal("bc", field.text);
        host.PressKey(KeyCode.RightArrow);
        host.Type("X");
        Assert.Equal("bXc", field.text);
        Assert.Equal(2, field.caretPosition);

        // In Persian the left arrow goes forward through the text.
        field.text = "سلام";
        field.caretPosition = 0;
        host.PressKey(KeyCode.LeftArrow);
        Assert.Equal(1, field.caretPosition);
        // End puts the caret at 4, behind the last of the four letters, and the right arrow steps
        // back to 3.
        host.PressKey(KeyCode.End);
        host.PressKey(KeyCode.RightArrow);
        Assert.Equal(3, field.caretPosition);
    }

    [Fact]
    public void Limits_content_types_and_pairs_of_surrogates_are_respected()
    {
        var field = AddName(characterLimit: 5);
        host.Click("Name");
        // Seven letters are typed against a limit of five, so the last two are dropped and the
        // first five stay.
        host.Type("abcdefg");
        Assert.Equal("abcde", field.text);

        field.text = "";
        field.contentType = InputContentType.IntegerNumber;
        // The letter and the minus in the middle are filtered out one by one without rejecting the
        // rest. The Persian digit counts as a digit and stays as typed.
        host.Type("1a2-۳");
        Assert.Equal("12۳", field.text);

        field.contentType = InputContentType.Standard;
        field.text = "";
        // The emoji is one character to the user but two UTF-16 units, hence the length of 2.
        // Backspace must remove both, or half a surrogate pair would be left behind.
        host.Type("🚗");
        Assert.Equal(2, field.text.Length);
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("", field.text);
    }

    [Theory]
    [InlineData("abcdef", 2, 2)]
    [InlineData("abcdef", 0, 0)]
    [InlineData("سلام", 1, 1)]
    [InlineData("سلام", 3, 3)]
    public void A_press_on_the_text_puts_the_caret_at_the_nearest_character(string text, int aimAt, int expected)
    {
        // The estimate measures 18 reference pixels a character at size 36; the text is right-aligned.
        var measurer = global::Khiaban.Engine.UI.Text.Measurer;
        // The measurer is static, so it is swapped for the estimate to make character widths
        // independent of fonts, and put back in the finally block even if an assertion fails.
        global::Khiaban.Engine.UI.Text.Measurer = global::Khiaban.Engine.UI.Text.EstimateSize;
        try
        {
            var field = AddName();
            field.text = text;
            var label = field.textComponent!.rectTransform;
            var right = label.rect.xMax;
            var width = text.Length * 18f;
            // Aims 4 units past the boundary before character aimAt, in reading direction. That is
            // under half of the 18-unit character, so this boundary stays the nearest. For
            // "abcdef" and 2 the point is right - 108 + 36 + 4 = right - 68; for the Persian word
            // and 1 it is right - 18 - 4 = right - 22.
            var localX = UIUtility.IsRightToLeft(text) ? right - aimAt * 18f - 4f : right - width + aimAt * 18f + 4f;
            var point = label.LocalToScreenPoint(new System.Numerics.Vector2(localX, 0));
            // One press has to do both things: focus the field and place the caret.
            host.ClickAt(point);
            Assert.True(field.isFocused);
            Assert.Equal(expected, field.caretPosition);
        }
        finally
        {
            global::Khiaban.Engine.UI.Text.Measurer = measurer;
        }
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        var field = AddName();
        host.Click("Name");
        host.Type(new string('ب', 30));
        host.SetKey(KeyCode.Backspace, true);
        // 20 frames of 0.02 s are 0.4 s, still inside the delay, so just the first press has
        // deleted a letter: 30 - 1 = 29.
        host.Step(20);
        Assert.Equal(29, field.text.Length);
        host.Step(20);
        host.SetKey(KeyCode.Backspace, false);
        // These frames run after the key is up. If the repeat went on, the extra deletions could
        // push the length below the range, which allows for 4 to 7 repeats.
        host.Step(10);
        // 0.5 s of delay, then one about every 0.05 s (whole frames of 0.02 s) up to 0.8 s of holding.
        Assert.InRange(field.text.Length, 22, 25);
    }

    [Fact]
    public void Escape_puts_back_the_text_the_edit_started_with()
    {
        var field = AddName();
        // Set before the click, so this is the text the edit starts with and the one Escape must
        // bring back. The edit still ends through onEndEdit, which receives the restored text and
        // not the typed one.
        field.text = "رضا";
        host.Click("Name");
        host.Type("یی");
        host.PressKey(KeyCode.Escape);
        Assert.Equal("رضا", field.text);
        Assert.Equal(["رضا"], _ended);
    }
}
