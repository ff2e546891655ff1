using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class GameScenes
{
    /// <summary>The scene a run starts in.</summary>
    public const string First = SplashScene.Name;

    public static void RegisterAll()
    {
        SceneManager.RegisterScene("Showcase", ShowcaseScene.Build);
        SceneManager.RegisterScene(PopupsScene.Name, PopupsScene.Build);
        CarsScene.Register();
        SceneManager.RegisterScene(SettingsScene.Name, SettingsScene.Build);
        SceneManager.RegisterScene(SettingsScene.StreetName, SettingsScene.BuildStreet);
        SceneManager.RegisterScene(SplashScene.Name, SplashScene.Build);
        SceneManager.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        SceneManager.RegisterScene(GarageScene.Name, GarageScene.Build);
        SceneManager.RegisterScene(CityScene.Name, CityScene.Build);
        SceneManager.RegisterScene(CityScene.AutopilotName, CityScene.BuildAutopilot);
        SceneManager.RegisterScene("Stress", StressScene.Build);
        SceneManager.RegisterScene(CameraTestScene.Name, CameraTestScene.Build);
        SceneManager.RegisterScene(DriveScene.Name, DriveScene.Build);
        SceneManager.RegisterScene(CityPreviewScene.Name, CityPreviewScene.Build);
        SceneManager.RegisterScene(CityPreviewScene.AerialName, CityPreviewScene.BuildAerial);
        SceneManager.RegisterScene(CityPreviewScene.NightName, CityPreviewScene.BuildNight);
    }
}
