/*
 * Drives scene changes through the buttons and the kept scene controller, which passes through a
 * loading scene before the target. The constructor registers small scenes, then loads the one that
 * creates the kept controller with a wait of 1.5 seconds. Registered builders count their runs in
 * _builds, so a test can tell a scene loaded once from one loaded twice or not at all. Times in
 * the tests are sums of steps measured against that wait.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

[Collection("Engine")]
public sealed class SceneFlowTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;
    private readonly Dictionary<string, int> _builds = [];

    public SceneFlowTests()
    {
        Register("Start", () =>
        {
            // Runs again whenever Start is loaded, and must still leave a single controller.
            SceneController.CreateKept(1.5f);
            new GameObject("Buttons").AddComponent<ChangeScene>();
        });
        Register("Loading", () => { });
        Register("Target", () => new GameObject("Buttons").AddComponent<ChangeScene>());
        Register("Other", () => { });
        // A scene that carries a controller of its own next to the kept one.
        Register("Menu", () =>
        {
            // The wait of 0.1 seconds is far below the kept controller's 1.5, so a takeover would
            // show as a loading scene that ends early.
            new GameObject("Menu Controller").AddComponent<SceneController>().LoadingWaitingTime = 0.1f;
            new GameObject("Buttons").AddComponent<ChangeScene>();
        });
        _host.LoadScene("Start");
        _host.Step();
    }

    public void Dispose() => _game.Dispose();

    private void Register(string name, Action build) => SceneManager.RegisterScene(name, _ =>
    {
        // Counted before the build runs; a name never loaded has no entry at all.
        _builds[name] = _builds.GetValueOrDefault(name) + 1;
        build();
    });

    private static string Active => SceneManager.GetActiveScene().name;

    private static ChangeScene Buttons => EngineObject.FindObjectOfType<ChangeScene>()!;

    [Fact]
    public void A_change_shows_the_loading_scene_for_the_waiting_time_of_game_time_then_the_target()
    {
        Buttons.Set("Target");
        _host.Step();
        Assert.Equal("Loading", Active);
        Assert.Equal("Target", EngineObject.FindObjectOfType<SceneController>()!.CurrentScene);

        _host.StepSeconds(0.5f);
        // Five seconds at time scale zero must not count towards the wait, though they are longer
        // than it.
        Time.timeScale = 0f;
        _host.StepSeconds(5f);
        Assert.Equal("Loading", Active);
        Time.timeScale = 1f;

        // Game time is now 0.02 + 0.5 + 0.9 = 1.42 seconds, just short of 1.5; the next 0.2 passes
        // it.
        _host.StepSeconds(0.9f);
        Assert.Equal("Loading", Active);
        _host.StepSeconds(0.2f);
        Assert.Equal("Target", Active);
        Assert.Equal(1, _builds["Target"]);

        // The kept controller takes the next change from the target scene too.
        Buttons.Set("Start");
        _host.StepSeconds(1.6f);
        Assert.Equal("Start", Active);
        Assert.Single(EngineObject.FindObjectsOfType<SceneController>());
        Assert.Empty(_host.errors);
    }

    [Theory]
    [InlineData("Target", "Target")]
    [InlineData("Loading", "Other")]
    public void Only_a_scene_named_as_the_loading_scene_starts_the_wait(string loadedDirectly, string sceneAfterTheWait)
    {
        // Set by hand, without a request, so that the loaded scene's name alone decides: Target
        // stays, while Loading leads to Other after the wait.
        EngineObject.FindObjectOfType<SceneController>()!.CurrentScene = "Other";
        _host.LoadScene(loadedDirectly);
        _host.StepSeconds(3f);
        Assert.Equal(sceneAfterTheWait, Active);
        Assert.Equal(1, _builds[sceneAfterTheWait]);
    }

    [Fact]
    public void The_loading_scene_name_comes_from_the_game_record()
    {
        Register("Tunnel", () => { });
        // Set before the request, and the controller has to pick it up without being created
        // again.
        CGData.Data.LoadingSceneName = "Tunnel";
        Buttons.Set("Target");
        _host.Step();
        Assert.Equal("Tunnel", Active);
        _host.StepSeconds(1.6f);
        Assert.Equal("Target", Active);
    }

    [Fact]
    public void A_second_request_while_one_waits_loads_only_the_last_target_once()
    {
        Buttons.Set("Target");
        _host.StepSeconds(1f);
        EngineObject.FindObjectOfType<SceneController>()!.LoadScene("Other");
        _host.StepSeconds(1f);
        // Two seconds have passed since the first request, so its 1.5 second wait would be over;
        // the second request started the wait anew.
        Assert.Equal("Loading", Active);
        _host.StepSeconds(3f);
        Assert.Equal("Other", Active);
        Assert.Equal(1, _builds["Other"]);
        // The replaced target is never built, not even briefly.
        Assert.False(_builds.ContainsKey("Target"));
    }

    [Fact]
    public void A_controller_built_into_a_later_scene_never_takes_over_from_the_kept_one()
    {
        var kept = EngineObject.FindObjectOfType<SceneController>()!;
        _host.LoadScene("Menu");
        _host.LoadScene("Start");
        _host.LoadScene("Menu");
        // The instance must be the same, as well as single: the menu's own controller gives way in
        // both visits.
        Assert.Same(kept, Assert.Single(EngineObject.FindObjectsOfType<SceneController>()));

        Buttons.Set("Target");
        // Ten times the menu controller's wait, yet short of the kept one's.
        _host.StepSeconds(1f);
        Assert.Equal("Loading", Active);
        _host.StepSeconds(0.6f);
        Assert.Equal("Target", Active);
    }

    [Fact]
    public void Without_a_controller_or_with_an_unknown_target_the_change_is_logged_and_the_game_stays()
    {
        _host.LoadScene("Target");
        EngineObject.Destroy(EngineObject.FindObjectOfType<SceneController>()!.gameObject);
        // Gives the destruction a frame to take effect before the button looks for a controller.
        _host.Step();
        Buttons.Set("Other");
        _host.Step();
        Assert.Equal("Target", Active);
        Assert.Contains(_host.errors, e => e.Contains("no scene controller"));

        SceneController.CreateKept().LoadScene("Nowhere");
        _host.StepSeconds(2f);
        // The loading scene is already up when the unknown name turns out to have no scene, so the
        // game stays there.
        Assert.Equal("Loading", Active);
        Assert.Contains(_host.errors, e => e.Contains("\"Nowhere\""));
    }
}
