/*
 * Checks the popups that UINotifManager copies from a template: they wait, rise and fade, then
 * remove themselves. The constructor registers one inactive template at index 0, PopMassage makes
 * a copy of it, and the tests step frames of 0.02 seconds to reach a chosen moment in its life.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.online;

namespace Khiaban.Game.Tests.online;

[Collection("Engine")]
public sealed class FloatingPopupTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly UINotifManager _manager;
    private readonly GameObject _template;

    public FloatingPopupTests()
    {
        var canvas = UIBuilder.CreateCanvas();
        var label = canvas.AddText("Coin Popup", "+۵۰", UIAnchor.Center, new Vector2(200, 60), new Vector2(0, 100), color: Color.yellow);
        var shower = label.gameObject.AddComponent<UINotifShower>();
        (shower.ShowTime, shower.HideTime, shower.ColorfadeSpeed) = (0.5f, 1f, 1f);
        _template = label.gameObject;
        // Being inactive keeps the template out of FindObjectsOfType, so Popups returns just the
        // copies.
        _template.SetActive(false);
        _manager = canvas.gameObject.AddComponent<UINotifManager>();
        _manager.notifUi.Add(_template);
    }

    public void Dispose() => _host.Dispose();

    private UINotifShower[] Popups() => EngineObject.FindObjectsOfType<UINotifShower>();

    [Fact]
    public void Two_pops_rise_and_fade_on_their_own_and_remove_themselves_leaving_the_template_as_it_was()
    {
        _manager.PopMassage(0);
        _host.Step(10);
        _manager.PopMassage(0);
        var popups = Popups();
        Assert.Equal(2, popups.Length);
        Assert.All(popups, p => Assert.Same(_template.transform.parent, p.gameObject.transform.parent));

        // The first popup is now 0.2 + 0.4 = 0.6 seconds old, past its ShowTime of 0.5, and moves.
        // The second is 0.4 old and must still stand at 100.
        _host.StepSeconds(0.4f);
        var first = popups[0];
        Assert.True(first.transform!.anchoredPosition.Y > 100f);
        Assert.True(first.TextLabel!.color.a < 1f);
        Assert.Equal(100f, popups[1].transform!.anchoredPosition.Y, 0.01f);

        // Even the second is now 1.9 seconds old, beyond ShowTime and HideTime together, 1.5.
        _host.StepSeconds(1.5f);
        Assert.Empty(Popups());
        Assert.False(_template.activeSelf);
        Assert.Equal((0.5f, 1f), (_template.GetComponent<UINotifShower>()!.ShowTime, _template.GetComponent<UINotifShower>()!.HideTime));
        Assert.Equal(new Vector2(0, 100), ((RectTransform)_template.transform).anchoredPosition);
    }

    [Fact]
    public void A_floating_popup_stands_still_while_the_game_is_paused()
    {
        _manager.PopMassage(0);
        // At 0.7 seconds the popup is in the middle of rising and fading, so any progress during
        // the pause would show in its height or alpha.
        _host.StepSeconds(0.7f);
        var popup = Assert.Single(Popups());
        Time.timeScale = 0f;
        var (y, alpha) = (popup.transform!.anchoredPosition.Y, popup.TextLabel!.color.a);
        // Five seconds are far longer than its whole life; a popup running on unscaled time would
        // be gone.
        _host.StepSeconds(5f);
        Assert.Equal((y, alpha), (popup.transform!.anchoredPosition.Y, popup.TextLabel!.color.a));

        Time.timeScale = 1f;
        _host.StepSeconds(1f);
        Assert.Empty(Popups());
    }

    [Fact]
    public void A_pop_of_a_missing_template_is_logged()
    {
        // The list holds index 0 alone, so 3 is out of range: the call must log an error and
        // return without throwing.
        _manager.PopMassage(3);
        Assert.Empty(Popups());
        Assert.Contains(_host.errors, e => e.Contains("no floating popup 3"));
    }
}
