/*
 * Checks how scenes are swapped: when the old objects go, which survive, and what order the new
 * ones' callbacks come in. The constructor registers two scenes as builder callbacks on top of a
 * fresh host. Their objects carry a Probe, so the asserts read the shared journal for lifecycle
 * calls and _loaded for the scene events.
 */
namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _loaded = [];

    public SceneTests()
    {
        // The journal is static and may still hold entries from an earlier test.
        Probe.Clear();
        SceneManager.RegisterScene("First", _ =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent<Probe>();
            EngineObject.DontDestroyOnLoad(keeper);
            new GameObject("first").AddComponent<Probe>();
        });
        SceneManager.RegisterScene("Second", _ =>
        {
            var second = new GameObject("second");
            second.AddComponent<Probe>();
            Assert.DoesNotContain(Probe.Journal, e => e.StartsWith("second", StringComparison.Ordinal)); // no Awake while building
        });
        SceneManager.sceneLoaded += (scene, mode) => _loaded.Add($"{scene.name}:{mode}");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_keeping_dont_destroy_objects()
    {
        // The host's own call has the scene active by the time it returns, unlike
        // SceneManager.LoadScene below, which waits for the end of the frame.
        _host.LoadScene("First");
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("first"));

        SceneManager.LoadScene("Second");
        Assert.NotNull(GameObject.Find("first")); // not before the frame ends
        _host.Step();
        Assert.Null(GameObject.Find("first"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("second"));
        Assert.Equal(["First:Single", "Second:Single"], _loaded);
        Assert.Contains("first.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("keeper.OnDestroy", Probe.Journal);

        var secondJournal = Probe.Journal.Where(e => e.StartsWith("second", StringComparison.Ordinal)).ToList();
        // The swap ends the frame, so the new object is awake and enabled but gets Start only in
        // the next step.
        Assert.Equal(["second.Awake", "second.OnEnable"], secondJournal);
        _host.Step();
        Assert.Contains("second.Start", Probe.Journal);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_scene_stays()
    {
        _host.LoadScene("First");
        SceneManager.LoadScene("Nowhere");
        _host.Step();
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.Contains(_host.errors, e => e.Contains("Nowhere"));
        // Only the load of First raised the event; the failed one must not.
        Assert.Single(_loaded);
    }
}
