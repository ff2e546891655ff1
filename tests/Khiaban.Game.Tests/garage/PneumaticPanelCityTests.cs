using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.scenes;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.Tests.garage;

/// <summary>The air-suspension panel in the whole city scene, from the frame the city is first drawn.</summary>
[Collection("Engine")]
public sealed class PneumaticPanelCityTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_is_hidden_from_the_first_drawn_frame_and_shows_only_while_a_car_with_air_suspension_drives(bool pneumatic)
    {
        var entry = CarCatalogue.CreateCars()[0];
        var record = entry.CarData.Clone();
        (record.CarBought, record.Pentiumatic) = (true, pneumatic);
        BinarySaver.WriteToBinaryFile(_game.dataPath + entry.name, record);
        CGData.Data.ChosenCar = 0;

        // The window draws the city once after the frame that built it, before anything in it starts.
        _game.host.LoadScene(CityScene.Name);
        var panel = EngineObject.FindObjectOfType<PentimatiSetter>()!.panel!;
        Assert.Equal(CityScene.PneumaticPanel, panel.name);
        Assert.False(panel.activeInHierarchy, "the panel is drawn before the car is known");

        _game.host.Step();
        Assert.Equal(pneumatic, panel.activeInHierarchy);
        Assert.Equal(pneumatic, EngineObject.FindObjectOfType<GameSpawner>()!.CurrentCar!.GetComponent<Spawner>()!.CarSO!.CarData.Pentiumatic);

        // The off-road car has no air suspension; back in the chosen car, the panel is as it was.
        _game.host.Click(CityScene.OffroadButton);
        _game.host.Step(2);
        Assert.False(panel.activeInHierarchy);
        _game.host.Click(CityScene.OffroadButton);
        _game.host.Step(2);
        Assert.Equal(pneumatic, panel.activeInHierarchy);
    }
}
