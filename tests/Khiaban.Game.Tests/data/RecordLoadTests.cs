/*
 * Writes a global record to disk, starts the engine in one scene or another, and checks that the
 * record was loaded before the scene needed it. One test goes through several of the game's scenes
 * and looks at CGData.Data when sceneLoaded is raised; the other builds a garage with its own car
 * entries and follows the saved choice through to the file.
 */
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.scenes;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.data;

/// <summary>A run may start in any scene (<c>--scene</c>): the saved record must be in place before that scene's parts read it.</summary>
[Collection("Engine")]
public sealed class RecordLoadTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    public RecordLoadTests()
    {
        _game.host.SetScreenSize(1280, 720);
        Screen.renderScale = 1f;
        PlayerPrefs.SetInt(HelpChecker1.HelpKey, 1);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private string SavePath => Path.Combine(_game.root.path, "files" + SaveController.FileName);

    [Theory]
    [InlineData(SplashScene.Name)]
    [InlineData(GarageScene.Name)]
    [InlineData(CityScene.Name)]
    [InlineData(SettingsScene.Name)]
    [InlineData(SettingsScene.StreetName)]
    [InlineData(DriveScene.Name)]
    [InlineData("Showcase")]
    public void The_first_scene_of_a_run_has_the_saved_record_while_it_is_built(string first)
    {
        BinarySaver.WriteToBinaryFile(SavePath, new CGSubData { Money = 77, ChosenCar = 1 }, false);
        // The -1 stays only if the handler never ran, which tells that failure from a record
        // loaded too late.
        var seen = -1;
        void Seen(Scene scene, LoadSceneMode mode) => seen = CGData.Data.Money;
        SceneManager.sceneLoaded += Seen;
        try
        {
            SceneManager.LoadScene(first);
            _game.host.Step();
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler in later tests.
            SceneManager.sceneLoaded -= Seen;
        }
        Assert.Equal(77, seen);
        Assert.Single(EngineObject.FindObjectsOfType<SaveController>());
    }

    [Fact]
    public void A_run_started_in_the_garage_opens_on_the_saved_choice_applies_the_saved_settings_and_keeps_the_choice()
    {
        BinarySaver.WriteToBinaryFile(SavePath, new CGSubData { ChosenCar = 2, Resoloutionv = 0.5f }, false);
        var entries = CarCatalogue.CreateCars();
        entries[0].CarData.CarBought = true;
        entries[2].CarData.CarBought = true;
        GameScenes.Register("Garage First", scene => GarageScene.Build(scene, entries));

        _game.host.LoadScene("Garage First");
        _game.host.Step(60);

        Assert.Equal(2, EngineObject.FindObjectOfType<ModelViewer>()!.CurrentIndex);
        Assert.Equal(2, CGData.Data.ChosenCar);
        Assert.Equal(0.5f, Screen.renderScale, 3);
        _game.host.SetFocus(false);
        // The file must still hold 2 after the focus is lost, so a save made at that point may not
        // write a default over the choice.
        Assert.Equal(2, BinarySaver.ReadFromBinaryFile<CGSubData>(SavePath).ChosenCar);
    }
}
