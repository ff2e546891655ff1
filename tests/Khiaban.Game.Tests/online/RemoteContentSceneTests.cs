/*
 * Runs the garage against a local content server and checks where its messages, pictures and
 * banner ads come from. The constructor serves the test output's content folder, points the
 * content address at it and registers a garage scene; the tests then load that scene and step
 * frames until the log lines or panels they wait for appear. A first garage starts on the shipped
 * messages while the download runs, and a second shows what was downloaded. Address, downloaded
 * values and player record are static, so Dispose puts them back for the next test.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.scenes;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.online;

/// <summary>The garage of a run started there, with the content server of the repository's own folder.</summary>
[Collection("Engine")]
public sealed class RemoteContentSceneTests : IDisposable
{
    private readonly OnlineHost _online;
    private readonly ContentServerFixture _server = new();

    public RemoteContentSceneTests()
    {
        // The garage's ads take their inventory from the content server, as a run of the game does.
        GameState.ResetWithEveryHost();
        _online = new OnlineHost();
        CGData.Data = new CGSubData();
        _online.host.SetScreenSize(1280, 720);
        // Files are served under their path relative to the content folder, so a relative address
        // inside constants.txt leads to the same file as on disk.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            _server.Serve(Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), file), File.ReadAllBytes(file));
        }
        // Must be set before a garage is loaded, because loading starts the download.
        ContentSettings.addressOverride = _server.Url("constants.txt");
        // With the key stored the first-run help stays closed and the messages can show at once.
        // The help test deletes the key again.
        PlayerPrefs.SetInt(HelpChecker1.HelpKey, 0);
        var entries = CarCatalogue.CreateCars();
        SceneManager.RegisterScene("Garage Online", scene => GarageScene.Build(scene, entries));
    }

    public void Dispose()
    {
        ContentSettings.addressOverride = null;
        _server.Dispose();
        _online.Dispose();
        GrabOnlineValues.ConstValues = new();
        CGData.Data = new CGSubData();
    }

    /// <summary>
    /// The message panels now showing, in child order. Closed ones are left out, so the result is
    /// empty while the help holds the messages back.
    /// </summary>
    private static List<GameObject> Panels()
    {
        var root = EngineObject.FindObjectOfType<In_AppMessaging>()!.transform;
        return [.. Enumerable.Range(0, root.childCount).Select(root.GetChild).Select(t => t.gameObject).Where(g => g.activeSelf)];
    }

    private static string Title(GameObject panel) => panel.transform.Find(In_AppMessaging.TitleChild)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_first_garage_shows_the_shipped_messages_with_the_servers_pictures_and_the_next_one_the_servers_messages()
    {
        _online.host.LoadScene("Garage Online");
        _online.host.Step();
        // One frame after loading no answer has been used yet, so the titles must be the shipped
        // ones.
        Assert.Equal(ShippedConstants.Create().In_AppMessage.Select(m => m.Title), Panels().Select(Title));
        // Waits for three messaging lines and the line about the values; the checks below would
        // otherwise race the download.
        _online.StepUntil(() => _online.Lines("In_AppMessaging").Count() == 3 && _online.Lines("GrabOnlineValues").Any());
        // A width of 400 pixels is how the test recognises the served picture.
        Assert.All(Panels(), p => Assert.Equal(400, p.transform.Find(In_AppMessaging.ImageChild)!.GetComponent<RawImage>()!.texture!.width));
        Assert.Contains("are in use", _online.Lines("GrabOnlineValues").Single());
        Assert.Equal([2000, 1300, 900, 500, 250], GrabOnlineValues.ConstValues.RaceRewardsBaseOnPostions);
        BannerLeavesTheGarageControlsFree();

        // The values outlive the scene; the next garage shows what the server said.
        _online.host.LoadScene("Garage Online");
        _online.host.Step();
        // The object holding the values survives the scene change, and the second garage must not
        // add another.
        Assert.Single(EngineObject.FindObjectsOfType<GrabOnlineValues>());
        Assert.Equal(["جشنوارهٔ تابستان", "خودروی جایزه", "خبرهای خیابان"], Panels().Select(Title));
        Assert.Empty(_online.ContentErrors);
    }

    // The server's house ads fill the garage's banner, and it covers none of the garage's buttons.
    private void BannerLeavesTheGarageControlsFree()
    {
        _online.StepUntil(() => GameObject.Find("Ad Banner") is not null);
        var banner = ((RectTransform)GameObject.Find("Ad Banner")!.transform).GetScreenRect();
        // The half pixel above the 720 pixel screen height allows for rounding. The minimum width
        // rules out a banner that was found but never laid out.
        Assert.True(banner.yMax <= 720.5f && banner.width > 100f, $"the banner lies at {banner}");
        // Buttons inside the banner overlap it by nature and inactive ones cannot be pressed, so
        // both are left out.
        var covered = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.gameObject.activeInHierarchy && !b.transform.IsChildOf(GameObject.Find("Ad Banner")!.transform))
            .Where(b => ((RectTransform)b.transform).GetScreenRect().Overlaps(banner))
            .Select(b => b.gameObject.name);
        Assert.Empty(covered);
    }

    [Fact]
    public void On_a_first_run_the_messages_wait_until_the_help_is_closed_and_then_show_the_servers_messages()
    {
        PlayerPrefs.DeleteKey(HelpChecker1.HelpKey);
        _online.host.LoadScene("Garage Online");
        _online.StepUntil(() => _online.Lines("GrabOnlineValues").Any());
        // The values have already arrived here. Ten more frames give the messages time to appear
        // wrongly before the test says they have not.
        for (var i = 0; i < 10; i++)
        {
            _online.host.Step();
        }
        var help = GameObject.Find(HelpScreen.PanelName);
        Assert.True(help is not null && help.activeInHierarchy, "the first-run help is not shown");
        Assert.Empty(Panels());

        var close = (RectTransform)GameObject.Find(HelpScreen.CloseButtonName)!.transform;
        _online.host.ClickAt(close.GetScreenRect().center);
        _online.StepUntil(() => Panels().Count == 3);
        Assert.False(help.activeInHierarchy);
        Assert.Equal(["جشنوارهٔ تابستان", "خودروی جایزه", "خبرهای خیابان"], Panels().Select(Title));
        var messaging = EngineObject.FindObjectOfType<In_AppMessaging>()!;
        // The component's own list must hold the same panels in the same order as the scene shows.
        Assert.Equal(Panels(), messaging.panels);
        _online.StepUntil(() => messaging.picturesShown == 3);
        Assert.Empty(_online.ContentErrors);
    }
}
