/*
 * Checks that an ImpulseListener offsets its object while impulses from an ImpulseSource last,
 * stays within its limit and leaves nothing behind. One test puts the listener beside a
 * CameraBrain, which places the camera at the view; the other has a listener on a bare object.
 * Impulses are sent between steps and read back from the transform after the next step.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Packages.Tests.CameraRig;

[Collection("Engine")]
public sealed class ImpulseTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_shake_moves_the_shown_camera_then_dies_out_to_exactly_the_unshaken_pose()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.AddComponent<CameraBrain>();
        var listener = camera.gameObject.AddComponent<ImpulseListener>();
        var view = new GameObject("View").AddComponent<VirtualCamera>();
        view.transform.position = new Vector3(0, 2, -5);
        var source = new GameObject("Shaker").AddComponent<ImpulseSource>();
        source.amplitude = 0.2f;
        source.duration = 0.5f;
        _host.Step();
        Assert.Equal(view.transform.position, camera.transform.position);

        source.GenerateImpulse(Vector3.UnitY);
        var largest = 0f;
        for (var i = 0; i < 10; i++)
        {
            _host.Step();
            // The view never moves, so the difference between the two positions is the shake
            // alone.
            var off = camera.transform.position - view.transform.position;
            Assert.True(off.Length() <= listener.maxDisplacement + 1e-5f);
            Assert.True(MathF.Abs(off.X) < 1e-5f && MathF.Abs(off.Z) < 1e-5f, "the shake follows its velocity's direction");
            largest = MathF.Max(largest, off.Length());
        }
        Assert.True(largest > 0.02f);

        // With the 0.2 s of the loop this makes 0.7 s, past the impulse's 0.5 s.
        _host.StepSeconds(0.5f);
        Assert.Equal(0, listener.activeImpulses);
        // Compared without a tolerance: an offset that built up from frame to frame would show
        // here.
        Assert.Equal(view.transform.position, camera.transform.position);
        Assert.Equal(view.transform.rotation, camera.transform.rotation);
    }

    [Fact]
    public void A_paused_game_holds_the_shake_still_and_many_shakes_stay_within_the_limit()
    {
        var listener = new GameObject("Listener").AddComponent<ImpulseListener>();
        listener.maxDisplacement = 0.3f;
        var source = new GameObject("Shaker").AddComponent<ImpulseSource>();
        source.amplitude = 1f;
        source.duration = 1f;
        _host.Step();
        // The 30 frames take 0.6 s and each impulse lasts 1 s, so all of them overlap. The limit
        // must therefore hold for their sum, not just for each one.
        for (var i = 0; i < 30; i++)
        {
            source.GenerateImpulse(new Vector3(1, 1, 0));
            _host.Step();
            Assert.True(listener.transform.position.Length() <= 0.3f + 1e-5f);
        }

        Time.timeScale = 0f;
        // One frame runs with time stopped before the pose is taken, and the next ten must leave
        // it unchanged.
        _host.Step();
        var held = listener.transform.position;
        _host.Step(10);
        Assert.Equal(held, listener.transform.position);

        Time.timeScale = 1f;
        // Longer than the 1 s of the last impulse sent, so even that one has run out.
        _host.StepSeconds(1.1f);
        Assert.Equal(0, listener.activeImpulses);
        // No brain rewrites this object's pose, so the listener has to undo its own offset. Adding
        // and subtracting floats may leave a tiny rest, hence the tolerance.
        Assert.True(listener.transform.position.Length() < 1e-5f, "a listener alone takes its shake back off its object");
    }
}
