/*
 * Loads the camera test scene by name in a headless engine and checks that one car object reaches
 * both the chase camera and the minimap. A click on the camera button must then bring the main
 * camera close to the car. The scene has to be registered before it is loaded.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.scenes;
using Khiaban.Packages.CameraRig;
using Khiaban.Packages.Minimap;

namespace Khiaban.Game.Tests.camera;

[Collection("Engine")]
public sealed class CameraTestSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_scene_hands_its_car_to_the_chase_camera_and_the_minimap_and_the_camera_button_switches_to_the_inside_view()
    {
        _host.SetScreenSize(1280, 720);
        SceneManager.RegisterScene(CameraTestScene.Name, CameraTestScene.Build);
        _host.LoadScene(CameraTestScene.Name);
        _host.Step(60);
        Assert.Empty(_host.errors);
        var car = GameObject.Find("Car")!.transform;
        var follow = EngineObject.FindObjectOfType<CameraCarFollow>()!;
        Assert.Same(car, follow.Target);
        Assert.Same(car, EngineObject.FindObjectOfType<Minimap>()!.target);
        var camera = Camera.main!;
        // With unit vectors the dot is the cosine of the angle between them, so 0.95 lets the view
        // be about 18 degrees off the car.
        Assert.True(Vector3.Dot(camera.transform.forward, Vector3.Normalize(car.position - camera.transform.position)) > 0.95f);

        _host.Click("Camera Button");
        _host.StepSeconds(0.5f);
        Assert.Equal(FirstPersonCamera.PointName, camera.GetComponent<CameraBrain>()!.activeCamera!.Follow!.name);
        Assert.True(Vector3.Distance(camera.transform.position, car.position) < 1.5f);
    }
}
