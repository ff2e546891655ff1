/*
 * Loads the city, shows one of its result panels, and checks that the pause panel's resume button
 * can still be clicked and restarts time. The panel is switched on directly, so no race has to be
 * driven to reach that state.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.scenes;

namespace Khiaban.Game.Tests.settings;

/// <summary>The pause panel in the city is drawn over every other panel, so its buttons can always be reached.</summary>
[Collection("Engine")]
public sealed class PauseOverPanelsTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(CityMissions.TimeRaceResult)]
    [InlineData(CityMissions.RaceResultPanel)]
    [InlineData(CityMissions.TimeRaceSuccess)]
    [InlineData(CityMissions.TimeRaceFailure)]
    public void Paused_over_a_result_panel_the_player_can_resume(string panelName)
    {
        var host = _game.host;
        host.SetScreenSize(1280, 720);
        CGData.Data.ChosenCar = 2;
        host.LoadScene(CityScene.Name);
        host.StepSeconds(1f);
        var canvas = EngineObject.FindObjectOfType<Canvas>()!;
        // The search includes inactive children, because result panels are hidden until a race
        // ends and GameObject.Find would miss them.
        var panel = canvas.GetComponentsInChildren<RectTransform>(true).First(t => t.name == panelName).gameObject;
        panel.SetActive(true);
        host.Step();

        host.Click("Pause Button");
        Assert.Equal(0f, Time.timeScale);
        var resume = GameObject.Find("Pause Resume")!;
        // A null answer means nothing was found to stop a click at the button's centre, so a panel
        // drawn on top fails here with its reason.
        Assert.Null(UIClickTarget.Problem(resume, UIClickTarget.Centre(resume)));
        host.Click("Pause Resume");
        Assert.Equal(1f, Time.timeScale);
    }
}
