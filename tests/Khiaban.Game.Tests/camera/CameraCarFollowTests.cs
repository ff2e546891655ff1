/*
 * Tests the chase camera that follows a car: its place behind or in front, its smoothed yaw, the
 * drag that swings it round, and its shake while drifting. Each test builds a ChaseRig, normally
 * hands it a target through GetTarget, sets velocity, axes or rotation by hand and steps a host
 * with 0.02 s frames. Results are read from the follow script, the rig's position and the camera
 * that the brain moves. The comparer at the end gives position checks a tolerance.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.Minimap;

namespace Khiaban.Game.Tests.camera;

[Collection("Engine")]
public sealed class CameraCarFollowTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void GetTarget_points_the_look_at_the_rigid_body_and_the_minimap_at_the_car()
    {
        var minimap = Minimap.Create(UIBuilder.CreateCanvas());
        var rig = new ChaseRig();
        rig.car.transform.position = new Vector3(4, 0, 9);
        rig.follow.GetTarget(rig.car.transform);
        Assert.Same(rig.car.transform, rig.follow.Target);
        Assert.Same(rig.car.transform, rig.chase.LookAt);
        Assert.Same(rig.body, rig.follow.TargetRigid);
        Assert.Equal(new Vector3(4, 0, 9), rig.follow.lastPosition);
        // The car has not been turned, so the direction it starts with is plain +Z.
        Assert.Equal(Vector3.UnitZ, rig.follow.lastDir);
        Assert.Same(rig.car.transform, minimap.target);

        _host.Step();
        Assert.Equal(new Vector3(4, 2, 3), rig.rig); // behind the car by Distance, raised by Offset
        var towards = Vector3.Normalize(rig.car.transform.position - rig.camera.transform.position);
        // For unit vectors, a dot product above 0.9999 means the camera looks at the car to within
        // about 0.8 degrees.
        Assert.True(Vector3.Dot(rig.camera.transform.forward, towards) > 0.9999f);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Reversing_puts_the_camera_in_front_releasing_keeps_it_and_pressing_forward_brings_it_back()
    {
        var rig = new ChaseRig();
        rig.follow.GetTarget(rig.car.transform);
        _host.SetAxis("Vertical", 1f);
        rig.body.velocity = new Vector3(0, 0, 8);
        _host.Step(5);
        Assert.Equal(1f, rig.follow.ChangCameraSpeed);
        // A negative value is behind the car and a positive one in front, both at a distance of 6.
        Assert.Equal(-6f, rig.along, 0.01f);

        _host.SetAxis("Vertical", -1f);
        rig.body.velocity = new Vector3(0, 0, -4);
        // Two frames are enough: the camera changes sides at once instead of gliding round the
        // car.
        _host.Step(2);
        Assert.False(rig.follow.BackOrFrontPos);
        Assert.Equal(0f, rig.follow.ChangCameraSpeed);
        Assert.Equal(6f, rig.along, 0.01f);

        _host.SetAxis("Vertical", 0f); // let go while still rolling backwards
        _host.Step(10);
        Assert.Equal(6f, rig.along, 0.01f);

        _host.SetAxis("Vertical", 1f); // forward again while the car still moves back
        _host.Step();
        // The throttle alone brings the camera back here, as the velocity was never set forward
        // again.
        Assert.Equal(-6f, rig.along, 0.01f);
    }

    [Fact]
    public void Standing_still_keeps_the_camera_on_the_side_it_was_on()
    {
        var rig = new ChaseRig();
        rig.follow.GetTarget(rig.car.transform);
        // Reversing first puts the camera in front, so that staying there can be told from the
        // normal place behind.
        _host.SetAxis("Vertical", -1f);
        rig.body.velocity = new Vector3(0, 0, -4);
        _host.Step(3);
        Assert.Equal(6f, rig.along, 0.01f);

        rig.body.velocity = Vector3.Zero;
        _host.SetAxis("Vertical", 1f); // throttle forward, but the car has not moved yet
        _host.Step(10);
        // Guards the premise: if the throttle had got the body moving, this would no longer be a
        // test of standing still.
        Assert.True(rig.body.velocity.Length() <= 0.1f);
        Assert.Equal(0f, rig.follow.ChangCameraSpeed);
        Assert.Equal(6f, rig.along, 0.01f);
    }

    [Fact]
    public void Turning_from_350_to_10_degrees_swings_the_yaw_up_through_360()
    {
        var rig = new ChaseRig();
        rig.car.transform.eulerAngles = new Vector3(0, 350, 0);
        // Starts the smoothed yaw at the car's own heading, so the only turn measured is the one
        // from 350 to 10.
        rig.follow.SmoothDegree = 350f;
        rig.follow.GetTarget(rig.car.transform);
        rig.car.transform.eulerAngles = new Vector3(0, 10, 0);
        _host.Step();
        Assert.Equal(352f, rig.follow.SmoothDegree, 0.01f); // a tenth of the 20 degrees (5 per second at 0.02 s)
        var last = rig.follow.SmoothDegree;
        for (var i = 0; i < 200; i++)
        {
            _host.Step();
            // A yaw that wrapped to 0, or took the long way back down to 10, would fail here.
            Assert.True(rig.follow.SmoothDegree >= last, $"the yaw fell back to {rig.follow.SmoothDegree}");
            last = rig.follow.SmoothDegree;
        }
        // 370 is the heading of 10 plus one full turn; the smoothed value is not wrapped back
        // under 360.
        Assert.Equal(370f, rig.follow.SmoothDegree, 0.01f);
        var behind = -rig.car.transform.forward * 6f + new Vector3(0, 2, 0);
        Assert.True(Vector3.Distance(rig.car.transform.position + behind, rig.rig) < 0.01f);
    }

    [Fact]
    public void One_frame_of_drag_keeps_the_swung_position_for_RotationModeTime_then_snaps_back()
    {
        var rig = new ChaseRig();
        rig.follow.GetTarget(rig.car.transform);
        _host.Step();
        _host.SetAxis("Mouse X", 45f); // 45 × 100 × 0.02 = 90 degrees of swing
        _host.Step();
        _host.SetAxis("Mouse X", 0f);
        Assert.Equal(90f, rig.follow.RotationInput.X, 0.01f);
        // The usual offset (0, 2, -6) turned by 90 degrees about the vertical axis gives (-6, 2,
        // 0).
        Assert.Equal(new Vector3(-6, 2, 0), rig.rig, new Vector3Comparer(0.01f));

        // With the next single frame this makes 0.92 s since the drag, still within the hold; the
        // later 0.12 s brings it to 1.04 s, past the snap back.
        _host.StepSeconds(0.9f);
        rig.car.transform.position = new Vector3(0, 0, 5); // still swung, still following
        _host.Step();
        Assert.Equal(new Vector3(-6, 2, 5), rig.rig, new Vector3Comparer(0.01f));
        Assert.True(rig.follow.ElapsedTime > 0f);

        _host.StepSeconds(0.12f);
        Assert.Equal(Vector3.Zero, rig.follow.RotationInput);
        // The car stands at z = 5, so the normal place 6 behind it is z = -1.
        Assert.Equal(new Vector3(0, 2, -1), rig.rig, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void A_drifting_car_shakes_the_camera_every_frame_of_the_drift()
    {
        var rig = new ChaseRig();
        rig.follow.GetTarget(rig.car.transform);
        _host.Step(3);
        Assert.Equal(0, rig.listener.activeImpulses);
        rig.drift.drifting = true;
        _host.Step(4);
        // One impulse for each drifting frame, and the first is still alive when the fourth
        // starts.
        Assert.Equal(4, rig.listener.activeImpulses);
        Assert.NotEqual(rig.rig, rig.camera.transform.position); // the brain shows the rig's place, shaken
        rig.drift.drifting = false;
        // One second without drift is enough for the remaining impulses to die out.
        _host.StepSeconds(1f);
        Assert.Equal(0, rig.listener.activeImpulses);
    }

    [Fact]
    public void Without_a_target_nothing_moves_and_a_missing_target_or_body_is_reported()
    {
        var rig = new ChaseRig();
        rig.follow.transform.position = new Vector3(1, 2, 3);
        _host.SetAxis("Mouse X", 1f);
        _host.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), rig.rig);
        rig.follow.GetTarget(null!);
        Assert.Single(_host.errors);

        var bare = new GameObject("Crate");
        // A target without a rigid body adds a second error, yet it is still followed, as the last
        // position shows.
        rig.follow.GetTarget(bare.transform);
        Assert.Equal(2, _host.errors.Count);
        _host.SetAxis("Mouse X", 0f);
        // Outlasts the hold after a drag, so the earlier mouse input cannot affect the position
        // compared.
        _host.StepSeconds(1.2f);
        Assert.Equal(new Vector3(0, 2, -6), rig.rig, new Vector3Comparer(0.01f));
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance applies to the straight-line distance between the points, not to each axis.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code, which only a
    /// constant can ensure here.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
