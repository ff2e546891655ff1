/*
 * Checks that an await inside a behaviour resumes through the engine's frame loop and not through
 * whatever SynchronizationContext the calling code had installed. The test puts its own context in
 * place after the host exists, steps a frame so the behaviour reaches its await, opens the gate
 * and steps again. The behaviour's journal pairs each event with its frame number, which shows
 * when the continuation ran.
 */
namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class AwaitTests
{
    [Fact]
    public void An_await_in_game_code_comes_back_in_a_later_frame_whatever_context_the_caller_installed()
    {
        var previous = SynchronizationContext.Current;
        using var host = new HeadlessHost();
        // Installed after the host is built, so a Step that left the current context alone would
        // let the await capture this one; posted would then rise and "back" would never be
        // recorded.
        var caller = new HoldingContext();
        SynchronizationContext.SetSynchronizationContext(caller);
        try
        {
            var awaiter = new GameObject("awaiter").AddComponent<Awaiter>();
            host.Step();
            Assert.Equal(["awaits"], awaiter.journal.Select(j => j.What));

            awaiter.gate.SetResult();
            host.Step();
            Assert.Equal(["awaits", "back"], awaiter.journal.Select(j => j.What));
            Assert.True(awaiter.journal[1].Frame > awaiter.journal[0].Frame);
            Assert.Equal(0, caller.posted);
            // Step has to hand the caller's context back, not leave the engine's own in place.
            Assert.Same(caller, SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Like a test runner's context: it keeps count of what is posted to it and runs none of it.</summary>
    private sealed class HoldingContext : SynchronizationContext
    {
        public int posted;

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref posted);
    }

    private sealed class Awaiter : Behaviour
    {
        /// <summary>
        /// With asynchronous continuations SetResult cannot run the rest of Wait inline, so "back"
        /// has to come from the following Step.
        /// </summary>
        public readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<(string What, int Frame)> journal = [];
        private bool _started;

        protected override void Update()
        {
            if (!_started)
            {
                _started = true;
                _ = Wait();
            }
        }

        private async Task Wait()
        {
            journal.Add(("awaits", Time.frameCount));
            await gate.Task;
            journal.Add(("back", Time.frameCount));
        }
    }
}
