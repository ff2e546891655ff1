/*
 * Switches a popup queue off in the middle of a display and back on, either by its component or by
 * its whole object, with the second message posted during or after the gap. It then samples the
 * screen once per frame and judges the whole sequence, so an overlap of even one frame shows up.
 */
using Khiaban.Engine;
using static Khiaban.Game.Tests.online.PopupScene;

namespace Khiaban.Game.Tests.online;

/// <summary>Switching the popup queue off and on again never leaves two displays running.</summary>
[Collection("Engine")]
public sealed class PopupQueuePauseTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("component", false)]
    [InlineData("component", true)]
    [InlineData("object", false)]
    [InlineData("object", true)]
    public void After_an_off_and_on_the_queue_shows_one_message_at_a_time_each_for_its_whole_time(string off, bool postWhileOff)
    {
        var queue = Queue(1f, 1f);
        queue.Notice(Message(0, 0.1f, "A"));
        // Two frames of 0.02 s use up 0.04 s of A's 0.1 s, so the switch comes while A is showing.
        _host.Step(2);
        if (off == "component")
        {
            queue.enabled = false;
        }
        else
        {
            queue.gameObject.SetActive(false);
        }
        _host.Step();
        if (postWhileOff)
        {
            queue.Notice(Message(1, 0.1f, "B"));
        }
        _host.Step();
        // Both switches are set whichever one was off; setting the other changes nothing.
        queue.enabled = true;
        queue.gameObject.SetActive(true);
        if (!postWhileOff)
        {
            queue.Notice(Message(1, 0.1f, "B"));
        }

        var seen = new List<string> { Shown(queue) };
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            seen.Add(Shown(queue));
        }
        // Shown adds one digit per active panel and the titles have none, so two digits mean two
        // panels. B's 0.1 s must fill at least 0.1 / 0.02 = 5 samples.
        Assert.All(seen, s => Assert.True(s.Count(char.IsDigit) <= 1, $"two panels up at once: {string.Join(", ", seen)}"));
        Assert.True(seen.Count(s => s == "B 1") >= 5, $"B was cut short: {string.Join(", ", seen)}");
        Assert.True(seen.IndexOf("B 1") > seen.LastIndexOf("A 0"), $"B came before A had ended: {string.Join(", ", seen)}");
        Assert.Equal("-", seen[^1]);
        Assert.Empty(queue.CurrentNotifications);
    }
}
