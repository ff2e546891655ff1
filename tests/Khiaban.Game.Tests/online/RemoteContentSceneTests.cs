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
    private readonly OnlineHost _online = new();
    private readonly ContentServerFixture _server = new();

    public RemoteContentSceneTests()
    {
        CGData.Data = new CGSubData();
        _online.host.SetScreenSize(1280, 720);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            _server.Serve(Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), file), File.ReadAllBytes(file));
        }
        ContentSettings.addressOverride = _server.Url("constants.txt");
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
        Assert.Equal(ShippedConstants.Create().In_AppMessage.Select(m => m.Title), Panels().Select(Title));
        _online.StepUntil(() => _online.Lines("In_AppMessaging").Count() == 3 && _online.Lines("GrabOnlineValues").Any());
        Assert.All(Panels(), p => Assert.Equal(400, p.transform.Find(In_AppMessaging.ImageChild)!.GetComponent<RawImage>()!.texture!.width));
        Assert.Contains("are in use", _online.Lines("GrabOnlineValues").Single());
        Assert.Equal([2000, 1300, 900, 500, 250], GrabOnlineValues.ConstValues.RaceRewardsBaseOnPostions);

        // The values outlive the scene; the next garage shows what the server said.
        _online.host.LoadScene("Garage Online");
        _online.host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<GrabOnlineValues>());
        Assert.Equal(["جشنوارهٔ تابستان", "خودروی جایزه", "خبرهای خیابان"], Panels().Select(Title));
        Assert.Empty(_online.ContentErrors);
    }
}
