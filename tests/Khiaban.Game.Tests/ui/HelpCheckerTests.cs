/*
 * Loads a small scene holding a help object and its checker, then judges the outcome by whether
 * the help can still be found. The closed state has to outlive a host, so both runs open the same
 * temporary data folder, and each new host registers the scene again before loading it.
 */
using Khiaban.Engine;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

[Collection("Engine")]
public sealed class HelpCheckerTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static void Register() => SceneManager.RegisterScene("Help Test", _ =>
    {
        var help = new GameObject("Help");
        new GameObject("Checker").AddComponent<HelpChecker1>().HelpIndexObject = help;
    });

    /// <summary>
    /// Counts on Find passing over the help object once the checker has hidden it.
    /// </summary>
    private static bool HelpShown => GameObject.Find("Help") is not null;

    [Fact]
    public void A_fresh_install_shows_the_help_and_after_it_is_closed_it_stays_hidden_in_later_scenes_and_runs()
    {
        using (var host = new HeadlessHost(_data.path, frameTime: 0.02f))
        {
            Register();
            host.LoadScene("Help Test");
            Assert.True(HelpShown);
            host.LoadScene("Help Test");
            Assert.True(HelpShown); // seen is not closed

            EngineObject.FindObjectOfType<HelpChecker1>()!.EndHelp();
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, PlayerPrefs.GetInt(HelpChecker1.HelpKey, -1));
            host.LoadScene("Help Test");
            Assert.False(HelpShown);
            host.Quit();
        }
        using (var host = new HeadlessHost(_data.path, frameTime: 0.02f))
        {
            Register();
            host.LoadScene("Help Test");
            Assert.False(HelpShown);
        }
    }

    [Fact]
    public void Any_value_under_the_key_counts_as_seen()
    {
        using var host = new HeadlessHost(_data.path, frameTime: 0.02f);
        Register();
        // A string where EndHelp leaves an integer, so the checker must go by the key's presence.
        PlayerPrefs.SetString(HelpChecker1.HelpKey, "yes");
        host.LoadScene("Help Test");
        Assert.False(HelpShown);
    }
}
