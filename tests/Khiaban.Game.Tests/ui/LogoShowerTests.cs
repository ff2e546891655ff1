/*
 * Steps a logo shower frame by frame and watches its state, its current index, the logos' alpha
 * and the number of times its done event fires. The constructor adds the shower to a canvas and
 * subscribes a counter before any frame runs, so even an event on the first frame is counted.
 * Tests then hand over logos and speeds before their first step. With a frame time of 0.02
 * seconds, the change of alpha per frame is FadeSpeed times 0.02.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

/// <summary>
/// These tests share the engine's static state, and xUnit does not run tests of one collection in
/// parallel.
/// </summary>
[Collection("Engine")]
public sealed class LogoShowerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly Canvas _canvas = UIBuilder.CreateCanvas();
    private readonly LogoShower _shower;
    private int _done;

    public LogoShowerTests()
    {
        _shower = _canvas.gameObject.AddComponent<LogoShower>();
        _shower.DoneEvent.AddPersistentListener(() => _done++);
    }

    public void Dispose() => _host.Dispose();

    private Image Logo(string name, Color color) => _canvas.AddImage(name, UIAnchor.Center, new Vector2(100, 100), color: color);

    [Fact]
    public void With_no_logos_the_event_fires_on_the_first_frame_and_never_again()
    {
        _host.Step();
        Assert.Equal(1, _done);
        Assert.True(_shower.done);
        _host.Step(50);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void With_show_time_zero_a_logo_holds_for_one_frame_then_fades_out()
    {
        var logo = Logo("Logo", new Color(0.2f, 0.4f, 0.6f, 0f));
        _shower.logos = [logo];
        (_shower.FadeSpeed, _shower.ShowTime) = (10f, 0f); // 0.2 of alpha a frame

        var trace = new List<(LogoShower.State, float)>();
        for (var i = 0; i < 12; i++)
        {
            _host.Step();
            // Read after the frame, so a pair holds the state the next frame will act on; rounding
            // hides the float error of the repeated steps.
            trace.Add((_shower.state, MathF.Round(logo.color.a, 3)));
        }
        // Reaching 0 does not end the fade: the twelfth frame takes alpha to -0.2, and that moves
        // the shower on.
        Assert.Equal(
        [
            (LogoShower.State.FadeIn, 0.2f), (LogoShower.State.FadeIn, 0.4f), (LogoShower.State.FadeIn, 0.6f), (LogoShower.State.FadeIn, 0.8f),
            (LogoShower.State.ShowTime, 1f), // faded in, keeps the alpha it reached
            (LogoShower.State.FadeOut, 1f), // one frame of ShowTime, colour untouched
            (LogoShower.State.FadeOut, 0.8f), (LogoShower.State.FadeOut, 0.6f), (LogoShower.State.FadeOut, 0.4f), (LogoShower.State.FadeOut, 0.2f),
            (LogoShower.State.FadeOut, 0f),
            (LogoShower.State.FadeIn, -0.2f), // below zero: on to the next logo
        ], trace);
        Assert.Equal((0.2f, 0.4f, 0.6f), (logo.color.r, logo.color.g, logo.color.b));
        Assert.Equal(0, _done);
        // The event needs a frame of its own after the last logo, here the thirteenth.
        _host.Step();
        Assert.Equal(1, _done);
    }

    [Fact]
    public void Logos_take_turns_and_the_event_fires_once_in_the_frame_after_the_last_fades_out()
    {
        var first = Logo("First", Color.white with { a = 0f });
        var second = Logo("Second", Color.white with { a = 0.5f });
        _shower.logos = [first, second];
        (_shower.FadeSpeed, _shower.ShowTime) = (5f, 0.1f);

        Assert.True(_host.StepUntil(() => _shower.currentindex == 1, 200));
        Assert.True(first.color.a < 0f);
        Assert.Equal(0.5f, second.color.a); // not written before its turn
        _host.Step();
        Assert.Equal(0.1f, second.color.a, 4); // FadeSpeed x frame time, from zero

        Assert.True(_host.StepUntil(() => _shower.currentindex == 2, 200));
        // Index 2 equals the number of logos, yet the event waits for the next frame.
        Assert.Equal(0, _done);
        _host.Step();
        Assert.Equal(1, _done);
        // The final alphas are kept to show that a finished shower stops writing to its logos.
        var (a1, a2) = (first.color.a, second.color.a);
        _host.Step(20);
        Assert.Equal((1, a1, a2), (_done, first.color.a, second.color.a));
    }

    [Fact]
    public void A_missing_logo_is_logged_and_passed_over()
    {
        var last = Logo("Last", Color.white with { a = 0f });
        _shower.logos = [null, last];
        _shower.FadeSpeed = 5f;
        // Two frames are enough to log the null entry and begin fading in the logo behind it.
        _host.Step(2);
        Assert.Contains(_host.errors, e => e.Contains("logo 0 is missing"));
        Assert.True(last.color.a > 0f);
        Assert.True(_host.StepUntil(() => _done == 1, 500));
    }
}
