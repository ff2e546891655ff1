/*
 * Plays through the game's scenes by clicking named objects and stepping frames, then checks which
 * scene is active and what is on screen. The long test is one continuous run: the help shown once,
 * the car bought and the settings saved early on decide what later steps find, so their order
 * matters. The short test looks at the loading scene alone.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

/// <summary>The game's own scenes, driven through the pointer the way a player would.</summary>
[Collection("Engine")]
public sealed class GameFlowTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private static string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Turns seconds into a frame limit at 0.02 s a frame, so 10 s allows 500 frames. It returns
    /// false if the scene hasn't come up by then.
    /// </summary>
    private bool StepUntilScene(string name, float seconds) => _host.StepUntil(() => Active == name, (int)(seconds / 0.02f));

    [Fact]
    public void A_run_goes_from_the_splash_through_the_loading_scene_to_the_garage_the_city_and_back()
    {
        Assert.Equal(SplashScene.Name, GameScenes.First);
        _host.LoadScene(SplashScene.Name);
        var logos = EngineObject.FindObjectOfType<LogoShower>()!.logos;
        Assert.Equal(2, logos.Length);
        // The logos start fully transparent, so the alpha read a second later proves that the
        // first one faded in.
        Assert.All(logos, l => Assert.Equal(0f, l!.color.a));
        _host.StepSeconds(1f);
        Assert.True(logos[0]!.color.a > 0.9f);

        Assert.True(StepUntilScene(LoadingScene.Name, 10f));
        // Both sizes have to be filled in by the time the splash hands over to the loading scene.
        Assert.True(CGData.Data.Width > 0 && CGData.Data.Height > 0);
        Assert.True(StepUntilScene(GarageScene.Name, 2f));

        // A fresh install: the help is up and the counter shows the starting wallet.
        Assert.NotNull(GameObject.Find(HelpScreen.PanelName));
        // Gives the counter a frame to write its text before it is read.
        _host.Step();
        Assert.Equal("۸۰۰۰", GameObject.Find("Coin Text")!.GetComponent<Text>()!.text);
        _host.Click(HelpScreen.CloseButtonName);
        Assert.Null(GameObject.Find(HelpScreen.PanelName));
        // Closing the help stores this key, and the later return to the garage relies on it to
        // come up without the help.
        Assert.True(PlayerPrefs.HasKey(HelpChecker1.HelpKey));

        _host.Click(GarageScene.SettingsButton);
        Assert.NotNull(GameObject.Find("Settings Panel"));
        _host.Click("Settings Close");
        Assert.Null(GameObject.Find("Settings Panel"));

        // The menu slides up from below the screen, and its help button brings the help back.
        var drawer = (RectTransform)GameObject.Find(GarageScene.DrawerName)!.transform;
        // Screen y grows downwards here and 720 is the bottom edge, so a top edge at 720 or more
        // means the drawer is wholly out of sight.
        Assert.True(drawer.GetScreenRect().yMin >= 720f);
        _host.Click(GarageScene.MenuButton);
        _host.StepSeconds(0.4f);
        // Now the bottom edge has to be above 720, so the whole drawer is on the screen.
        Assert.True(drawer.GetScreenRect().yMax < 720f);
        _host.Click("Help");
        Assert.NotNull(GameObject.Find(HelpScreen.PanelName));
        _host.Click(HelpScreen.CloseButtonName);
        _host.Click(GarageScene.MenuButton);
        _host.StepSeconds(0.4f);
        // One pixel of slack is allowed for where the closing slide ends.
        Assert.True(drawer.GetScreenRect().yMin >= 719f);

        // A new player buys a car before the way to the city opens.
        Assert.False(GameObject.Find(GarageScene.ToCityButton) is { activeInHierarchy: true });
        // The city button was missing or inactive until now, and the purchase is what makes it
        // clickable.
        _host.Click(GarageScene.BuyButton);
        _host.Step();
        _host.Click(GarageScene.ToCityButton);
        // No frame is stepped after the click, so the button itself must switch to the loading
        // scene.
        Assert.Equal(LoadingScene.Name, Active);
        Assert.True(StepUntilScene(CityScene.Name, 2f));
        _host.Click(CityScene.BackButton);
        Assert.True(StepUntilScene(GarageScene.Name, 2f));
        Assert.Null(GameObject.Find(HelpScreen.PanelName));

        // Leaving the city from the pause: the paused clock starts again with the loading scene, or it would wait for ever.
        _host.Click(GarageScene.ToCityButton);
        Assert.True(StepUntilScene(CityScene.Name, 2f));
        _host.Click("Pause Button");
        Assert.Equal(0f, Time.timeScale);
        _host.Click("Pause Garage");
        // The first click only asks, and this one confirms leaving.
        _host.Click("Pause Garage Yes");
        // Checked before further frames run, because the loading scene can't move on while the
        // clock stands still.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(StepUntilScene(GarageScene.Name, 2f));

        // The garage has been entered three times by now, and a scene that added its controllers
        // on each visit would leave duplicates.
        Assert.Single(EngineObject.FindObjectsOfType<SceneController>());
        Assert.Single(EngineObject.FindObjectsOfType<SaveController>());
        // Covers the whole run, so an error logged in an earlier scene fails the test here.
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void The_loading_scene_shows_its_caption_and_a_turning_ring()
    {
        _host.LoadScene(LoadingScene.Name);
        Assert.Equal(LoadingScene.Caption, GameObject.Find("Caption")!.GetComponent<Text>()!.text);
        var dots = EngineObject.FindObjectOfType<LoadingSpinner>()!.dots;
        Assert.Equal(12, dots.Count);
        // ToArray takes the alphas now. A lazy query would be evaluated after the steps and
        // compare the new values with themselves.
        var before = dots.Select(d => d.color.a).ToArray();
        _host.StepSeconds(0.3f);
        Assert.NotEqual(before, dots.Select(d => d.color.a).ToArray());
    }
}
