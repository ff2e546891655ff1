/*
 * Checks a vertical scroll list: wheel, drag, glide, clipping and scrolling an item into view.
 * AddList builds ten rows in a 400-high viewport, which leaves 1108 - 400 = 708 units to scroll.
 * The tests act through the host and then follow the screen position of a row, mostly the first
 * one, whose top is at 340 when the list is at the start and at -368 when it is at the end.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollRectTests : UITestBase
{
    /// <summary>
    /// The labels of the rows whose buttons fired, in order.
    /// </summary>
    private readonly List<string> _clicked = [];

    /// <summary>A 600×400 list in the middle (viewport y 340..740 on the screen) of ten 100-high rows 12 apart: 1108 high.</summary>
    private ScrollRect AddList()
    {
        var list = canvas.AddScrollList("List", UIAnchor.Center, new(600, 400), spacing: 12);
        for (var i = 0; i < 10; i++)
        {
            // Declared inside the loop so that each callback captures its own label. Capturing i
            // would make all of them see its final value, 10.
            var label = "Item " + i;
            list.content!.AddButton(label, label, UIAnchor.Center, new(0, 100), onClick: () => _clicked.Add(label));
        }
        host.Step();
        return list;
    }

    /// <summary>
    /// The top edge of a named object in screen pixels, also when it is scrolled out of view. It
    /// fails with a null reference if no object has that name.
    /// </summary>
    private static float Top(string name) => ((RectTransform)GameObject.Find(name)!.transform).GetScreenRect().y;

    [Fact]
    public void The_wheel_scrolls_and_the_content_stays_inside_the_viewport()
    {
        var list = AddList();
        Assert.Equal(1108f, list.content!.rect.height, 2);
        Assert.Equal(340f, Top("Item 0"), 2);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);

        host.Scroll(new Vector2(960, 540), -1);
        // One wheel step moves the content by 60 units: 340 - 60 = 280.
        Assert.Equal(280f, Top("Item 0"), 2);

        // A hundred steps ask for far more than the 708 available, so the content must stop with
        // the last row's bottom on the viewport's bottom edge, 740. The normalized position counts
        // from 1 at the top to 0 at the bottom.
        host.Scroll(new Vector2(960, 540), -100);
        Assert.Equal(740f, ((RectTransform)GameObject.Find("Item 9")!.transform).GetScreenRect().yMax, 2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);

        host.Scroll(new Vector2(960, 540), 100);
        Assert.Equal(340f, Top("Item 0"), 2);

        list.verticalNormalizedPosition = 0.5f;
        // Half of the range of 708 is 354.
        Assert.Equal(340f - 354f, Top("Item 0"), 2);
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_does_not_click_the_row_it_started_on()
    {
        AddList();
        host.Drag(new Vector2(960, 600), new Vector2(960, 400), frames: 4);
        // The content follows the pointer one to one: 200 pixels up gives 340 - 200 = 140. The
        // press began on Item 2 (564..664), which must not fire.
        Assert.Equal(140f, Top("Item 0"), 2);
        Assert.Empty(_clicked);

        host.SetScreenSize(1280, 720);
        host.Step();
        var before = Top("Item 0");
        host.Drag(new Vector2(640, 300), new Vector2(640, 350), frames: 2);
        // The canvas scale is now 2/3, so 50 screen pixels have to become 75 canvas units for the
        // content to stay under the pointer.
        Assert.Equal(before + 50f, Top("Item 0"), 2);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_for_drawing_and_for_the_pointer()
    {
        var list = AddList();
        host.Click("Item 1");
        Assert.Equal(["Item 1"], _clicked);

        // Row 3 spans 676..776 across the bottom edge at 740; row 5 is wholly below it.
        Assert.Contains("Nothing takes the pointer", Assert.Throws<InvalidOperationException>(() => host.Click("Item 5")).Message);
        var drawn = Canvas.BuildDrawList();
        var row = Assert.Single(drawn, i => i.graphic.name == "Item 3");
        Assert.True(row.isClipped);
        Assert.Equal(list.clipRect, row.clipRect);
        Assert.Equal(new Rect(660, 340, 600, 400), list.clipRect);
        Assert.DoesNotContain(drawn, i => i.graphic.name == "Item 5");
        // This point is inside row 3's own rect but below the clip edge, so it must hit nothing.
        // Thirty pixels higher, the visible part of the same row is hit.
        Assert.Null(EventSystem.Raycast(new(960, 760)));
        Assert.Equal("Item 3", EventSystem.Raycast(new(960, 730))!.name);
    }

    [Fact]
    public void With_inertia_a_flick_glides_on_slowing_down_and_stops_at_the_edge()
    {
        var list = AddList();
        list.inertia = true;
        host.Drag(new Vector2(960, 700), new Vector2(960, 660), frames: 2);
        var released = Top("Item 0");
        // The drag alone covers 40 pixels and would leave the top at 300, so anything less is
        // glide.
        Assert.True(released < 300f, "it glides on in the frame it is let go");
        host.Step();
        var first = Top("Item 0");
        host.Step();
        var second = Top("Item 0");
        // Both glides must go the same way, and the second must be shorter than the first.
        Assert.True(released - first > first - second && first - second > 0,
            $"glides {released - first} then {first - second}");

        host.Step(300);
        Assert.Equal(Vector2.Zero, list.velocity);
        // The lower bound of -368 is the position with the last row at the bottom edge, which the
        // glide may not pass.
        Assert.InRange(Top("Item 0"), 740f - 1108f, second);

        // Held still before letting go, it stays where it was left.
        host.SetMousePosition(new Vector2(960, 400));
        host.SetKey(KeyCode.Mouse0, true);
        host.Step();
        host.SetMousePosition(new Vector2(960, 450));
        // Ten frames without movement while the button is held must use up the speed of the move
        // before, so that the release starts no glide.
        host.Step(10);
        host.SetKey(KeyCode.Mouse0, false);
        host.Step();
        var left = Top("Item 0");
        host.Step(5);
        Assert.Equal(left, Top("Item 0"));

        // A hard flick runs into the bottom and stops there.
        host.Drag(new Vector2(960, 700), new Vector2(960, 360), frames: 2);
        host.Step(200);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, list.velocity);
    }

    [Fact]
    public void Scrolling_an_item_into_view_moves_the_least_needed()
    {
        var list = AddList();
        var row = (RectTransform)GameObject.Find("Item 6")!.transform;
        list.ScrollIntoView(row);
        // Item 6 lies at 1012..1112 and is brought up just until its bottom meets 740, not to the
        // top of the viewport.
        Assert.Equal(740f, row.GetScreenRect().yMax, 2);
        list.ScrollIntoView((RectTransform)GameObject.Find("Item 5")!.transform);
        // Item 5 is now at 528..628 and fully visible, so the list must not move. Item 6 is
        // measured to show that.
        Assert.Equal(740f, row.GetScreenRect().yMax, 2);
        list.ScrollIntoView((RectTransform)GameObject.Find("Item 0")!.transform);
        Assert.Equal(340f, Top("Item 0"), 2);

        // The canvas is not a descendant of the list's content, so the request is logged as an
        // error and no exception is thrown.
        list.ScrollIntoView(canvas.rectTransform);
        Assert.Contains(host.errors, e => e.Contains("not in its content"));
    }

    [Fact]
    public void A_list_shorter_than_its_viewport_stays_at_the_top()
    {
        var list = canvas.AddScrollList("List", UIAnchor.Center, new(600, 400));
        // 100 high in a viewport of 400, so there is nothing to scroll. Neither the wheel nor a
        // drag may move the row from the top edge at 340.
        list.content!.AddPanel("Only", UIAnchor.Center, new(0, 100));
        host.Step();
        host.Scroll(new Vector2(960, 540), -3);
        host.Drag(new Vector2(960, 400), new Vector2(960, 200));
        Assert.Equal(340f, Top("Only"), 2);
    }
}
