/*
 * Guards the drawing order of the city's canvas, where a later sibling lies over an earlier one.
 * The test loads the real city scene, looks up panels by name, and compares their sibling indices.
 * It then checks which popups have graphics that catch the pointer.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Game.scenes;
using Khiaban.Game.settings;

namespace Khiaban.Game.Tests.ui;

/// <summary>What lies over what on the city's screen: the dialogs over everything the missions show, and popups that take no clicks.</summary>
[Collection("Engine")]
public sealed class CityLayeringTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_fuel_panel_popups_pause_menu_and_settings_lie_over_the_missions_and_a_passing_popup_lets_clicks_through()
    {
        _game.host.LoadScene(CityScene.Name);
        _game.host.Step();
        var canvas = EngineObject.FindObjectOfType<Canvas>()!.transform;
        // A missing panel throws with its name, so a renamed panel isn't mistaken for a layering
        // error.
        int Place(string name) => canvas.Find(name)?.GetSiblingIndex() ?? throw new InvalidOperationException($"no {name} on the city's canvas");

        // Max keeps the topmost mission panel, so one comparison covers the whole group.
        var missions = new[] { CityMissions.GoalPanelName, "Minimap Legend", CityMissions.RacePanelName, CityMissions.RaceStartPanel, CityMissions.TimeRacePanel, CityMissions.RaceResultPanel }
            .Max(Place);
        var dialogs = new[] { FuelPanel.PanelName, NotificationPanels.RootName, PausePanel.PanelName, SettingsPanel.PanelName }.Select(Place).ToArray();
        // Comparing the fuel panel alone is enough, because the next check puts the other dialogs
        // above it.
        Assert.True(dialogs[0] > missions, "the fuel panel lies under what the missions show");
        // Sorting changes nothing only if the indices already rise in the listed order, from fuel
        // panel to settings.
        Assert.Equal(dialogs.Order(), dialogs);

        var notice = canvas.Find(NotificationPanels.RootName)!.Find("Success Popup")!;
        Assert.DoesNotContain(notice.GetComponentsInChildren<Graphic>(true), g => g.raycastTarget);
        // The question popup waits for an answer, so it needs at least one graphic that takes
        // clicks.
        Assert.Contains(canvas.Find(NotificationPanels.RootName)!.Find("Question Popup")!.GetComponentsInChildren<Graphic>(true), g => g.raycastTarget);
    }
}
