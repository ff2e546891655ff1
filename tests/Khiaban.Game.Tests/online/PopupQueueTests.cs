/*
 * Measures the popup queue's order and timing in frames. The host steps 0.02 s per frame, so a
 * show time divided by 0.02 gives the number of samples in which a popup must be seen. PopupScene
 * supplies the queue and the text form of what is on screen, and Run collects those texts.
 */
using Khiaban.Engine;
using static Khiaban.Game.Tests.online.PopupScene;

namespace Khiaban.Game.Tests.online;

[Collection("Engine")]
public sealed class PopupQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Samples once before the first step and once after each, giving frames + 1 entries; a popup
    /// shown straight on posting is thus counted from its first moment.
    /// </summary>
    private List<string> Run(Khiaban.Game.online.Vesk_Notification queue, int frames)
    {
        var seen = new List<string> { Shown(queue) };
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            seen.Add(Shown(queue));
        }
        return seen;
    }

    [Fact]
    public void Three_posts_in_one_frame_are_shown_in_order_each_as_the_previous_one_hides()
    {
        var queue = Queue(1f, 1f);
        Khiaban.Game.online.Vesk_Notification.Notif(Message(0, 0.1f, "A"));
        queue.Notice(Message(1, 0.06f, "B"));
        queue.Notice(Message(0, 0.04f, "C"));

        var seen = Run(queue, 12);
        // 0.1 s, 0.06 s and 0.04 s make 5, 3 and 2 samples, and the remaining 3 of the 13 are
        // empty. No blank sample stands between two popups.
        string[] expected = ["A 0", "A 0", "A 0", "A 0", "A 0", "B 1", "B 1", "B 1", "C 0", "C 0", "-", "-", "-"];
        Assert.Equal(expected, seen);
        Assert.Empty(queue.CurrentNotifications);
    }

    /// <summary>
    /// A message time of 0 falls back to the variant's: 0.3 / 0.02 = 15 frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 15)] // the variant's time
    [InlineData(0.1f, 0.3f, 5)] // the message's own time wins
    [InlineData(2f, 5f, 100)]
    public void A_message_stays_for_its_own_show_time_or_else_its_variants(float messageTime, float variantTime, int frames)
    {
        var queue = Queue(variantTime);
        queue.Notice(Message(0, messageTime, "X"));
        // One frame more than needed, so a popup that overstays is counted too and fails the
        // comparison.
        var seen = Run(queue, frames + 1);
        Assert.Equal(frames, seen.Count(s => s == "X 0"));
    }

    [Fact]
    public void Popups_count_real_time_while_the_game_is_paused_and_a_post_does_not_interrupt_the_one_shown()
    {
        var queue = Queue(1f, 1f);
        // With game time stopped, only a clock that ignores timeScale can end A after its 3 + 2
        // frames.
        Time.timeScale = 0f;
        queue.Notice(Message(0, 0.1f, "A"));
        _host.Step(3);
        queue.Notice(Message(1, 0.1f, "B"));
        Assert.Equal("A 0", Shown(queue));
        _host.Step(2);
        Assert.Equal("B 1", Shown(queue));
        _host.Step(5);
        Assert.Equal("-", Shown(queue));
    }

    [Fact]
    public void A_message_for_a_missing_variant_is_dropped_and_the_queue_goes_on()
    {
        var queue = Queue(1f);
        // The queue has one variant, so type 4 has no panel. The message is gone at once, and
        // "kept" shows without a frame being stepped.
        queue.Notice(Message(4, 0.1f, "lost"));
        queue.Notice(Message(0, 0.1f, "kept"));
        Assert.Equal("kept 0", Shown(queue));
        Assert.Single(queue.CurrentNotifications);
    }
}
