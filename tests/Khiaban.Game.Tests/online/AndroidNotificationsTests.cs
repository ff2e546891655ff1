/*
 * Checks how entries from the online values become local notifications, and what happens when the
 * game is opened from one. Losing focus schedules the entries, counted from that moment; starting
 * and regaining focus look at the launch intent and may open a link or retire a one-time entry.
 * Real time, the screen and the browser are replaced by a hand-moved clock, a recording display
 * and a list of opened addresses. NotificationCenter, Application.UrlOpener, ConstValues and
 * PlayerPrefs are static, so each test sets them before the frame or focus change that reads them.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.online;
using Khiaban.Packages.Notifications;
using static Khiaban.Game.online.GrabOnlineValues;

namespace Khiaban.Game.Tests.online;

[Collection("Engine")]
public sealed class AndroidNotificationsTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2025, 6, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly GameHostFixture _fixture = new();
    private readonly Clock _clock = new() { now = Start };
    private readonly Display _display = new();
    private readonly List<string> _opened = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was in
    /// place before the tests put in their own.
    /// </summary>
    private readonly Action<string> _opener = Application.UrlOpener;

    public AndroidNotificationsTests()
    {
        NotificationCenter.Clock = _clock;
        NotificationCenter.Display = _display;
        Application.UrlOpener = _opened.Add;
    }

    /// <summary>
    /// The opener is static and outlives this object; left in place, later tests would write into
    /// this list.
    /// </summary>
    public void Dispose()
    {
        Application.UrlOpener = _opener;
        _fixture.Dispose();
    }

    /// <summary>
    /// FireTime and RepeatTime hold hours, minutes and seconds in X, Y and Z. Passing no repeat
    /// makes the entry a one-off.
    /// </summary>
    private static AndroidNotifications.NotificationInstance Entry(string title, Vector3 fire, string intent = "", bool oneTime = false, bool openLink = false, Vector3? repeat = null) => new()
    {
        Title = title,
        Text = title + " متن",
        IntentData = intent,
        FireTime = fire,
        OneTime = oneTime,
        OpenLink = openLink,
        Link = "https://example.com/" + title,
        Repeatable = repeat is not null,
        RepeatTime = repeat ?? default,
    };

    /// <summary>
    /// The entries are published before the component exists, and the step lets it start, so a
    /// launch intent that should count at start has to be set before this call.
    /// </summary>
    private AndroidNotifications Begin(params AndroidNotifications.NotificationInstance[] entries)
    {
        ConstValues = new Constant_values { Notifications = entries };
        var component = new GameObject("Notifications").AddComponent<AndroidNotifications>();
        _fixture.host.Step();
        return component;
    }

    /// <summary>
    /// The clock moves while the game is out of focus, so the departure is at the old time and the
    /// return at the new one.
    /// </summary>
    private void LeaveAndReturn(TimeSpan away)
    {
        _fixture.host.SetFocus(false);
        _clock.now += away;
        _fixture.host.Step();
        _fixture.host.SetFocus(true);
        _fixture.host.Step();
    }

    [Fact]
    public void Start_asks_for_the_permission_and_registers_the_one_channel()
    {
        var component = Begin();
        Assert.True(NotificationCenter.HasPermission("android.permission.POST_NOTIFICATIONS"));
        var channel = NotificationCenter.GetChannel("default_channel")!;
        Assert.Equal(("Default_Channel", "General Notifications", 3, 0), (channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        Assert.Equal((false, false, true, true), (channel.CanBypassDnd, channel.CanShowBadge, channel.EnableLights, channel.EnableVibration));
        // The component keeps the very object that was registered, not an equal copy.
        Assert.Same(component.channel, channel);
    }

    [Fact]
    public void Fire_times_are_whole_hours_minutes_and_seconds_after_the_last_departure_one_per_entry()
    {
        // Fractions are dropped part by part: 1.9 hours become 1 hour, 10.7 seconds become 10, and
        // the half minute in the repeat vanishes, leaving 24 hours.
        Begin(Entry("half hour", new Vector3(0f, 30f, 0f)), Entry("an hour", new Vector3(1.9f, 0f, 0f)), Entry("daily", new Vector3(0f, 0f, 10.7f), repeat: new Vector3(24f, 0.5f, 0f)),
            new AndroidNotifications.NotificationInstance());
        // Absences of 2 and 3 seconds bring the clock to Start + 5. Each departure must replace
        // the earlier schedule; otherwise there would be several pending per title, and the
        // dictionary below would fail on duplicate keys.
        LeaveAndReturn(TimeSpan.FromSeconds(2));
        LeaveAndReturn(TimeSpan.FromSeconds(3));
        _fixture.host.SetFocus(false);
        _fixture.host.Step();
        var left = Start + TimeSpan.FromSeconds(5);
        Assert.Empty(_display.shown);

        var pending = NotificationCenter.Pending.ToDictionary(p => p.Notification.Title);
        Assert.Equal(3, pending.Count); // the blank entry of a default list is not sent
        Assert.Equal(left + TimeSpan.FromMinutes(30), pending["half hour"].NextFire);
        Assert.Equal(left + TimeSpan.FromHours(1), pending["an hour"].NextFire);
        Assert.Equal(left + TimeSpan.FromSeconds(10), pending["daily"].NextFire);
        Assert.Equal((TimeSpan?)null, pending["an hour"].Notification.RepeatInterval);
        Assert.Equal(TimeSpan.FromHours(24), pending["daily"].Notification.RepeatInterval);
        Assert.Equal("an hour متن", pending["an hour"].Notification.Text);

        // Away for an hour and a half: each one-off shows once, the repeating one once so far.
        _clock.now = left + TimeSpan.FromMinutes(90);
        _fixture.host.Step();
        Assert.Equal(["an hour", "daily", "half hour"], _display.shown.Select(n => n.Title).Order());
        // The one-offs, due after 30 and 60 minutes, have left the queue, while the daily one,
        // first shown after 10 seconds, waits for its next round.
        Assert.Equal(["daily"], NotificationCenter.Pending.Select(p => p.Notification.Title));
    }

    [Fact]
    public void Opening_the_game_from_a_one_time_notification_stops_it_for_good_also_after_a_restart()
    {
        Begin(Entry("gift", new Vector3(0f, 1f, 0f), "gift", oneTime: true), Entry("other", new Vector3(0f, 1f, 0f), "other"));
        // Set after Begin, so that it is the focus gain, not the start, that handles the tap.
        NotificationCenter.SetLaunchIntent("gift");
        _fixture.host.SetFocus(false);
        _fixture.host.SetFocus(true);
        _fixture.host.Step();
        Assert.True(PlayerPrefs.HasKey("giftNotificationSave"));
        // The stored value is 0, so it is the presence of the key that marks the entry as used;
        // testing the value would miss it.
        Assert.Equal(0, PlayerPrefs.GetInt("giftNotificationSave"));

        _fixture.Restart();
        NotificationCenter.Clock = _clock;
        NotificationCenter.Display = _display;
        // The gift comes back with another fire time and is still left out, because the saved key
        // is built from the intent alone.
        Begin(Entry("gift", new Vector3(0f, 9f, 0f), "gift", oneTime: true), Entry("other", new Vector3(0f, 1f, 0f), "other"));
        _fixture.host.SetFocus(false);
        _fixture.host.Step();
        Assert.Equal(["other"], NotificationCenter.Pending.Select(p => p.Notification.Title));
    }

    [Fact]
    public void Every_entry_with_the_tapped_intent_acts_at_start_and_at_each_focus_gain()
    {
        NotificationCenter.SetLaunchIntent("news");
        Begin(Entry("first", Vector3.One, "news", openLink: true), Entry("second", Vector3.One, "news", openLink: true, oneTime: true), Entry("third", Vector3.One, "else", openLink: true));
        Assert.Equal(["https://example.com/first", "https://example.com/second"], _opened);
        Assert.True(PlayerPrefs.HasKey("secondNotificationSave"));
        // Opening a link does not retire an entry; only the one marked one-time gets a key.
        Assert.False(PlayerPrefs.HasKey("firstNotificationSave"));

        LeaveAndReturn(TimeSpan.FromSeconds(1));
        // The intent is still set on return, so the same two links open again, the one-time
        // entry's included: 2 + 2 = 4.
        Assert.Equal(4, _opened.Count);
    }

    [Fact]
    public void With_an_empty_list_losing_focus_only_cancels()
    {
        Begin(Entry("old", new Vector3(0f, 1f, 0f)));
        _fixture.host.SetFocus(false);
        _fixture.host.SetFocus(true);
        // Coming back does not clear the schedule, so the old entry is still there for the next
        // departure to cancel.
        Assert.Single(NotificationCenter.Pending);
        ConstValues = new Constant_values { Notifications = [] };
        _fixture.host.SetFocus(false);
        Assert.Empty(NotificationCenter.Pending);
    }

    [Fact]
    public void Remote_times_past_the_calendar_or_not_numbers_are_held_to_a_year_and_the_rest_still_go_out()
    {
        // 1e8 hours are over 11,000 years, past the last year a DateTimeOffset can hold, and -1e9
        // hours lie before its first. Such values come with the online entries and must not stop
        // the normal one at the end from being sent.
        Begin(Entry("far", new Vector3(1e8f, 0f, 0f)), Entry("huge", new Vector3(0f, float.MaxValue, 0f)), Entry("nan", new Vector3(float.NaN, 0f, 5f)),
            Entry("past", new Vector3(-1e9f, 0f, 0f)), Entry("infinite repeat", new Vector3(1f, 0f, 0f), repeat: new Vector3(float.PositiveInfinity, 0f, 0f)),
            Entry("normal", new Vector3(0f, 30f, 0f)));
        _fixture.host.SetFocus(false);
        _fixture.host.Step();

        var pending = NotificationCenter.Pending.ToDictionary(p => p.Notification.Title);
        // Six entries less the two shown at once leave four.
        Assert.Equal(4, pending.Count);
        Assert.Equal(Start + AndroidNotifications.MaxSpan, pending["far"].NextFire);
        Assert.Equal(Start + AndroidNotifications.MaxSpan, pending["huge"].NextFire);
        // Not a number waits no time, and a time long past is due: both show at once.
        Assert.Equal(["nan", "past"], _display.shown.Select(n => n.Title).Order());
        Assert.Equal(AndroidNotifications.MaxSpan, pending["infinite repeat"].Notification.RepeatInterval);
        Assert.Equal(Start + TimeSpan.FromMinutes(30), pending["normal"].NextFire);
        Assert.Empty(_fixture.host.errors);
    }

    /// <summary>
    /// Time stands still until a test sets it, however many frames are stepped, which lets fire
    /// times be compared exactly.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset now { get; set; }

        public override DateTimeOffset GetUtcNow() => now;
    }

    private sealed class Display : INotificationDisplay
    {
        public List<LocalNotification> shown { get; } = [];

        public Action<uint>? Opened { get; set; }

        public Task<uint?> ShowAsync(NotificationChannel channel, LocalNotification notification)
        {
            // Ids are the running count, so the first is 1 and no two are alike.
            shown.Add(notification);
            return Task.FromResult<uint?>((uint)shown.Count);
        }

        public Task CloseAsync(uint shownId) => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}
