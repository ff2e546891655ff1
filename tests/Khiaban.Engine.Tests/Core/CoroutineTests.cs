/*
 * Checks when coroutines advance, what they can wait on and what ends them. Routines write to the
 * log of a Runner behaviour, and the tests compare that log after stepping a host whose frames
 * last 0.1 s, so waits can be counted in frames. StartCoroutine runs a routine up to its first
 * yield inside the call; later parts run only during Step. The last test covers async methods,
 * whose continuations are run by the same frame loop.
 */
using System.Collections;

namespace Khiaban.Engine.Tests.Core;

public sealed class Runner : Behaviour
{
    public readonly List<string> log = [];
}

[Collection("Engine")]
public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    /// <summary>
    /// Field initializers run in textual order, so the host exists before this object is created.
    /// </summary>
    private readonly Runner _runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs on both sides of a single yield, so the log tells whether the given wait has ended.
    /// </summary>
    private IEnumerator Waits(object wait, string label)
    {
        _runner.log.Add(label + " start");
        yield return wait;
        _runner.log.Add(label + " done");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_after_update()
    {
        _runner.StartCoroutine(Waits(null!, "null"));
        Assert.Equal(["null start"], _runner.log);
        _host.Step();
        Assert.Equal(["null start", "null done"], _runner.log);
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_and_real_time_waits_go_on()
    {
        _runner.StartCoroutine(Waits(new WaitForSeconds(1f), "game"));
        _runner.StartCoroutine(Waits(new WaitForSecondsRealtime(1f), "real"));
        Time.timeScale = 0f;
        // Ten frames of 0.1 s make one second of real time, while game time stands still at scale
        // 0.
        _host.Step(10);
        Assert.Contains("real done", _runner.log);
        Assert.DoesNotContain("game done", _runner.log);

        Time.timeScale = 1f;
        // Nine frames give 0.9 s of game time, short of the 1 s wait; the tenth completes it. The
        // frames spent at scale 0 counted for nothing.
        _host.Step(9);
        Assert.DoesNotContain("game done", _runner.log);
        _host.Step();
        Assert.Contains("game done", _runner.log);
    }

    [Fact]
    public void Conditions_nested_routines_and_awaited_coroutines()
    {
        var open = false;
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => open);
            _runner.log.Add("opened");
            yield return Waits(new WaitWhile(() => open), "nested");
            yield return _runner.StartCoroutine(Waits(null!, "inner"));
            _runner.log.Add("outer done");
        }

        _runner.StartCoroutine(Outer());
        _host.Step(3);
        Assert.Empty(_runner.log);
        open = true;
        // One frame sees the condition true, logs "opened" and enters the nested routine, which
        // then blocks because WaitWhile still holds.
        _host.Step();
        Assert.Equal(["opened", "nested start"], _runner.log);
        open = false;
        // Three frames are enough to end the nested wait, start the inner coroutine, pass its
        // one-frame null wait and return to Outer.
        _host.Step(3);
        Assert.Equal(["opened", "nested start", "nested done", "inner start", "inner done", "outer done"], _runner.log);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_deactivated_or_destroyed_or_it_is_stopped()
    {
        IEnumerator Forever(string label)
        {
            while (true)
            {
                _runner.log.Add(label);
                yield return null;
            }
        }

        var other = new GameObject("other").AddComponent<Runner>();
        var stopped = _runner.StartCoroutine(Forever("a"));
        other.StartCoroutine(Forever("b"));
        _host.Step();
        // Two ways to end a routine: "a" is stopped by its handle, "b" by deactivating its object.
        // Neither may log again.
        _runner.StopCoroutine(stopped);
        other.gameObject.SetActive(false);
        _runner.log.Clear();
        _host.Step(3);
        Assert.Empty(_runner.log);

        // Activating the object again does not revive "b": the final log holds only "c", once from
        // StartCoroutine and once from the next frame.
        other.gameObject.SetActive(true);
        other.StartCoroutine(Forever("c"));
        EngineObject.Destroy(other.gameObject);
        _host.Step(3);
        Assert.Equal(["c", "c"], _runner.log); // it still runs in the frame whose end destroys it
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        var routine = _runner.StartCoroutine(Throws());
        // The first step resumes the routine into its throw; the second shows that the loop still
        // runs afterwards.
        _host.Step(2);
        Assert.True(routine.isDone);
        Assert.Contains(_host.errors, e => e.Contains("routine failed"));
    }

    [Fact]
    public void Async_code_resumes_on_the_main_thread_inside_the_frame_loop()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has this id, so a continuation that never ran cannot pass the last
        // assertion.
        var resumedOn = -1;
        async Task Work()
        {
            await Task.Run(() => { });
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var task = Work();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The continuation needs frames to run in, so the loop keeps stepping. The short sleep
        // gives the pool thread time, and the deadline turns a hang into a failure.
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
    }
}
