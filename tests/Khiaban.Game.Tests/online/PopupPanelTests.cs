/*
 * Checks the popup panels that NotificationPanels builds, together with the queue that shows them
 * and the wallet that posts to them. Messages come in through CGData.SetPurchase, the popups scene
 * or Notice, and the queue shows its head at once while later ones wait. Stepping the host lets
 * timed popups run out, whereas a question goes only when its cancel button is clicked. The shared
 * fixture supplies the host and is released after each test.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.online;

namespace Khiaban.Game.Tests.online;

[Collection("Engine")]
public sealed class PopupPanelTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;
    private readonly Vesk_Notification _queue;

    public PopupPanelTests()
    {
        _host.SetScreenSize(1280, 720);
        _queue = NotificationPanels.Build(UIBuilder.CreateCanvas());
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The index is the message's type number, so 0 is success, 1 failure and 2 the question.
    /// </summary>
    private Vesk_Notification.Vesk_NotificationUI Variant(int type) => _queue.Notifications[type];

    [Fact]
    public void A_purchase_shows_the_success_panel_then_a_refusal_the_failure_panel_each_with_its_title()
    {
        var icon = new Sprite(new Texture2D(4, 4));
        // Fills the icon slot first; otherwise the null check below would pass without the display
        // having cleared anything.
        Variant(NotificationPanels.Success).IconSprite!.sprite = icon;
        // The first purchase takes all 100 coins, so the second fails for want of a single coin.
        // Both post in the same frame, and the refusal has to wait its turn.
        CGData.Data.Money = 100;
        CGData.SetPurchase(100);
        CGData.SetPurchase(1);

        Assert.True(Variant(0).UI_obj!.activeSelf);
        Assert.False(Variant(1).UI_obj!.activeSelf);
        Assert.Equal(CGData.PurchaseDoneTitle, Variant(0).TitleText!.text);
        Assert.Equal("", Variant(0).DescriptionText!.text);
        Assert.Null(Variant(0).IconSprite!.sprite); // no icon clears the slot

        _host.StepSeconds(1f);
        Assert.False(Variant(0).UI_obj!.activeSelf);
        Assert.True(Variant(1).UI_obj!.activeSelf);
        Assert.Equal(CGData.NotEnoughCoinsTitle, Variant(1).TitleText!.text);
        _host.StepSeconds(1f);
        Assert.False(_queue.Showing);
        Assert.Same(_queue.transform, Variant(1).UI_obj!.transform.parent);
    }

    [Fact]
    public void The_popups_scene_shows_a_success_then_a_failure_through_the_wallet()
    {
        SceneManager.RegisterScene(Khiaban.Game.scenes.PopupsScene.Name, Khiaban.Game.scenes.PopupsScene.Build);
        _host.LoadScene(Khiaban.Game.scenes.PopupsScene.Name);
        _host.Step();
        var queue = EngineObject.FindObjectOfType<Vesk_Notification>()!;
        // The message on screen stays at the head of the list until it hides, so both titles are
        // still there after the first frame.
        Assert.Equal([CGData.PurchaseDoneTitle, CGData.NotEnoughCoinsTitle], queue.CurrentNotifications.Select(m => m.Title));
        Assert.True(GameObject.Find("Success Popup")!.activeSelf);
        _host.StepSeconds(1f);
        Assert.True(GameObject.Find("Failure Popup")!.activeSelf);
        Assert.Equal(8000, CGData.Data.Money);
    }

    [Fact]
    public void A_question_waits_for_its_cancel_button_however_long_and_ok_leaves_it_open()
    {
        var log = new List<string>();
        // A listener that belongs to the button itself. It has to survive the display and run
        // before the message's own OK action, on both clicks.
        Variant(NotificationPanels.Question).OkayButton!.onClick.AddPersistentListener(() => log.Add("scene ok"));
        _queue.Notice(new Vesk_Notification_Message(2, 1f, "سؤال", "شرح", null, () => log.Add("ok"), () => log.Add("cancel")));
        _queue.Notice(new Vesk_Notification_Message(0, 1f, "بعدی", "", null, null, null));

        // The message asks for 1 second, yet 30 seconds later the question is still up and the
        // next message still waits.
        _host.StepSeconds(30f);
        Assert.Equal("سؤال", Variant(2).TitleText!.text);
        Assert.Equal("شرح", Variant(2).DescriptionText!.text);
        _host.Click("Question OK");
        _host.Click("Question OK");
        Assert.Equal(["scene ok", "ok", "scene ok", "ok"], log);
        Assert.True(Variant(2).UI_obj!.activeSelf);

        _host.Click("Question Cancel");
        Assert.Equal("cancel", log[^1]);
        Assert.False(Variant(2).UI_obj!.activeSelf);
        Assert.True(Variant(0).UI_obj!.activeSelf);
        Assert.Equal("بعدی", Variant(0).TitleText!.text);
    }

    [Fact]
    public void A_later_display_drops_the_button_listeners_of_the_earlier_one()
    {
        var log = new List<string>();
        _queue.Notice(new Vesk_Notification_Message(2, 0f, "first", "", null, () => log.Add("first ok"), null));
        // Cancel closes the question even though this message brought no cancel action.
        _host.Click("Question Cancel");
        _queue.Notice(new Vesk_Notification_Message(2, 0f, "second", "", null, null, () => log.Add("second cancel")));
        _host.Step();
        _host.Click("Question OK");
        _host.Click("Question Cancel");
        // Had the first display's OK listener stayed on the button, "first ok" would be in the log
        // too.
        Assert.Equal(["second cancel"], log);
        Assert.Empty(_queue.CurrentNotifications);
    }
}
