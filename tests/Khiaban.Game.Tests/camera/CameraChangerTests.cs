/*
 * Tests the switch between the chase and inside views, the impulse tester and the free-turning
 * camera holder. The brain shows the virtual camera that wins on priority, so CameraChanger
 * switches views by moving the inside camera between 0 and 15. InteriorCameraMount keeps that
 * camera on the car the chase script follows, which is why the switching test needs the rig, the
 * mount and the changer together.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Game.Tests.camera;

[Collection("Engine")]
public sealed class CameraChangerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ChangeCamera_lowers_the_extra_camera_first_and_twice_returns_it_to_15()
    {
        var changer = new GameObject("Camera Button").AddComponent<CameraChanger>();
        // The camera starts at the shown priority, so the first press has to lower it.
        changer.VirtualCamera = FirstPersonCamera.Create(priority: CameraChanger.ShownPriority);
        changer.ChangeCamera();
        Assert.Equal(0, changer.VirtualCamera.Priority);
        Assert.False(changer.FirstPerson);
        changer.ChangeCamera();
        Assert.Equal(15, changer.VirtualCamera.Priority);
        Assert.True(changer.FirstPerson);
    }

    [Fact]
    public void The_inside_view_is_shown_exactly_while_its_priority_is_15_and_rides_in_the_followed_car()
    {
        var rig = new ChaseRig();
        var point = new GameObject(FirstPersonCamera.PointName, rig.car.transform);
        point.transform.localPosition = new Vector3(-0.4f, 1.1f, 0.3f);
        var inside = FirstPersonCamera.Create();
        var mount = new GameObject("Mount").AddComponent<InteriorCameraMount>();
        mount.Chase = rig.follow;
        mount.Camera = inside;
        var changer = new GameObject("Camera Button").AddComponent<CameraChanger>();
        changer.VirtualCamera = inside;
        // Matches the hidden inside camera, so the first press raises it.
        changer.FirstPerson = false;
        var brain = rig.camera.GetComponent<CameraBrain>()!;
        rig.follow.GetTarget(rig.car.transform);
        _host.Step();
        Assert.Same(rig.chase, brain.activeCamera);

        changer.ChangeCamera();
        // Gives the brain time to complete the change of view before the positions are compared
        // exactly.
        _host.StepSeconds(0.5f);
        Assert.Same(inside, brain.activeCamera);
        Assert.Equal(point.transform.position, rig.camera.transform.position);

        // A new car (a respawn) takes the inside view along.
        var next = new GameObject("Next Car");
        // Without gravity the new car stays where it is placed.
        next.AddComponent<Rigidbody>().useGravity = false;
        next.transform.position = new Vector3(50, 0, 0);
        rig.follow.GetTarget(next.transform);
        _host.Step(2);
        // This car has no interior point, so the mount falls back to the car's own transform.
        Assert.Same(next.transform, inside.Follow);

        changer.ChangeCamera();
        _host.StepSeconds(0.5f);
        Assert.Same(rig.chase, brain.activeCamera);
    }

    [Fact]
    public void Test_shakes_once_along_its_camera_forward()
    {
        var listener = new GameObject("Listener").AddComponent<ImpulseListener>();
        var tester = new GameObject("Shake Tester");
        tester.AddComponent<ImpulseSource>();
        var test = tester.AddComponent<Test>();
        var cam = new GameObject("Cam");
        // A yaw of 90 degrees turns forward from +Z to +X, so the shake must show on X and leave Z
        // almost still.
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        test.Camera = cam.transform;
        _host.Step();
        test.Impulse();
        Assert.Equal(1, listener.activeImpulses);
        _host.Step(2);
        var moved = listener.transform.position;
        Assert.True(MathF.Abs(moved.X) > 1e-4f && MathF.Abs(moved.Z) < 1e-4f, $"shook along +X, got {moved}");

        // Without a camera there is no direction to shake along; the call logs one error and does
        // not throw.
        test.Camera = null;
        test.Impulse();
        Assert.Single(_host.errors);
    }

    [Fact]
    public void CameraHolder_stands_above_its_target_and_turns_with_the_drag_without_limit()
    {
        var target = new GameObject("Car");
        target.transform.position = new Vector3(3, 0, 4);
        var holder = new GameObject("Holder").AddComponent<CameraHolder>();
        holder.Target = target.transform;
        holder.Height = 1.5f;
        _host.SetAxis("Mouse X", 4f);
        _host.SetAxis("Mouse Y", 1f);
        _host.Step(100); // 2 s at 60 per second
        // 4 × 60 × 2 s gives 480, more than a full turn, and 1 × 60 × 2 s gives 120, beyond
        // straight up or down; neither is wrapped or clamped.
        Assert.Equal(480f, holder.MouseX, 0.1f);
        Assert.Equal(120f, holder.MouseY, 0.1f);
        Assert.Equal(new Vector3(3, 1.5f, 4), holder.transform.position);
        var expected = Euler.ToQuaternion(120f, 480f, 0f);
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product matters.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, holder.transform.rotation)) > 0.9999f);
    }
}
