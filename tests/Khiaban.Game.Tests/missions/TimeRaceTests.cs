/*
 * Runs a timed race from opening to result: the pay-out, the restart, and the contest between
 * reaching the finish and running out of time. The constructor builds the panel, the result window
 * and two level templates; OpenLevel then puts a copy of a level into play, and the tests drive it
 * by stepping frames, moving a car or shortening the clock. Within a level the Timer's Done event
 * calls the RaceTimerFinisher, which also watches the finish trigger and shows one of the two
 * shared result objects after a delay.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Timer = Khiaban.Game.missions.Timer;

namespace Khiaban.Game.Tests.missions;

[Collection("Engine")]
public sealed class TimeRaceTests : IDisposable
{
    private readonly GameHostFixture _game = new();
    private readonly TimeRace _race;
    private readonly DeliveryJobReward _counter;
    private readonly GameObject _success;
    private readonly GameObject _failure;

    public TimeRaceTests()
    {
        GrabOnlineValues.ConstValues = new() { RewardForTimeRace = 300, ScoreBaseRemainingCoin = 100 };
        var canvas = UIBuilder.CreateCanvas();
        var panel = canvas.AddPanel("Panel", UIAnchor.Top);
        panel.AddButton("Exit", "x", UIAnchor.Left, new Vector2(50f, 50f));
        panel.AddButton("Restart", "r", UIAnchor.Right, new Vector2(50f, 50f));
        _counter = panel.gameObject.AddComponent<DeliveryJobReward>();
        panel.gameObject.SetActive(false);
        var result = canvas.AddPanel("Result", UIAnchor.Center);
        result.AddText("Recived Coin", "", UIAnchor.Center, new Vector2(100f, 40f));
        result.AddText("Recived Score", "", UIAnchor.Center, new Vector2(100f, 40f));
        result.gameObject.SetActive(false);
        (_success, _failure) = (new GameObject("Success"), new GameObject("Failure"));
        _success.SetActive(false);
        _failure.SetActive(false);
        _race = new GameObject("Time Race").AddComponent<TimeRace>();
        (_race.Panel, _race.FinishUI) = (panel.gameObject, result.gameObject);
        _race.Levels = [Level("Level 0", 0f), Level("Level 1", 100f)];
        new GameObject("Triggers").AddComponent<LevelTriggersController>().triggers = [new GameObject("Start Volume")];
    }

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The template holds a finish trigger 30 units ahead and a ten-second clock wired to it. The
    /// listener is persistent because the tests play a copy: the copy's clock has to reach the
    /// copy's own finisher.
    /// </summary>
    private GameObject Level(string name, float x)
    {
        var level = GameObject.CreateTemplate(name);
        level.transform.position = new Vector3(x, 0f, 0f);
        var finish = new GameObject("Finish", level.transform);
        finish.transform.localPosition = new Vector3(0f, 1f, 30f);
        var box = finish.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 4f, 2f);
        box.isTrigger = true;
        var finisher = finish.AddComponent<RaceTimerFinisher>();
        (finisher.SuccessUIobj, finisher.LooseUIobj, finisher.WaitingForShow) = (_success, _failure, 1f);
        var clock = new GameObject("Clock", level.transform).AddComponent<Timer>();
        clock.Second = 10f;
        clock.Done.AddPersistentListener(finisher.TimeFinished);
        return level;
    }

    private string Label(string name) => _race.FinishUI!.transform.Find(name)!.GetComponent<Text>()!.text;

    private int Listeners(string button) => _race.Panel!.transform.Find(button)!.GetComponent<Button>()!.onClick.listenerCount;

    /// <summary>
    /// Coins are cut toward zero and the score is coins over the divisor: 250.9 gives 250 and 250 /
    /// 100 = 2, while -20.5 gives -20, not -21, and no score. A divisor of 0 yields a score of 0
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(250.9f, 100, 250, 2)]
    [InlineData(-20.5f, 100, -20, 0)]
    [InlineData(250.9f, 0, 250, 0)]
    public void Collecting_pays_the_counter_truncated_and_a_score_from_the_divisor(float reward, int divisor, int coins, int score)
    {
        GrabOnlineValues.ConstValues.ScoreBaseRemainingCoin = divisor;
        _race.OpenLevel();
        Assert.Equal(300f, _counter.CurrentReward);
        Assert.Equal("Level 0", _race.CurrentLevel!.name.Replace("(Clone)", ""));
        // Opening the level sets the counter to the configured 300, so the reward under test has
        // to be put in afterwards.
        _counter.CurrentReward = reward;
        _race.FinishRace();
        Assert.Equal((Khiaban.Game.ui.NumberText.Of(coins), Khiaban.Game.ui.NumberText.Of(score)), (Label("Recived Coin"), Label("Recived Score")));
        // A negative reward is really taken from the player: -20 leaves 7980 of the starting 8000.
        Assert.Equal(8000 + coins, CGData.Data.Money);
        Assert.Equal(score, CGData.Data.Score);
        Assert.False(_race.Panel!.activeSelf);
        _host.Step();
        Assert.True(_race.CurrentLevel == null);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Restarting_twice_leaves_one_listener_on_each_button_and_one_level()
    {
        // One opening and two restarts prepare the buttons three times. Listeners that piled up
        // would make a single click act repeatedly, so the count must stay at 1. The step lets the
        // replaced levels go before they are counted.
        _race.OpenLevel();
        _race.RestartTheLevel();
        _race.RestartTheLevel();
        _host.Step();
        Assert.Equal((1, 1), (Listeners("Exit"), Listeners("Restart")));
        Assert.Single(EngineObject.FindObjectsOfType<RaceTimerFinisher>());
        _host.Click("Exit");
        _host.Step();
        Assert.False(_race.Panel!.activeSelf);
        Assert.Empty(EngineObject.FindObjectsOfType<RaceTimerFinisher>());
        Assert.Empty(_host.errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finish_and_the_time_out_in_one_frame_show_only_the_first(bool finishFirst)
    {
        _race.OpenLevel();
        // The car starts at z 10, well clear of the trigger, which spans z 29 to 31. It carries
        // the player's tag from the saved data.
        var body = TestBodies.Car("Player", new Vector3(0f, 1f, 10f), CGData.Data.PlayerCarTag);
        _host.Step(2);
        var clock = _race.CurrentLevel!.GetComponentInChildren<Timer>()!;
        var finisher = _race.CurrentLevel.GetComponentInChildren<RaceTimerFinisher>()!;
        // For the time-out to come first, it gets a whole frame of its own before the car moves.
        if (!finishFirst)
        {
            clock.Second = 0.001f;
            _host.Step();
            Assert.True(finisher.finished);
        }
        // The car's move lands in this frame's physics step, which runs before the timer's update.
        body.MovePosition(new Vector3(0f, 1f, 30f));
        // A thousandth of a second is less than a frame, so the clock runs out in the coming step,
        // the same one that carries the car into the finish.
        clock.Second = 0.001f;
        _host.Step();
        Assert.True(clock.donetime);
        // WaitingForShow is one second: at 0.5 neither object may be visible, and at about 1.1 the
        // winner of the contest must be, alone.
        _host.StepSeconds(0.5f);
        Assert.False(_success.activeSelf || _failure.activeSelf);
        _host.StepSeconds(0.6f);
        Assert.Equal((finishFirst, !finishFirst), (_success.activeSelf, _failure.activeSelf));
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Running_out_of_time_shows_the_failure_panel_and_pays_nothing()
    {
        _race.OpenLevel();
        // The clock ends at 10 seconds and the panel follows one second later, so it is still
        // hidden at 10.5 and visible at 11.5.
        _host.StepSeconds(10.5f);
        Assert.False(_failure.activeSelf);
        _host.StepSeconds(1f);
        Assert.True(_failure.activeSelf);
        Assert.False(_success.activeSelf);
        Assert.Equal(8000, CGData.Data.Money);
    }
}
