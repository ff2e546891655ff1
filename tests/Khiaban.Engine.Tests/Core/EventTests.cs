/*
 * Checks the order and lifetime of GameEvent listeners: persistent ones against runtime ones, and
 * additions made while an invoke is running.
 */
namespace Khiaban.Engine.Tests.Core;

public class EventTests
{
    [Fact]
    public void Persistent_listeners_run_first_and_survive_RemoveAllListeners()
    {
        var calls = new List<string>();
        var e = new GameEvent<int>();
        e.AddListener(v => calls.Add("runtime" + v));
        e.AddPersistentListener(v => calls.Add("scene" + v));
        e.Invoke(1);
        e.RemoveAllListeners();
        e.Invoke(2);
        Assert.Equal(["scene1", "runtime1", "scene2"], calls);
        Assert.Equal(1, e.GetPersistentEventCount());
    }

    [Fact]
    public void A_listener_added_during_invoke_waits_for_the_next_invoke()
    {
        var calls = 0;
        var e = new GameEvent();
        // Each invoke adds one more counting listener: the first call counts 0, the second runs
        // the one added before it and counts 1.
        e.AddListener(() => e.AddListener(() => calls++));
        e.Invoke();
        Assert.Equal(0, calls);
        e.Invoke();
        Assert.Equal(1, calls);
    }
}
