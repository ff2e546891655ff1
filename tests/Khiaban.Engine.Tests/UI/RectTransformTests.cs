/*
 * Checks the arithmetic that turns anchors, pivot, size, position and scale into a rect on the
 * screen. Anchored positions count y upwards from the anchor, while screen rects count y downwards
 * from the top, so most expected values contain a flip against the screen height. Tests place
 * rects on the inherited canvas, whose reference size is 1920×1080, and read the results straight
 * after a change, without stepping a frame. AssertRect does the comparison with a small tolerance.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : UITestBase
{
    // name, anchorMin, anchorMax, pivot, size, position, then the screen rect at 1920×1080 (x, y from the top, w, h)
    [Theory]
    [InlineData("centre", 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 860, 490, 200, 100)]
    [InlineData("top right, inward", 1f, 1f, 1f, 300, 80, -20, -10, 1600, 10, 300, 80)]
    [InlineData("bottom left", 0f, 0f, 0f, 50, 60, 10, 20, 10, 1000, 50, 60)]
    [InlineData("stretched, inset", 0f, 1f, 0.5f, -150, -100, -25, 20, 50, 30, 1770, 980)]
    public void Anchors_pivot_size_and_position_give_the_screen_rect_and_it_scales_with_the_window(
        string name, float anchorMin, float anchorMax, float pivot, float width, float height, float px, float py,
        float x, float y, float w, float h)
    {
        // One number serves both axes of each anchor and the pivot. For the top right case the
        // right edge is 1920 - 20 = 1900, so x is 1900 - 300 = 1600, and y is 10 below the top.
        // For the stretched case the size is added to the parent's: 1920 - 150 = 1770 wide,
        // centred on 960 - 25 = 935, so x is 935 - 885 = 50.
        var rt = canvas.AddRect(name, new UIAnchor(new(anchorMin), new(anchorMax), new(pivot)), new(width, height), new(px, py));
        AssertRect(new Rect(x, y, w, h), rt.GetScreenRect());

        host.SetScreenSize(1280, 720);
        // 1280×720 keeps the 16:9 shape, so both axes shrink by the same 2/3 whatever the width
        // and height matching is.
        var s = 1280f / 1920f;
        AssertRect(new Rect(x * s, y * s, w * s, h * s), rt.GetScreenRect());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.70710677f)]
    public void The_canvas_scale_blends_width_and_height_matching(float match, float expected)
    {
        // The width ratio is 1 and the height ratio 0.5. Half way between them the blend is
        // geometric, √(1 × 0.5) ≈ 0.7071, and not the average 0.75.
        host.SetScreenSize(1920, 540);
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var full = canvas.AddRect("full", UIAnchor.Stretch).GetScreenRect();
        // A stretched rect must fill the window at each of these scales, so the canvas size has to
        // change inversely to the scale.
        AssertRect(new Rect(0, 0, 1920, 540), full);
    }

    [Fact]
    public void A_child_follows_its_parent_and_the_parent_scale_around_its_pivot()
    {
        var parent = canvas.AddRect("parent", UIAnchor.BottomLeft, new(400, 200), new(100, 100));
        var child = parent.AddRect("child", UIAnchor.TopRight, new(100, 50));
        // The parent spans x 100..500 and 100..300 from the bottom. The child hangs in its top
        // right corner, so x is 500 - 100 = 400 and y is 1080 - 300 = 780.
        AssertRect(new Rect(400, 780, 100, 50), child.GetScreenRect());

        parent.anchoredPosition = new Vector2(200, 100);
        AssertRect(new Rect(500, 780, 100, 50), child.GetScreenRect());

        // Scaled ×2 around the parent's pivot (its bottom-left corner at 200,100 from the bottom).
        parent.localScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(200, 980 - 400, 800, 400), parent.GetScreenRect());
        // The doubled parent reaches x 1000 and 500 from the bottom. The child doubles too, to
        // 200×100, giving x 800 and y 1080 - 500 = 580.
        AssertRect(new Rect(800, 580, 200, 100), child.GetScreenRect());

        var other = canvas.AddRect("other", UIAnchor.Center, new(10, 10));
        // Passing false keeps the child's local values, so it hangs in the new parent's top right
        // corner (965, 535) and is back at 100×50 without the old scale.
        child.SetParent(other, false);
        AssertRect(new Rect(865, 535, 100, 50), child.GetScreenRect());
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_other_edge_in_place()
    {
        var rt = canvas.AddRect("r", UIAnchor.Stretch);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // The minimum offset moves the left and bottom edges, the maximum one the right and top.
        // That gives 1920 - 10 - 30 = 1880 by 1080 - 20 - 40 = 1020, with the top at 40.
        AssertRect(new Rect(10, 40, 1880, 1020), rt.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        var point = canvas.AddRect("p", UIAnchor.Center, new(100, 100));
        point.SetSizeWithCurrentAnchors(0, 300);
        Assert.Equal(300, point.rect.width);
        // Axis 0 is the width and 1 the height. This rect is stretched, so the call must allow for
        // the parent's 1080 to arrive at a real height of 500.
        rt.SetSizeWithCurrentAnchors(1, 500);
        Assert.Equal(500, rt.rect.height);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back()
    {
        var rt = canvas.AddRect("r", UIAnchor.BottomLeft, new(200, 100), new(100, 100));
        // Makes the bottom left corner the origin of local points.
        rt.pivot = Vector2.Zero;
        host.SetScreenSize(960, 540);
        var screen = rt.LocalToScreenPoint(new Vector2(50, 25));
        // The point is (150, 125) from the bottom left in canvas units. At half scale that is (75,
        // 62.5), and y is then taken from the screen height of 540.
        Assert.Equal(new Vector2(75, 540 - 62.5f), screen);
        Assert.Equal(new Vector2(50, 25), rt.ScreenToLocalPoint(screen));
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_refused_with_a_logged_error()
    {
        var rt = canvas.AddRect("r", UIAnchor.Center, new(100, 100));
        rt.sizeDelta = new Vector2(float.NaN, 1);
        // The whole vector is turned down, including the valid 1 for y, and the old size stays.
        // The setter logs and does not throw.
        Assert.Equal(new Vector2(100, 100), rt.sizeDelta);
        Assert.Contains(host.errors, e => e.Contains("finite"));
    }

    /// <summary>
    /// LayoutTests uses this as well. The tolerance absorbs rounding from scales such as 2/3, and a
    /// NaN on either side fails because its comparisons are false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
