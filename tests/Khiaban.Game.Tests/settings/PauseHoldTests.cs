/*
 * Opens the fuel and pause panels together and alone and watches Time.timeScale. Time has to stay
 * at 0 as long as one of them is open and return to 1 when the last closes. The constructor puts
 * both on one canvas and runs a frame, so each test begins with time running.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.missions;
using Khiaban.Game.settings;

namespace Khiaban.Game.Tests.settings;

/// <summary>Several panels stop game time; it runs again only once none of them is open.</summary>
[Collection("Engine")]
public sealed class PauseHoldTests : IDisposable
{
    private readonly GameHostFixture _game = new();
    private readonly FuelCheckerUI _fuel;
    private readonly PauseMenu _pause;

    public PauseHoldTests()
    {
        _game.host.SetScreenSize(1280, 720);
        Time.timeScale = 1f;
        var canvas = UIBuilder.CreateCanvas();
        _fuel = FuelPanel.Build(canvas);
        _pause = PausePanel.Build(canvas);
        _game.host.Step();
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    [Theory]
    [InlineData("escape twice")]
    [InlineData("pause button then resume")]
    public void With_the_fuel_panel_open_closing_the_pause_panel_keeps_time_stopped(string how)
    {
        // The fuel panel takes hold first, so the pause panel opens when time is already stopped
        // and must not release it on closing.
        _fuel.Open();
        _game.host.Step();
        Assert.Equal(0f, Time.timeScale);

        switch (how)
        {
            case "escape twice":
                // The first Escape opens the pause panel and the second closes it; the fuel panel
                // stays open through both.
                _game.host.PressKey(KeyCode.Escape);
                Assert.True(_pause.isOpen);
                _game.host.PressKey(KeyCode.Escape);
                break;
            default:
                _game.host.Click("Pause Button");
                _game.host.Click("Pause Resume");
                break;
        }
        _game.host.Step();
        Assert.False(_pause.isOpen);
        Assert.True(_fuel.UIobj!.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        _game.host.Click("Fuel Close");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Either_panel_alone_stops_time_and_closing_it_lets_time_run()
    {
        _pause.Open();
        Assert.Equal(0f, Time.timeScale);
        _fuel.Open();
        // Here the panel that stopped time first closes first, and the other alone must keep it
        // stopped.
        _pause.Close();
        Assert.Equal(0f, Time.timeScale);
        _fuel.Close();
        Assert.Equal(1f, Time.timeScale);
    }
}
