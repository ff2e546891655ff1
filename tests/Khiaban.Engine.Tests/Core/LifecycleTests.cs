/*
 * Checks when the engine calls a behaviour's lifecycle methods: on creation, activation, enabling,
 * each frame, focus changes and quitting. Probe components write "object.Callback" to a static
 * journal, and the tests compare it after changing state or stepping the host. The 0.02 s frame
 * gives one fixed step per frame unless a test sets another length. Many tests clear the journal
 * midway, so that only calls from the stage under test remain.
 */
namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    /// <summary>
    /// The journal is static and would otherwise still hold calls from an earlier test.
    /// </summary>
    public LifecycleTests() => Probe.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_new_component_wakes_at_once_and_starts_before_its_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // No frame has run yet, so both calls came from within AddComponent.
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);

        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_activated_and_only_once()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(Probe.Journal);
        // The child's own flag stays true; the inactive parent alone keeps it out of the active
        // hierarchy.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        // On, off and on again: Awake comes once, OnEnable twice. Start is absent because no frame
        // follows.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.OnDisable", "child.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_enabling_it_again_does_not_start_it_twice()
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        _host.Step();
        Probe.Clear();
        probe.enabled = false;
        _host.Step();
        // The whole journal is this one entry, so the step after disabling brought no fixed,
        // normal or late update.
        Assert.Equal(["p.OnDisable"], Probe.Journal);
        Assert.DoesNotContain("p.Update", Probe.Journal);

        probe.enabled = true;
        _host.Step();
        Assert.DoesNotContain("p.Start", Probe.Journal);
        Assert.Contains("p.Update", Probe.Journal);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_when_enabled()
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.enabled = false;
        // Three frames pass without Start: it is postponed, not lost, and comes once in the first
        // frame after enabling.
        _host.Step(3);
        Assert.DoesNotContain("p.Start", Probe.Journal);
        probe.enabled = true;
        _host.Step();
        Assert.Single(Probe.Journal, "p.Start");
    }

    [Fact]
    public void Fixed_update_runs_on_a_fixed_step_of_game_time()
    {
        _host.frameTime = 0.05f;
        new GameObject("f").AddComponent<Probe>();
        _host.Step(4); // 0.2 s of game time
        // 4 frames x 0.05 s = 0.2 s, and 0.2 / 0.02 = 10 fixed steps. A single frame holds 2.5
        // steps, so the remainder has to carry over to the next.
        Assert.Equal(10, Probe.Journal.Count(e => e == "f.FixedUpdate"));

        Time.timeScale = 0f;
        Probe.Clear();
        // At scale 0 no game time builds up for fixed steps, yet Update still runs once per frame.
        _host.Step(10);
        Assert.DoesNotContain("f.FixedUpdate", Probe.Journal);
        Assert.Equal(10, Probe.Journal.Count(e => e == "f.Update"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.onUpdate = () => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Probe>();
        _host.Step(2);
        // Two frames, two late updates: the exception cost the other object nothing, in that frame
        // or the next.
        Assert.Equal(2, Probe.Journal.Count(e => e == "good.LateUpdate"));
        Assert.Contains(_host.errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Focus_and_quit_reach_active_behaviours_and_quit_loses_focus_first()
    {
        new GameObject("a").AddComponent<Probe>();
        var off = new GameObject("off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Removes the wake-up and disable entries, leaving just what focus and quit produce.
        Probe.Clear();
        _host.SetFocus(false);
        _host.SetFocus(true);
        _host.Quit();
        // The third entry comes from Quit: focus had been regained, so it is taken away before the
        // quit callback. The inactive object hears nothing.
        Assert.Equal(["a.FocusFalse", "a.FocusTrue", "a.FocusFalse", "a.Quit"], Probe.Journal);
    }
}
