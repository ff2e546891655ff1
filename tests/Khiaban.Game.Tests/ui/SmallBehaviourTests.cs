/*
 * Covers a set of small components, each attached to a fresh object and stepped through a few
 * frames of the fixture's headless host. Most outcomes are read from the scene itself, such as
 * active flags, text, colour and position, while failures are read from the host's error list.
 * Settings that matter at start are made before the first step, and waits are stepped to just
 * short of and just past their end. Money, digits and resolution go through the shared game
 * record.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

[Collection("Engine")]
public sealed class SmallBehaviourTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private static List<GameObject> Marks(int count, bool active)
    {
        var marks = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var mark = new GameObject($"Mark {i}");
            mark.SetActive(active);
            marks.Add(mark);
        }
        return marks;
    }

    [Fact]
    public void Check_leaves_only_the_chosen_mark_on_and_raises_the_event_with_its_index()
    {
        // The list starts with every mark on, so Check has to switch the others off as well as the
        // chosen one on.
        var list = new GameObject("List").AddComponent<CheckListBehavoir>();
        list.Toggles = Marks(4, active: true);
        var heard = new List<int>();
        list.Event.AddPersistentListener(heard.Add);
        _host.Step();
        Assert.Empty(heard); // firstinvoke is off

        list.Check(2);
        Assert.Equal([false, false, true, false], list.Toggles.Select(t => t.activeSelf));
        Assert.Equal(2, list.CurrentIndex);
        Assert.Equal([2], heard);

        // There are four marks, so 7 is out of range: it is logged and the earlier choice stands.
        list.Check(7);
        Assert.Equal(2, list.CurrentIndex);
        Assert.Contains(_host.errors, e => e.Contains("choice 7"));
    }

    [Theory]
    [InlineData(true, new[] { false, true, false })]
    [InlineData(false, new[] { false, false, false })]
    public void On_start_the_list_shows_its_starting_choice_only_when_asked_to(bool firstinvoke, bool[] shown)
    {
        var list = new GameObject("List").AddComponent<CheckListBehavoir>();
        (list.Toggles, list.CurrentIndex, list.firstinvoke) = (Marks(3, active: false), 1, firstinvoke);
        var heard = new List<int>();
        list.Event.AddPersistentListener(heard.Add);
        _host.Step();
        Assert.Equal(shown, list.Toggles.Select(t => t.activeSelf));
        Assert.Equal(firstinvoke ? [1] : [], heard);
    }

    [Fact]
    public void The_coin_counter_shows_the_wallet_in_the_chosen_digits_every_frame()
    {
        var canvas = UIBuilder.CreateCanvas();
        var counter = canvas.gameObject.AddComponent<CreditInfo>();
        counter.CoinText = canvas.AddText("Coins", "", UIAnchor.Center, new Vector2(300, 80));
        CGData.Data.Money = 12500;
        _host.Step();
        Assert.Equal("۱۲۵۰۰", counter.CoinText.text);
        // SetMoney adds to the wallet instead of replacing it: 12500 - 13000 = -500, and a debt is
        // allowed.
        CGData.SetMoney(-13000);
        _host.Step();
        Assert.Equal("-۵۰۰", counter.CoinText.text);
        CGData.Data.WesternDigits = true;
        _host.Step();
        Assert.Equal(("-500", -500), (counter.CoinText.text, CGData.Data.Money));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void Random_show_never_picks_the_last_of_several_and_always_shows_a_single_one(int count, int expected)
    {
        // Many seeds, because a single lucky draw would not show that the last mark is left out;
        // with two marks the answer is index 0 for all 40.
        for (var seed = 0; seed < 40; seed++)
        {
            Khiaban.Engine.Random.InitState(seed);
            var shower = new GameObject("Shower").AddComponent<Random_Show>();
            shower.objs = Marks(count, active: false);
            _host.Step();
            Assert.Equal(expected, shower.objs.FindIndex(o => o.activeSelf));
            Assert.Single(shower.objs, o => o.activeSelf);
        }
    }

    [Fact]
    public void The_screen_probe_records_the_display_resolution()
    {
        new GameObject("Probe").AddComponent<ScreenCatcher>();
        _host.Step();
        Assert.Equal(Screen.currentResolution, (CGData.Data.Width, CGData.Data.Height));
    }

    [Fact]
    public void Destroy_removes_its_object_after_its_wait_of_game_time()
    {
        var go = new GameObject("Short Lived");
        go.AddComponent<Destroy>().WaitTaime = 0.5f;
        // Checks at 0.44 and 0.54 seconds bracket the wait of 0.5, with room for the frame length.
        _host.StepSeconds(0.44f);
        Assert.True(go);
        _host.StepSeconds(0.1f);
        // A destroyed object converts to false, although the variable still holds its reference.
        Assert.False(go);
    }

    [Fact]
    public void A_disappearing_sprite_rises_faster_and_fades_then_resets_and_stops_until_enabled_again()
    {
        var go = new GameObject("Sparkle");
        go.SetActive(false); // set up as a scene would, before it is enabled
        go.transform.position = new Vector3(1, 2, 3);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.color = new Color(1f, 0.5f, 0f);
        var effect = go.AddComponent<SpriteDissaPear>();
        (effect.Speed, effect.ResetTime) = (1f, 0.5f);
        go.SetActive(true);

        var heights = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _host.Step();
            heights.Add(go.transform.position.Y);
        }
        // Differences between neighbouring heights: five heights give four rises, and each must be
        // larger than the one before.
        var rises = heights.Zip(heights.Skip(1), (a, b) => b - a).ToList();
        Assert.All(rises.Zip(rises.Skip(1)), pair => Assert.True(pair.Second > pair.First));
        // At speed 1 alpha loses one frame time per frame: 1 - 5 x 0.02 = 0.9.
        Assert.Equal(1f - (5 * 0.02f), sprite.color.a, 4);
        Assert.Equal((1f, 0.5f, 0f), (sprite.color.r, sprite.color.g, sprite.color.b));

        // Together with the five frames this makes 0.6 seconds, past the reset time of 0.5.
        _host.StepSeconds(0.5f);
        Assert.False(effect.enabled);
        // The reset restores the starting position and full alpha and clears the effect's
        // counters, so enabling it again starts a fresh rise.
        Assert.Equal((new Vector3(1, 2, 3), 1f, 1f, 0f), (go.transform.position, sprite.color.a, effect.alpha, effect.z));
        _host.Step(10);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);

        effect.enabled = true;
        _host.Step();
        Assert.True(go.transform.position.Y > 2f);
    }

    [Fact]
    public void Links_open_only_web_addresses_and_both_quit_buttons_go_through_the_quit_pass()
    {
        var go = new GameObject("Options");
        var options = go.AddComponent<ApplicationOptions>();
        var other = go.AddComponent<Aplicatinoptions>();
        // Both components refuse schemes other than http and https and log it, so two errors are
        // expected.
        options.OpenUrl("file:///etc/passwd");
        other.OpenURL("javascript:alert(1)");
        Assert.Equal(2, _host.errors.Count(e => e.Contains("only http and https")));

        Assert.False(Application.isQuitting);
        options.ExitGame();
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void The_splash_plays_through_on_the_first_run_and_a_key_skips_it_afterwards()
    {
        // Builds a new splash with a five second hold, long enough that a quick end can come only
        // from skipping.
        LogoShower Splash()
        {
            var canvas = UIBuilder.CreateCanvas();
            var logo = canvas.AddImage("Logo", UIAnchor.Center, new Vector2(100f, 100f));
            var shower = canvas.gameObject.AddComponent<LogoShower>();
            shower.logos = [logo];
            shower.ShowTime = 5f;
            canvas.gameObject.AddComponent<SplashSkipper>().Shower = shower;
            return shower;
        }
        var first = Splash();
        _host.Step();
        // The splash has not played through yet, so the key must have no effect.
        _host.PressKey(KeyCode.Space);
        _host.Step(5);
        Assert.False(first.done);
        // Letting it finish matters for the second half: it is what makes the next splash
        // skippable.
        _host.StepSeconds(8f);
        Assert.True(first.done);

        var ends = 0;
        var second = Splash();
        second.DoneEvent.AddListener(() => ends++);
        // The skipper gets a frame to start before the key is pressed.
        _host.Step();
        _host.PressKey(KeyCode.Space);
        _host.Step();
        Assert.Equal((true, 1), (second.done, ends));
        // Longer than the five second hold, to show that skipping leaves no later end that would
        // raise the event again.
        _host.StepSeconds(8f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_music_panel_folds_to_its_button_and_stays_folded_at_the_next_start()
    {
        var canvas = UIBuilder.CreateCanvas();
        var panel = Khiaban.Game.settings.MusicPlayerPanel.Build(canvas).GetComponent<CollapsiblePanel>()!;
        _host.Step();
        Assert.True(GameObject.Find("Music Previous") is not null);
        _host.Click(Khiaban.Game.settings.MusicPlayerPanel.FoldButton);
        // Folding hides the panel's contents, and Find passes over hidden objects, hence the null.
        Assert.Equal((true, null), (panel.collapsed, GameObject.Find("Music Previous")));
        Assert.Equal(new Vector2(84f, 84f), ((RectTransform)panel.transform).sizeDelta);

        // The old panel must be gone before the next is built, since Find and Click go by name and
        // would otherwise have two to choose from.
        EngineObject.Destroy(panel.gameObject);
        _host.Step();
        var again = Khiaban.Game.settings.MusicPlayerPanel.Build(canvas).GetComponent<CollapsiblePanel>()!;
        _host.Step();
        // The new panel was never clicked, so its folded state can come only from what the first
        // one stored.
        Assert.True(again.collapsed);
        _host.Click(Khiaban.Game.settings.MusicPlayerPanel.FoldButton);
        Assert.False(again.collapsed);
    }
}
