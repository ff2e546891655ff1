/*
 * Checks how layout groups place and size their children, and how text is measured and versioned.
 * The layout tests build a small tree on the inherited canvas, step the host so that the layout
 * runs, and compare screen rects worked out by hand for 1920×1080. Two tests replace the static
 * Text.Measurer, which all texts share, and so must restore it in a finally block.
 */
using System.Numerics;
using Khiaban.Engine.UI;
// The engine also has a Khiaban.Engine.Text namespace, which hides the UI's Text type from here.
using UIText = Khiaban.Engine.UI.Text;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests : UITestBase
{
    /// <summary>
    /// The cast throws if the component sits on an object without a RectTransform, so use this for
    /// UI components.
    /// </summary>
    private static Rect ScreenRectOf(Component c) => ((RectTransform)c.transform).GetScreenRect();

    /// <summary>
    /// The shift is the free height above the rows. Three rows of 50 with two gaps of 5 take 160 of
    /// the 430 inside the padding, leaving 270: none of it goes above for upper, half (135) for
    /// middle and all for lower.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 135f)]
    [InlineData(TextAnchor.LowerRight, 270f)]
    public void A_vertical_group_stacks_its_children_inside_the_padding(TextAnchor alignment, float shift)
    {
        // The panel spans x 760..1160 and y 290..790 on the screen; inside the padding 370×430.
        var panel = canvas.AddPanel("Panel", UIAnchor.Center, new(400, 500));
        // The padding is given as left, right, top, bottom, which puts the first upper row at 760
        // + 10 = 770 and 290 + 30 = 320.
        var group = panel.AddVerticalLayout(spacing: 5, padding: new RectOffset(10, 20, 30, 40), childAlignment: alignment);
        var rows = Enumerable.Range(0, 3).Select(i => panel.AddPanel("Row" + i, UIAnchor.Center, new(100, 50))).ToArray();
        var hidden = panel.AddPanel("Hidden", UIAnchor.Center, new(100, 50));
        // An inactive child must take neither a slot nor a gap. If it counted, the rows would need
        // 215 instead of 160 and the preferred height would be wrong too.
        hidden.gameObject.SetActive(false);
        host.Step();

        for (var i = 0; i < rows.Length; i++)
        {
            // Rows created 100 wide are stretched to the inner 370, so the horizontal part of the
            // alignment shows no effect here. The last row of the lower case ends at 320 + 270 +
            // 110 + 50 = 750, which is 790 less the bottom padding.
            RectTransformTests.AssertRect(new Rect(770, 320 + shift + i * 55, 370, 50), ScreenRectOf(rows[i]));
        }
        // Padding plus the widest row, and padding plus the stacked rows. The width still counts
        // the rows' own 100 and not the 370 they were stretched to.
        Assert.Equal(new Vector2(30 + 100, 70 + 160), group.GetPreferredSize());
    }

    [Fact]
    public void A_row_keeps_child_sizes_when_it_does_not_control_them_and_can_run_right_to_left()
    {
        var bar = canvas.AddRect("Bar", UIAnchor.Center, new(1000, 100));
        var row = bar.AddHorizontalLayout(spacing: 10, childAlignment: TextAnchor.MiddleRight, expandHeight: false, rightToLeft: true);
        // With control off on both axes the group just positions the children, so their own 200×60
        // and 100×80 survive.
        row.childControlWidth = false;
        row.childControlHeight = false;
        var first = bar.AddPanel("First", UIAnchor.Center, new(200, 60));
        var second = bar.AddPanel("Second", UIAnchor.Center, new(100, 80));
        host.Step();

        // The bar spans x 460..1460; the first child sits at the right end.
        RectTransformTests.AssertRect(new Rect(1260, 510, 200, 60), ScreenRectOf(first));
        // Placed to the left of the first child after the gap: 1260 - 10 - 100 = 1150. Both are
        // centred on y 540, hence tops of 510 and 500.
        RectTransformTests.AssertRect(new Rect(1150, 500, 100, 80), ScreenRectOf(second));
    }

    [Fact]
    public void Text_rows_take_the_height_the_text_measurer_gives_and_a_fitter_sizes_the_column()
    {
        var previous = UIText.Measurer;
        try
        {
            UIText.Measurer = (text, fontSize, maxWidth, lineSpacing) =>
            {
                // An unbounded width has to be handled apart: dividing by infinity gives 0, which
                // would round up to no lines and a height of 0.
                var lines = float.IsFinite(maxWidth) ? MathF.Ceiling(text.Length * 10f / maxWidth) : 1f;
                return new Vector2(MathF.Min(text.Length * 10f, maxWidth), lines * fontSize);
            };
            // The column starts 0 high and the texts 10 high, so the heights checked below can
            // come only from the fitter and the group.
            var column = canvas.AddRect("Column", UIAnchor.Top, new(300, 0));
            column.AddVerticalLayout(spacing: 10);
            column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            var shortText = column.AddText("Short", "سلام", UIAnchor.Center, new(300, 10), fontSize: 20);
            var longText = column.AddText("Long", new string('ب', 75), UIAnchor.Center, new(300, 10), fontSize: 20);
            // Two frames run before the heights are read, so the test does not demand that texts
            // and column settle within one.
            host.Step();
            host.Step();

            Assert.Equal(20f, shortText.rectTransform.rect.height, 2);
            // 75 letters of 10 units need 750, which in a width of 300 makes 2.5 and so 3 lines of
            // 20. The column adds up to 20 + 10 + 60 = 90.
            Assert.Equal(60f, longText.rectTransform.rect.height, 2);
            Assert.Equal(90f, column.rect.height, 2);
        }
        finally
        {
            UIText.Measurer = previous;
        }
    }

    [Fact]
    public void A_failing_measurer_is_logged_and_the_estimate_is_used()
    {
        var previous = UIText.Measurer;
        try
        {
            UIText.Measurer = (_, _, _, _) => throw new InvalidOperationException("no fonts");
            var label = canvas.AddText("Label", "abcd", UIAnchor.Center, new(300, 50), fontSize: 20);
            // The estimate takes half the font size per character, 4 × 10 = 40, and 24 for one
            // line at size 20. The exception does not reach the caller; it ends up in the host's
            // errors.
            Assert.Equal(new Vector2(40, 24), label.preferredSize);
            Assert.Contains(host.errors, e => e.Contains("Measuring the text of Label failed"));
        }
        finally
        {
            UIText.Measurer = previous;
        }
    }

    [Fact]
    public void A_text_changes_its_version_only_when_a_property_changes()
    {
        var label = canvas.AddText("Label", "سرعت", UIAnchor.Center, new(300, 50));
        var v = label.version;
        // Setting a property to the value it already has must not raise the version. The alignment
        // line also shows that MiddleCenter is what AddText gives by default.
        label.text = "سرعت";
        label.alignment = TextAnchor.MiddleCenter;
        Assert.Equal(v, label.version);
        label.fontSize = 48;
        label.text = "سرعت ۱۲۰";
        // Two properties really changed, size and text, and each raised the version by one.
        Assert.Equal(v + 2, label.version);
        Assert.Equal(HorizontalAlignment.Center, label.horizontalAlignment);
        Assert.Equal(VerticalAlignment.Middle, label.verticalAlignment);
    }
}
