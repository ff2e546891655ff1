using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class GameScenes
{
    /// <summary>The scene a run starts in.</summary>
    public const string First = SplashScene.Name;

    public static void RegisterAll()
    {
        Register("Showcase", ShowcaseScene.Build);
        Register(PopupsScene.Name, PopupsScene.Build);
        CarsScene.Register();
        Register(SettingsScene.Name, SettingsScene.Build);
        Register(SettingsScene.StreetName, SettingsScene.BuildStreet);
        Register(SplashScene.Name, SplashScene.Build);
        // Only passed through between two scenes that hold the record already.
        SceneManager.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        Register(GarageScene.Name, GarageScene.Build);
        Register(CityScene.Name, CityScene.Build);
        Register(CityScene.AutopilotName, CityScene.BuildAutopilot);
        Register(CityScene.RaceBotName, CityScene.BuildRaceBot);
        Register("Stress", StressScene.Build);
        Register(CameraTestScene.Name, CameraTestScene.Build);
        Register(DriveScene.Name, DriveScene.Build);
        Register(CityPreviewScene.Name, CityPreviewScene.Build);
        Register(CityPreviewScene.AerialName, CityPreviewScene.BuildAerial);
        Register(CityPreviewScene.NightName, CityPreviewScene.BuildNight);
    }

    /// <summary>
    /// A run may begin in any of these (the command line names the first scene), and their parts read
    /// the saved record as they are built and started; so the record is in place before the builder
    /// runs. Later scenes of the run find the controller made and keep the live record.
    /// </summary>
    public static void Register(string name, Action<Scene> build) =>
        SceneManager.RegisterScene(name, scene =>
        {
            SaveController.CreateKept();
            build(scene);
        });
}
