/*
 * Checks tween timing, completion, killing and survival across scene loads. The host advances 0.1
 * s a frame, so step counts translate directly into time: ten steps finish a one-second tween.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.Tween;

namespace Khiaban.Game.Tests.Packages;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_move_eases_out_and_lands_exactly_on_its_target_at_the_end()
    {
        var box = new GameObject("box");
        var done = 0;
        var tween = Tweens.Move(box.transform, new Vector3(10, 0, 0), 1f).OnComplete(() => done++);
        // Half the duration has passed; a linear move would be at 5, so anything beyond that shows
        // the ease-out.
        _host.Step(5);
        Assert.Equal(Tween.DefaultEase, tween.ease);
        Assert.InRange(box.transform.position.X, 5.01f, 9.99f); // ahead of a linear move at half time
        _host.Step(5);
        Assert.Equal(new Vector3(10, 0, 0), box.transform.position);
        Assert.False(tween.isActive);
        // Steps past the end show that the completion callback is not repeated.
        _host.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Game_time_tweens_stop_at_time_scale_zero_and_unscaled_ones_go_on()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Time.timeScale = 0f;
        // Five frames are 0.5 s of unscaled time, which a linear one-second tween turns into 0.5;
        // the scaled one gets no time at all.
        _host.Step(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 0.001f);
    }

    [Fact]
    public void Killed_tweens_and_tweens_of_destroyed_targets_stop_and_the_runner_outlives_scene_loads()
    {
        SceneManager.RegisterScene("Next", _ => new GameObject("next"));
        var a = new GameObject("a");
        var b = new GameObject("b");
        var moveA = Tweens.Move(a.transform, Vector3.One, 1f);
        Tweens.Move(b.transform, Vector3.One, 1f);
        _host.Step();
        // Kill returns how many tweens it stopped. The tween on b is not killed by hand: it has to
        // end because its target is destroyed.
        Assert.Equal(1, Tweens.Kill(a.transform));
        EngineObject.Destroy(b);
        // Taken after one step, so the box is part of the way along and must stay there, without
        // jumping to its target.
        var left = a.transform.position;
        _host.Step(3);
        Assert.Equal(left, a.transform.position);
        Assert.False(moveA.isActive);
        Assert.Equal(0, Tweens.activeCount);

        _host.LoadScene("Next");
        var value = 0f;
        // Two frames cover the 0.2 s, so reaching 2 proves tweens are still being advanced after
        // the load.
        Tweens.Float(0f, 2f, 0.2f, v => value = v);
        _host.Step(2);
        Assert.Equal(2f, value);
    }
}
