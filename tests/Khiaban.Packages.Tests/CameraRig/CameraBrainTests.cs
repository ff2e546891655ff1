/*
 * Runs CameraBrain inside a headless engine and checks which virtual camera it shows and how the
 * real camera gets there. Each test makes virtual cameras, steps the host one or more frames, then
 * reads the pose, the field of view and the active camera. Nothing reaches the real camera until a
 * step has run, so every change is followed by one before its asserts. Frames last 0.02 s, and the
 * step counts are worked out from that.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Packages.Tests.CameraRig;

[Collection("Engine")]
public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        _camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _brain = _camera.gameObject.AddComponent<CameraBrain>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Call order matters when priorities are equal: the camera made later counts as the latest
    /// enabled.
    /// </summary>
    private static VirtualCamera Virtual(string name, Vector3 at, int priority, float fov = 60f)
    {
        var cam = new GameObject(name).AddComponent<VirtualCamera>();
        cam.transform.position = at;
        cam.Priority = priority;
        cam.fieldOfView = fov;
        return cam;
    }

    [Fact]
    public void The_highest_priority_is_shown_and_a_change_eases_over_the_blend_time()
    {
        var low = Virtual("Low", new Vector3(0, 0, 0), 10, fov: 40f);
        var high = Virtual("High", new Vector3(10, 0, 0), 20, fov: 80f);
        _host.Step();
        Assert.Same(high, _brain.activeCamera);
        Assert.Equal(new Vector3(10, 0, 0), _camera.transform.position); // the first view is a cut
        Assert.Equal(80f, _camera.fieldOfView);

        high.Priority = 5;
        _host.Step();
        Assert.Same(low, _brain.activeCamera);
        Assert.True(_brain.isBlending);
        // One frame is 0.02 of 0.4 s, a twentieth of the blend. A linear move from 10 to 0 would
        // be at 9.5 by now, so an eased one has to lie above that.
        Assert.InRange(_camera.transform.position.X, 9.5f, 9.999f); // eased: slow at the start

        _host.Step(9); // 0.2 s of 0.4: half way
        Assert.Equal(5f, _camera.transform.position.X, 0.01f);
        Assert.Equal(60f, _camera.fieldOfView, 0.1f);

        // That makes 21 frames since the switch, 0.42 s, just past the 0.4 s blend.
        _host.Step(11);
        Assert.False(_brain.isBlending);
        Assert.Equal(Vector3.Zero, _camera.transform.position);
        Assert.Equal(40f, _camera.fieldOfView);
    }

    [Fact]
    public void Equal_priorities_go_to_the_latest_enabled_and_disabling_the_live_one_falls_back()
    {
        // With no blend time a switch is a cut, so one step is enough to see the final position.
        _brain.blendTime = 0f;
        var first = Virtual("First", new Vector3(1, 0, 0), 10);
        var second = Virtual("Second", new Vector3(2, 0, 0), 10);
        _host.Step();
        Assert.Same(second, _brain.activeCamera);

        // Enabling it again makes this camera the latest one enabled, which turns the tie its way.
        first.enabled = false;
        first.enabled = true;
        _host.Step();
        Assert.Same(first, _brain.activeCamera);
        Assert.Equal(new Vector3(1, 0, 0), _camera.transform.position);

        first.gameObject.SetActive(false);
        _host.Step();
        Assert.Same(second, _brain.activeCamera);
        Assert.Equal(new Vector3(2, 0, 0), _camera.transform.position);
    }

    [Fact]
    public void A_look_at_camera_aims_at_its_target_and_damping_lets_the_aim_trail()
    {
        var target = new GameObject("Car");
        var cam = Virtual("Chase", new Vector3(0, 2, -6), 10);
        cam.LookAt = target.transform;
        _host.Step();
        var towards = Vector3.Normalize(target.transform.position - cam.transform.position);
        Assert.True(Vector3.Dot(_camera.transform.forward, towards) > 0.9999f);

        cam.lookAtDamping = 0.5f;
        // Seen from the camera the aim swings from (0, -2, 6) to (5, -2, 6), about 38 degrees. One
        // damped frame covers only part of that.
        target.transform.position = new Vector3(5, 0, 0);
        _host.Step();
        towards = Vector3.Normalize(target.transform.position - cam.transform.position);
        Assert.True(Vector3.Dot(_camera.transform.forward, towards) < 0.999f);
        // Eight times the damping time. The direction worked out above still holds, since neither
        // the target nor the virtual camera moves.
        _host.StepSeconds(4f);
        Assert.True(Vector3.Dot(_camera.transform.forward, towards) > 0.9999f);
    }

    [Fact]
    public void A_switch_made_during_a_pause_still_finishes_its_blend()
    {
        var a = Virtual("A", Vector3.Zero, 10);
        var b = Virtual("B", new Vector3(0, 0, 8), 5);
        _host.Step();
        Time.timeScale = 0f;
        b.Priority = 30;
        // Game time stands still here, so the 0.4 s blend can finish within these 0.5 s only if it
        // runs on unscaled time.
        _host.StepSeconds(0.5f);
        Assert.Same(b, _brain.activeCamera);
        Assert.Equal(new Vector3(0, 0, 8), _camera.transform.position);
        Assert.NotNull(a);
    }

    [Fact]
    public void A_first_person_camera_rides_at_the_interior_point_and_a_car_without_one_gets_a_guessed_seat()
    {
        var car = new GameObject("Car");
        var body = new GameObject("Body", car.transform);
        // The point sits two levels below the car, so Mount has to search deeper than the direct
        // children.
        var point = new GameObject(FirstPersonCamera.PointName, body.transform);
        point.transform.localPosition = new Vector3(-0.4f, 1.1f, 0.2f);
        var inside = FirstPersonCamera.Create(priority: 50);
        Assert.True(FirstPersonCamera.Mount(inside, car.transform));
        // The car moves and turns after mounting, which shows that the view follows the point and
        // is not fixed where it was mounted.
        car.transform.position = new Vector3(3, 0, 4);
        car.transform.eulerAngles = new Vector3(0, 90, 0);
        _host.Step();
        Assert.Equal(point.transform.position, _camera.transform.position);
        Assert.True(Vector3.Dot(_camera.transform.forward, car.transform.forward) > 0.9999f);

        var bare = new GameObject("Bare Car");
        // False only reports that no interior point was found: the camera is mounted all the same,
        // following the car itself, and no error is logged.
        Assert.False(FirstPersonCamera.Mount(inside, bare.transform));
        Assert.Same(bare.transform, inside.Follow);
        Assert.Empty(_host.errors);
    }
}
