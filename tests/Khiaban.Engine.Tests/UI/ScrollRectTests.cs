using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollRectTests : UITestBase
{
    private readonly List<string> _clicked = [];

    /// <summary>A 600×400 list in the middle (viewport y 340..740 on the screen) of ten 100-high rows 12 apart: 1108 high.</summary>
    private ScrollRect AddList()
    {
        var list = canvas.AddScrollList("List", UIAnchor.Center, new(600, 400), spacing: 12);
        for (var i = 0; i < 10; i++)
        {
            var label = "Item " + i;
            list.content!.AddButton(label, label, UIAnchor.Center, new(0, 100), onClick: () => _clicked.Add(label));
        }
        host.Step();
        return list;
    }

    private static float Top(string name) => ((RectTransform)GameObject.Find(name)!.transform).GetScreenRect().y;

    [Fact]
    public void The_wheel_scrolls_and_the_content_stays_inside_the_viewport()
    {
        var list = AddList();
        Assert.Equal(1108f, list.content!.rect.height, 2);
        Assert.Equal(340f, Top("Item 0"), 2);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);

        host.Scroll(new Vector2(960, 540), -1);
        Assert.Equal(280f, Top("Item 0"), 2);

        host.Scroll(new Vector2(960, 540), -100);
        Assert.Equal(740f, ((RectTransform)GameObject.Find("Item 9")!.transform).GetScreenRect().yMax, 2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);

        host.Scroll(new Vector2(960, 540), 100);
        Assert.Equal(340f, Top("Item 0"), 2);

        list.verticalNormalizedPosition = 0.5f;
        Assert.Equal(340f - 354f, Top("Item 0"), 2);
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_does_not_click_the_row_it_started_on()
    {
        AddList();
        host.Drag(new Vector2(960, 600), new Vector2(960, 400), frames: 4);
        Assert.Equal(140f, Top("Item 0"), 2);
        Assert.Empty(_clicked);

        host.SetScreenSize(1280, 720);
        host.Step();
        var before = Top("Item 0");
        host.Drag(new Vector2(640, 300), new Vector2(640, 350), frames: 2);
        Assert.Equal(before + 50f, Top("Item 0"), 2);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_for_drawing_and_for_the_pointer()
    {
        var list = AddList();
        host.Click("Item 1");
        Assert.Equal(["Item 1"], _clicked);

        Assert.Contains("Nothing takes the pointer", Assert.Throws<InvalidOperationException>(() => host.Click("Item 5")).Message);
        var row = Assert.Single(Canvas.BuildDrawList(), i => i.graphic.name == "Item 5");
        Assert.True(row.isClipped);
        Assert.Equal(list.clipRect, row.clipRect);
        Assert.Equal(new Rect(660, 340, 600, 400), list.clipRect);
    }

    [Fact]
    public void A_list_shorter_than_its_viewport_stays_at_the_top()
    {
        var list = canvas.AddScrollList("List", UIAnchor.Center, new(600, 400));
        list.content!.AddPanel("Only", UIAnchor.Center, new(0, 100));
        host.Step();
        host.Scroll(new Vector2(960, 540), -3);
        host.Drag(new Vector2(960, 400), new Vector2(960, 200));
        Assert.Equal(340f, Top("Only"), 2);
    }
}
