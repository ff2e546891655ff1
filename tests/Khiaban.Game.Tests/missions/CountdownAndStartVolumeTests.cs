/*
 * Steps a headless game host frame by frame to check two mission pieces: a countdown timer, and a
 * trigger volume that shows a panel while the player's car is inside. The timer tests set a time,
 * step an exact number of frames and read callbacks, labels and remaining seconds. The volume test
 * carries a body in and out. The tests share one host, disposed after each test, and nothing moves
 * until it is stepped.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.missions;
using Khiaban.Game.vehicle;
using Timer = Khiaban.Game.missions.Timer;

namespace Khiaban.Game.Tests.missions;

/// <summary>
/// The game objects and the record live in static state, and xUnit runs the tests of one collection
/// one after another.
/// </summary>
[Collection("Engine")]
public sealed class CountdownAndStartVolumeTests : IDisposable
{
    private readonly GameHostFixture _game = new(frameTime: 0.25f);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    [Theory]
    // Hours, minutes, seconds; frames of 0.25 s until it completes (a minute lasts its 60 s plus the frame's overshoot).
    [InlineData(0, 0, 3, 12)]
    [InlineData(0, 1, 0, 1 + 240)]
    [InlineData(1, 0, 0, 1 + 240 + 59 * 240)]
    public void A_timer_completes_once_calling_its_callback_before_its_event(int hours, int minutes, int seconds, int frames)
    {
        var timer = new GameObject("Timer").AddComponent<Timer>();
        timer.SetTimer(hours, minutes, seconds);
        Assert.Equal(hours * 3600 + minutes * 60 + seconds, timer.GetRemainTime());
        var calls = new List<string>();
        timer.SetDone(() => calls.Add("done"));
        timer.Done.AddListener(() => calls.Add("Done"));
        // Stops one frame short: for 3 s that is 11 frames, 2.75 s, so nothing may have fired yet.
        _host.Step(frames - 1);
        Assert.Empty(calls);
        _host.Step();
        Assert.Equal(["done", "Done"], calls);
        Assert.True(timer.donetime);
        _host.Step(10);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void The_labels_show_hours_minutes_and_rounded_seconds_and_the_timer_ui_comes_on_at_start()
    {
        var canvas = Engine.UI.UIBuilder.CreateCanvas();
        var timer = new GameObject("Timer").AddComponent<Timer>();
        timer.SetTimer(1, 2, 3);
        timer.TimerUI = new GameObject("Timer UI");
        timer.TimerUI.SetActive(false);
        (timer.HourUI, timer.MinuteUI, timer.SecondUI) = (Label(canvas, "H"), Label(canvas, "M"), Label(canvas, "S"));
        // Less than a second has run off: the label still rounds to 3, while the remaining time
        // counts 2 whole seconds, 3600 + 120 + 2 = 3722.
        _host.Step(2);
        Assert.True(timer.TimerUI.activeSelf);
        Assert.Equal((Khiaban.Game.ui.NumberText.Of(1), Khiaban.Game.ui.NumberText.Of(2), Khiaban.Game.ui.NumberText.Of(3)), (timer.HourUI.text, timer.MinuteUI.text, timer.SecondUI!.text));
        Assert.Equal(3722, timer.GetRemainTime());
    }

    private static Engine.UI.Text Label(Engine.UI.Canvas canvas, string name) => Engine.UI.UIBuilder.AddText(canvas, name, "", Engine.UI.UIAnchor.Center, new Vector2(50f, 20f));

    [Theory]
    [InlineData(CarTemplates.PlayerCarLayer, true)]
    [InlineData(CarTemplates.RacerCarLayer, false)]
    [InlineData(0, false)]
    public void Only_a_collider_on_the_players_layer_opens_the_race_start_panel_while_inside(int layer, bool opens)
    {
        _host.frameTime = 0.02f;
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var volume = new GameObject("Race Start");
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(8f, 3f, 8f);
        box.isTrigger = true;
        volume.AddComponent<LevelTrigger>().UIObj = panel;
        // Starts 20 m away, well outside the box, which reaches only 4 m from its centre, so the
        // move below is a real entry.
        var body = TestBodies.Car("Car", new Vector3(0f, 0f, -20f), layer: layer);
        _host.Step(2);

        body.MovePosition(Vector3.Zero);
        _host.Step(3);
        Assert.Equal(opens, panel.activeSelf);
        body.MovePosition(new Vector3(0f, 0f, 20f));
        _host.Step(3);
        Assert.False(panel.activeSelf);
        Assert.Empty(_host.errors);
    }
}
