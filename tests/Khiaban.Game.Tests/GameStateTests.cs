/*
 * Changes static game state under one host, restarts through the fixture and checks that the next
 * host sees the defaults again. Generated wheel meshes are the exception: the same instance must
 * come back after the restart.
 */
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.settings;

namespace Khiaban.Game.Tests;

[Collection("Engine")]
public sealed class GameStateTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void What_one_host_changed_in_the_game_is_back_to_its_default_in_the_next_and_generated_meshes_stay()
    {
        CGData.Data.Money = 5;
        var heard = new List<WeatherKind>();
        WeatherState.changed += heard.Add;
        WeatherState.Apply(WeatherKind.Night);
        Resoloution.Apply(1280, 720, 0.5f);
        var cars = CarCatalogue.Cars;
        cars[0].CarData.CarBought = true;
        var resources = CarCatalogue.Resources;
        var mesh = WheelFactory.BuildMesh(WheelStyle.Turbine);

        _game.Restart();

        // The expected money comes from a fresh record, so the test holds if the default amount
        // changes.
        Assert.Equal(new CGSubData().Money, CGData.Data.Money);
        Assert.Equal(WeatherKind.Clear, WeatherState.current);
        WeatherState.Apply(WeatherKind.Rain);
        Assert.Equal([WeatherKind.Night], heard); // a listener of the last host hears nothing
        Assert.Equal(default, Resoloution.requested);
        Assert.Equal(1f, Screen.renderScale);
        // The catalogue is rebuilt and not reset in place, so references taken before a restart
        // are stale.
        Assert.NotSame(cars, CarCatalogue.Cars);
        Assert.False(CarCatalogue.Cars[0].CarData.CarBought);
        Assert.NotSame(resources, CarCatalogue.Resources);
        Assert.Same(mesh, WheelFactory.BuildMesh(WheelStyle.Turbine));
        Assert.Empty(_game.host.errors);
    }
}
