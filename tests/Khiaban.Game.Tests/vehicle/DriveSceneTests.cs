/*
 * Loads the drive scene and holds the axes as a player would hold the keys, checking that the car
 * goes straight, then turns right, with the camera near it.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.scenes;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.vehicle;

[Collection("Engine")]
public sealed class DriveSceneTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_players_car_drives_off_and_turns_with_the_keys_and_the_camera_follows()
    {
        _host.LoadScene(DriveScene.Name);
        _host.StepSeconds(1f);
        var car = EngineObject.FindObjectOfType<CarController>()!;
        var start = car.transform.position;
        Assert.Equal(CarTemplates.PlayerCarLayer, car.GetComponentInChildren<BoxCollider>()!.gameObject.layer);

        _host.SetAxis("Vertical", 1f);
        _host.StepSeconds(3f);
        // The car starts out facing along +Z, so Z is the distance driven and X the sideways
        // drift.
        var straight = car.transform.position - start;
        Assert.True(straight.Z > 8f, $"the car went only {straight}");
        Assert.True(MathF.Abs(straight.X) < 1f, $"the car drifted sideways: {straight}");

        // Vertical is still 1 from before, so the car steers under power; without speed it could
        // not turn.
        _host.SetAxis("Horizontal", 1f);
        _host.StepSeconds(1.5f);
        Assert.True(car.transform.forward.X > 0.2f, $"the car did not turn right: {car.transform.forward}");

        var camera = Camera.main!;
        Assert.True(Vector3.Distance(camera.transform.position, car.transform.position) < 12f);
        Assert.Empty(_host.errors);
    }
}
