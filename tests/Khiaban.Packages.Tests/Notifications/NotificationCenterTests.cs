/*
 * Tests scheduling, saving, cancelling, permission and launch intents in NotificationCenter, with
 * a manual clock and a display that only records. A test makes its HeadlessHost first, then calls
 * Begin, which resets the static centre and gives it a clock, a display and a channel. Moving the
 * clock shows nothing by itself: what has fallen due is handled in the next host step. The centre
 * keeps its state in the host's folder, which is how one test carries a schedule from one host to
 * another.
 */
using Khiaban.Engine;
using Khiaban.Packages.Notifications;

namespace Khiaban.Packages.Tests.Notifications;

[Collection("Engine")]
public sealed class NotificationCenterTests
{
    /// <summary>
    /// A fixed start keeps the results independent of when the tests run.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private static readonly NotificationChannel Channel = new() { Id = "default_channel", Name = "Default_Channel" };

    /// <summary>
    /// Call this once the host exists, since the centre's saved state lives in that host's folder.
    /// </summary>
    private static (ManualClock Clock, RecordingDisplay Display) Begin()
    {
        NotificationCenter.ResetForHost();
        var clock = new ManualClock(Start);
        var display = new RecordingDisplay();
        NotificationCenter.Clock = clock;
        NotificationCenter.Display = display;
        NotificationCenter.RegisterChannel(Channel);
        return (clock, display);
    }

    /// <summary>
    /// The fire time is local time read from the test's own clock. The title doubles as intent
    /// data, so a test can find a notification by either, and without a repeat it fires once.
    /// </summary>
    private static LocalNotification At(ManualClock clock, TimeSpan after, string title = "come back", TimeSpan? repeat = null) =>
        new() { Title = title, Text = "متن", IntentData = title, FireTime = clock.GetLocalNow().DateTime + after, RepeatInterval = repeat };

    [Fact]
    public void A_notification_is_shown_at_its_time_and_once()
    {
        using var host = new HeadlessHost();
        var (clock, display) = Begin();
        NotificationCenter.SendNotification(At(clock, TimeSpan.FromMinutes(30)), Channel.Id);

        clock.Advance(TimeSpan.FromMinutes(29));
        host.Step(3);
        Assert.Empty(display.shown);

        // Exactly 30 minutes have now passed, so a notification is due at its time and not only
        // after it. The three frames that follow would reveal a second showing.
        clock.Advance(TimeSpan.FromMinutes(1));
        host.Step(3);
        Assert.Equal("come back", Assert.Single(display.shown).Title);
        Assert.Empty(NotificationCenter.Pending);
    }

    [Fact]
    public void A_repeating_notification_shows_once_per_interval_and_skips_the_ones_it_missed()
    {
        using var host = new HeadlessHost();
        var (clock, display) = Begin();
        // Fires at 1 h and then at 3, 5, 7, 9 and 11 h.
        NotificationCenter.SendNotification(At(clock, TimeSpan.FromHours(1), repeat: TimeSpan.FromHours(2)), Channel.Id);

        clock.Advance(TimeSpan.FromHours(1));
        host.Step();
        clock.Advance(TimeSpan.FromHours(2));
        host.Step();
        Assert.Equal(2, display.shown.Count);

        // A machine asleep for seven hours shows it once on waking, not three times.
        clock.Advance(TimeSpan.FromHours(7));
        // The clock is at 10 h, so 5, 7 and 9 h were all missed. They give one showing, and the
        // next time keeps to the original rhythm: 11 h, not 12.
        host.Step();
        Assert.Equal(3, display.shown.Count);
        Assert.Equal(Start + TimeSpan.FromHours(11), Assert.Single(NotificationCenter.Pending).NextFire);
    }

    [Fact]
    public void Pending_notifications_outlive_the_run_and_what_fell_due_meanwhile_is_not_shown_late()
    {
        var folder = Path.Combine(Path.GetTempPath(), "khiaban-notify-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposing the first host at the end of this block stands for the end of a run; the
            // folder stays for the second one.
            using (var first = new HeadlessHost(folder))
            {
                var (clock, _) = Begin();
                NotificationCenter.SendNotification(At(clock, TimeSpan.FromHours(1), "soon"), Channel.Id);
                NotificationCenter.SendNotification(At(clock, TimeSpan.FromHours(5), "later"), Channel.Id);
                NotificationCenter.SendNotification(At(clock, TimeSpan.FromHours(1), "daily", TimeSpan.FromDays(1)), Channel.Id);
            }
            // Saving goes through files with this suffix, and none may be left once the run is
            // over.
            Assert.Empty(Directory.GetFiles(folder, NotificationCenter.StateFileName + ".saving*"));

            using var second = new HeadlessHost(folder);
            // The reset comes after the second host is made, so the centre picks up what the first
            // run saved in the shared folder.
            NotificationCenter.ResetForHost();
            // Two hours after the start, "soon" is an hour late and is dropped, "later" still
            // waits for 5 h, and "daily" moves on from 1 h to 25 h.
            var clock2 = new ManualClock(Start + TimeSpan.FromHours(2));
            NotificationCenter.Clock = clock2;
            var display = new RecordingDisplay();
            NotificationCenter.Display = display;
            second.Step();

            Assert.Empty(display.shown);
            Assert.Equal(["later", "daily"], NotificationCenter.Pending.Select(p => p.Notification.Title));
            Assert.Equal(Start + TimeSpan.FromHours(25), NotificationCenter.Pending[1].NextFire);
            // The channel was not registered in this run, so it can only come from the saved
            // state.
            Assert.NotNull(NotificationCenter.GetChannel(Channel.Id));
        }
        finally
        {
            // The second host belongs to the try block and is disposed before this runs, so the
            // folder is no longer in use by it.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Cancelling_empties_the_schedule_and_takes_shown_ones_off_the_screen()
    {
        using var host = new HeadlessHost();
        var (clock, display) = Begin();
        // No delay means it is due in the very next step, while the other stays on the schedule.
        NotificationCenter.SendNotification(At(clock, TimeSpan.Zero, "now"), Channel.Id);
        NotificationCenter.SendNotification(At(clock, TimeSpan.FromHours(3), "later"), Channel.Id);
        host.Step();

        NotificationCenter.CancelAllScheduledNotifications();
        Assert.Empty(NotificationCenter.Pending);
        // Clearing the schedule leaves what is already on the screen alone.
        Assert.Empty(display.closed);

        NotificationCenter.CancelAllDisplayedNotifications();
        Assert.Equal([1u], display.closed);
        NotificationCenter.CancelAllNotifications();
        // Still one entry: a notification that has been closed is not closed a second time.
        Assert.Single(display.closed);
    }

    [Fact]
    public void Sending_on_an_unknown_channel_is_refused_in_the_log()
    {
        using var host = new HeadlessHost();
        var (clock, _) = Begin();
        // A refused send returns -1 and logs an error naming the channel; it does not throw.
        Assert.Equal(-1, NotificationCenter.SendNotification(At(clock, TimeSpan.FromMinutes(1)), "no_such_channel"));
        Assert.Contains(host.errors, e => e.Contains("no_such_channel"));
        Assert.Empty(NotificationCenter.Pending);
    }

    [Fact]
    public void A_permission_is_kept_as_answered_and_a_refusal_shows_nothing()
    {
        using var host = new HeadlessHost();
        var (clock, display) = Begin();
        // False here means only that nobody has been asked yet. The other tests show notifications
        // without any answer, so it takes a refusal to hold them back.
        Assert.False(NotificationCenter.HasPermission(NotificationCenter.PostNotificationsPermission));

        NotificationCenter.PermissionPrompt = _ => false;
        NotificationCenter.RequestPermission(NotificationCenter.PostNotificationsPermission);
        Assert.False(NotificationCenter.HasPermission(NotificationCenter.PostNotificationsPermission));
        NotificationCenter.SendNotification(At(clock, TimeSpan.Zero), Channel.Id);
        host.Step();
        Assert.Empty(display.shown);

        NotificationCenter.PermissionPrompt = _ => true;
        NotificationCenter.RequestPermission(NotificationCenter.PostNotificationsPermission);
        // The reset drops what is in memory, so the granted answer must come back from what was
        // saved.
        NotificationCenter.ResetForHost();
        Assert.True(NotificationCenter.HasPermission(NotificationCenter.PostNotificationsPermission));
    }

    [Fact]
    public void The_launch_intent_names_the_pending_notification_it_came_from()
    {
        using var host = new HeadlessHost();
        var (clock, _) = Begin();
        var id = NotificationCenter.SendNotification(At(clock, TimeSpan.FromHours(1), "gift"), Channel.Id);

        // The text is matched against the intent data of pending notifications, which gives the id
        // and title of the one it came from.
        NotificationCenter.SetLaunchIntent("gift");
        var intent = NotificationCenter.GetLastNotificationIntent();
        Assert.Equal((id, "gift", "gift"), (intent!.Id, intent.Notification.Title, intent.Notification.IntentData));

        // With no match the intent still carries the text, under id 0.
        NotificationCenter.SetLaunchIntent("unknown");
        Assert.Equal((0, "unknown"), (NotificationCenter.GetLastNotificationIntent()!.Id, NotificationCenter.GetLastNotificationIntent()!.Notification.IntentData));

        // Null clears the intent set before it.
        NotificationCenter.SetLaunchIntent(null);
        Assert.Null(NotificationCenter.GetLastNotificationIntent());
    }
}
