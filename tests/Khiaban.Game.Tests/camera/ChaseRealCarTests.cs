/*
 * Drives a car built from physics parts through the on-screen Gas and Brake buttons and checks on
 * which side of it the chase camera stands. Car() builds the ground, body, wheels and controller;
 * the test adds the follow rig, the main camera and the touch layout, and then hands the car to
 * the rig. Input goes in as a mouse key held over a button, so the canvas is laid out before the
 * button's screen position is read. The outcome is judged by the car's speed and by the rig's
 * offset along the car's forward axis.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.camera;
using Khiaban.Packages.CameraRig;
using Khiaban.Packages.TouchInput;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.camera;

/// <summary>The whole chain with a real car: the on-screen pedals, the car's input and controller, and the chase camera.</summary>
[Collection("Engine")]
public sealed class ChaseRealCarTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static CarController Car()
    {
        var ground = new GameObject("Ground");
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0f, 0.6f, 0f);
        var body = new GameObject("Body", root.transform);
        // The root starts at 0.6, so the body box is centred at 0.95 with its underside at 0.65,
        // clear of the ground at the start.
        body.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.centerOfMass = new Vector3(0f, 0.15f, 0f);
        foreach (var (x, z, label) in new[] { (-0.78f, 1.3f, "FL"), (0.78f, 1.3f, "FR"), (-0.78f, -1.3f, "RL"), (0.78f, -1.3f, "RR") })
        {
            var w = new GameObject(label, root.transform);
            w.transform.localPosition = new Vector3(x, 0.3f, z);
            w.AddComponent<WheelCollider>().suspensionDistance = 0.2f;
            var visual = new GameObject(label + " pivot", root.transform);
            new GameObject(label + " model", visual.transform);
            w.AddComponent<CarWheel>().visualWheel = visual.transform;
        }
        var car = root.AddComponent<CarController>();
        root.AddComponent<CarInput>();
        return car;
    }

    [Fact]
    public void Holding_the_gas_pedal_drives_the_car_away_with_the_camera_behind_and_the_brake_reverses_it_with_the_camera_in_front()
    {
        _host.SetScreenSize(1920, 1080);
        var car = Car();
        car.isPlayerCar = true;
        car.canControl = true;
        var rig = new GameObject("Camera Rig");
        var follow = rig.AddComponent<CameraCarFollow>();
        follow.Distance = 6f;
        follow.Offset = new Vector3(0f, 2f, 0f);
        follow.Rotationdamp = 3f;
        follow.RotationModeTime = 2f;
        follow.camera = rig.AddComponent<VirtualCamera>();
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.gameObject.AddComponent<CameraBrain>();
        ControlLayouts.Build(UIBuilder.CreateCanvas(), 0);
        follow.GetTarget(car.transform);
        _host.StepSeconds(0.5f);

        Canvas.ForceUpdateCanvases();
        _host.SetMousePosition(((RectTransform)GameObject.Find("Gas")!.transform).GetScreenRect().center);
        _host.SetKey(KeyCode.Mouse0, true);
        _host.StepSeconds(3f);
        Assert.True(car.speed > 10f, $"the car should be under way, at {car.speed} km/h");
        // Signed distance along the car's forward axis, negative behind the car. With Distance at
        // 6 the rig should be near -6 here and near +6 once the car reverses.
        var along = Vector3.Dot(follow.transform.position - car.transform.position, car.transform.forward);
        Assert.Equal(-6f, along, 0.3f);
        Assert.True(Vector3.Dot(camera.transform.forward, car.transform.forward) > 0.9f, "the camera looks the way the car goes");
        _host.SetKey(KeyCode.Mouse0, false);
        // One step with the key up separates the two presses, since the same mouse key works both
        // pedals.
        _host.Step();

        _host.SetMousePosition(((RectTransform)GameObject.Find("Brake")!.transform).GetScreenRect().center);
        _host.SetKey(KeyCode.Mouse0, true);
        // Waits for a reversing speed instead of a fixed time, because the car must first lose the
        // speed the gas gave it.
        Assert.True(_host.StepUntil(() => car.speed < -3f, 1000), $"the car should reverse, at {car.speed} km/h");
        _host.Step(2);
        along = Vector3.Dot(follow.transform.position - car.transform.position, car.transform.forward);
        Assert.Equal(6f, along, 0.3f);
        _host.SetKey(KeyCode.Mouse0, false);
        Assert.Empty(_host.errors);
    }
}
