/*
 * Builds a player's car and a traffic car, sets the effects volume to 0.3 and checks that both
 * cars, the sound buses and the player's record take it. The volume goes in either straight
 * through SettingsSetter or by dragging the slider on the settings panel. Both ways are also tried
 * after the player's car has been replaced, so that it is the younger of the two.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.settings;

/// <summary>The sound-effects row reaches every car, the player's and the traffic alike, however many the scene holds and in whatever order they came.</summary>
[Collection("Engine")]
public sealed class EngineVolumeTargetTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public EngineVolumeTargetTests()
    {
        _game.host.SetScreenSize(1280, 720);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    /// <summary>
    /// Assembles a template for the role and instantiates it, so the car under test is a copy, as a
    /// spawned one is.
    /// </summary>
    private static GameObject Car(CarRole role, string name) =>
        EngineObject.Instantiate(CarTemplates.Assemble(CarModelFactory.Build(CarBodyStyle.Hatchback), new CarSO(Record(name)), CarCatalogue.Resources, role));

    /// <summary>
    /// Both cars use the first catalogue record under another name, so role and age are what sets
    /// them apart.
    /// </summary>
    private static CarData Record(string name)
    {
        var record = CarCatalogue.CreateCars()[0].CarData;
        record.Name = name;
        return record;
    }

    private static float Volume(GameObject car) => car.GetComponent<CarController>()!.idleEngineSoundVolume;

    [Theory]
    [InlineData("setter", false)]
    [InlineData("setter", true)]
    [InlineData("panel", false)]
    [InlineData("panel", true)]
    public void The_effects_volume_reaches_the_players_car_and_the_traffic_engines_and_effects(string through, bool respawned)
    {
        var canvas = UIBuilder.CreateCanvas();
        var panel = SettingsPanel.Build(canvas);
        var player = Car(CarRole.Player, "Player Car");
        var traffic = Car(CarRole.Racer, "Traffic Car");
        if (respawned)
        {
            // A respawn, an off-road switch or a race replaces the player's car after the traffic came.
            EngineObject.Destroy(player);
            // Destroy takes effect at the end of a frame; without this step the old car would
            // still be in the scene when the new one is made.
            _game.host.Step();
            player = Car(CarRole.Player, "Player Car Again");
        }
        _game.host.Step();

        if (through == "setter")
        {
            EngineObject.FindObjectOfType<SettingsSetter>()!.SetMotorSound(0.3f);
        }
        else
        {
            // The panel is opened and given a frame first, because the slider has to be active and
            // filled before it can be dragged.
            panel.SetActive(true);
            _game.host.Step();
            _game.host.DragSlider("Settings Engine", 0.3f);
        }

        Assert.Equal(0.3f, Volume(player), 2);
        Assert.Equal(0.3f, Volume(traffic), 2);
        // Effects play at the bus level times the player's setting, so they are compared with the
        // product and not with 0.3 itself.
        Assert.Equal(SoundBuses.Effects * 0.3f, traffic.GetComponent<CarSoundEffects>()!.effectsLevel, 3);
        Assert.Equal(SoundBuses.Effects * 0.3f, player.GetComponent<CarSoundEffects>()!.effectsLevel, 3);
        Assert.Equal(0.3f, CGData.Data.MotorVolume, 2);
        Assert.Equal(0.3f, SoundBuses.effectsVolume, 2);
    }
}
