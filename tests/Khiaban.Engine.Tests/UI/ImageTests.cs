/*
 * Checks the geometry behind UI images: which part of a filled image is shown, the sweep of a
 * radial gauge, the aspect fit, and the order, scale and colour of entries in the canvas draw
 * list. The canvas and host come from UITestBase. Some tests hand a rectangle straight to the
 * image and need no layout, while others call host.Step first and then read screen positions.
 * Screen coordinates grow downwards, so the bottom of a rectangle has the larger y.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ImageTests : UITestBase
{
    // A 200×100 rectangle at (100, 50) on the screen, filled to 0.25.
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 100, 50, 50, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 250, 50, 50, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 100, 125, 200, 25, 0, 0.75f, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 100, 50, 200, 25, 0, 0, 1, 0.25f)]
    public void A_filled_bar_shows_the_part_from_its_origin(FillMethod method, FillOrigin origin,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var image = canvas.AddImage("Bar", UIAnchor.Center, new(200, 100));
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = 0.25f;
        // A quarter of 200 is 50, so filling from the right starts at 100 + 150 = 250 and samples
        // the texture from u = 0.75. Filling from the bottom starts at 50 + 75 = 125 with v =
        // 0.75. Screen and texture must be cut alike, or the picture would be squeezed into the
        // bar.
        var (screen, uv) = image.GetFilledRect(new Rect(100, 50, 200, 100));
        RectTransformTests.AssertRect(new Rect(x, y, w, h), screen);
        RectTransformTests.AssertRect(new Rect(u, v, uw, vh), uv);
    }

    [Fact]
    public void A_radial_gauge_sweeps_from_its_origin_and_fill_amount_is_clamped()
    {
        var gauge = canvas.AddImage("Gauge", UIAnchor.Center, new(200, 200));
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillOrigin = FillOrigin.Bottom;
        gauge.fillAmount = 0.5f;
        // The pair is a start angle and a sweep in degrees. The bottom is at 90, and half of a
        // full turn is 180.
        Assert.Equal((90f, 180f), gauge.GetRadialSweep());
        gauge.fillClockwise = false;
        gauge.fillAmount = 7f;
        // An amount of 7 is clamped to 1, a full turn, and the negative sign means
        // counter-clockwise.
        Assert.Equal((90f, -360f), gauge.GetRadialSweep());
    }

    [Fact]
    public void A_built_progress_bar_fills_from_the_side_it_reads_from_and_lets_the_pointer_through()
    {
        var fill = canvas.AddProgressBar("Nitro", UIAnchor.Center, new(400, 40), fillAmount: 0.5f, rightToLeft: true);
        host.Step();
        var (screen, _) = fill.GetFilledRect(fill.rectTransform.GetScreenRect());
        // The bar is centred at (960, 540), so it spans 760 to 1160. Half of it, filled from the
        // right, runs from 960 to 1160.
        RectTransformTests.AssertRect(new Rect(960, 520, 200, 40), screen);
        // The point lies in the middle of the bar, so a null result means that neither the fill
        // nor what lies behind it catches the pointer.
        Assert.Null(EventSystem.Raycast(new(960, 540)));
    }

    [Fact]
    public void Preserving_the_aspect_fits_the_sprite_centred_inside_the_rectangle()
    {
        var sprite = new Sprite(new Texture2D(40, 20));
        var image = canvas.AddImage("Logo", UIAnchor.Center, new(300, 300), sprite: sprite, preserveAspect: true);
        // The sprite is twice as wide as it is high, so at the full width of 300 it is 150 high,
        // and (300 - 150) / 2 = 75 is left above and below.
        RectTransformTests.AssertRect(new Rect(0, 75, 300, 150), image.GetDrawRect(new Rect(0, 0, 300, 300)));
        image.preserveAspect = false;
        RectTransformTests.AssertRect(new Rect(0, 0, 300, 300), image.GetDrawRect(new Rect(0, 0, 300, 300)));
        Assert.Same(sprite.texture, image.mainTexture);
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_with_colours_tints_and_scales()
    {
        host.SetScreenSize(1280, 720);
        var back = canvas.AddPanel("Back", UIAnchor.Stretch, color: new Color(0, 0, 0, 0.5f));
        var button = back.AddButton("Ok", "باشه", UIAnchor.Center, new(300, 100));
        button.transform.localScale = new Vector3(2, 2, 1);
        var over = UIBuilder.CreateCanvas("Over", sortingOrder: 1);
        over.AddImage("Toast", UIAnchor.Top, new(400, 80));
        host.Step();

        var names = Canvas.BuildDrawList().Select(i => i.graphic.name).ToArray();
        // A parent is drawn before its children, so the label lands on top of its button, and the
        // canvas with the higher sorting order comes last.
        Assert.Equal(["Back", "Ok", "Label", "Toast"], names);
        var ok = Canvas.BuildDrawList()[1];
        // The canvas scale of 2/3 at this screen size times the button's own scale of 2 gives 4/3.
        Assert.Equal(new Vector2(4f / 3f, 4f / 3f), ok.scale);
        Assert.Equal(button.colors.normalColor * button.targetGraphic!.color, ok.color);
        // The button's 300 by 100 becomes 400 by 133.33, centred at (640, 360): 640 - 200 = 440
        // and 360 - 66.67 = 293.33.
        RectTransformTests.AssertRect(new Rect(440, 293.33f, 400, 133.33f), ok.screenRect);
    }
}
