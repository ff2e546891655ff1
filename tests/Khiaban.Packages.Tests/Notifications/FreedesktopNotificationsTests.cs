/*
 * Takes notifications from NotificationCenter through FreedesktopNotifications to a message bus
 * and back. The first test starts a bus and a service, sends one notification, moves the clock to
 * its time, clicks it and closes it, with StepUntil running frames while answers are on their way.
 * The second leaves out the bus or the service and counts the warnings. The centre's state is
 * static, so both tests reset it before use and again at the end.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Packages.Notifications;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Packages.Tests.Notifications;

/// <summary>The real path: a private session bus, a notification service of the test's own on it.</summary>
[Collection("Engine")]
public sealed class FreedesktopNotificationsTests
{
    private static readonly NotificationChannel Channel = new() { Id = "default_channel", Name = "Default_Channel", Importance = 3 };

    // The bus answers on its own threads; frames go on until the answer is in, a few seconds at most.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }
            host.Step();
            // Gives the bus threads time to work between frames.
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public async Task A_due_notification_reaches_the_service_and_its_click_becomes_the_intent()
    {
        // These are disposed in reverse order: the host first, then the service, and the bus they
        // talk over last.
        using var bus = new SessionBus();
        using var service = await TestNotificationService.StartAsync(bus.address);
        using var host = new HeadlessHost();
        NotificationCenter.ResetForHost();
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        NotificationCenter.Clock = clock;
        NotificationCenter.Display = new FreedesktopNotifications(bus.address);
        NotificationCenter.RegisterChannel(Channel);
        NotificationCenter.SendNotification(new LocalNotification
        {
            Title = "بنزین رایگان",
            Text = "برگرد و باک را پر کن",
            SmallIcon = "khiaban",
            IntentData = "fuel",
            FireTime = clock.GetLocalNow().DateTime + TimeSpan.FromMinutes(10),
        }, Channel.Id);

        // Frames alone must not bring it up: the manual clock has not moved, so it is still ten
        // minutes away.
        host.Step(5);
        Assert.Empty(service.shown);
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True(StepUntil(host, () => !service.shown.IsEmpty), "nothing reached the notification service");

        var shown = Assert.Single(service.shown);
        Assert.Equal(("خیابان", "khiaban", "بنزین رایگان", "برگرد و باک را پر کن"), (shown.AppName, shown.Icon, shown.Summary, shown.Body));
        Assert.Equal("default", shown.Actions[0]);
        // The channel's importance of 3 goes out as urgency 1, and the hint has to be sent as a
        // byte.
        Assert.Equal((byte)1, shown.Hints["urgency"].GetByte());

        // Being shown does not set an intent; only the click does.
        Assert.Null(NotificationCenter.GetLastNotificationIntent());
        service.Click(shown.Id);
        Assert.True(StepUntil(host, () => NotificationCenter.GetLastNotificationIntent() is not null), "the click did not come back");
        Assert.Equal("fuel", NotificationCenter.GetLastNotificationIntent()!.Notification.IntentData);

        Assert.True(StepUntil(host, () => NotificationCenter.Pending.Count == 0));
        NotificationCenter.CancelAllDisplayedNotifications();
        Assert.True(StepUntil(host, () => !service.closed.IsEmpty), "the shown notification was not closed");
        // The close request must carry the id under which the service showed it.
        Assert.Equal(shown.Id, Assert.Single(service.closed));
        NotificationCenter.ResetForHost();
    }

    [Theory]
    [InlineData(false, "no session bus")]
    [InlineData(true, "no notification service")]
    public void Without_a_bus_or_a_service_nothing_is_shown_and_the_log_says_so_once(bool withBus, string expected)
    {
        using var bus = withBus ? new SessionBus() : null;
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        void OnLog(LogType type, string message)
        {
            // Other warnings the engine may log are left out, so the count covers notifications
            // alone.
            if (type == LogType.Warning && message.StartsWith("Notifications:", StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        }
        Debug.MessageLogged += OnLog;
        try
        {
            NotificationCenter.ResetForHost();
            NotificationCenter.Display = new FreedesktopNotifications(bus?.address ?? "");
            NotificationCenter.RegisterChannel(Channel);
            for (var i = 0; i < 3; i++)
            {
                // A fire time one second in the past makes each of the three due at once.
                NotificationCenter.SendNotification(new LocalNotification { Title = "t" + i, FireTime = DateTime.Now.AddSeconds(-1) }, Channel.Id);
            }
            Assert.True(StepUntil(host, () => warnings.Count > 0));
            // The first warning ends the wait, so these further frames give a second one the
            // chance to appear.
            host.Step(20);

            var warning = Assert.Single(warnings);
            Assert.Contains(expected, warning);
            // A missing bus or service is a warning, not an error.
            Assert.Empty(host.errors);
        }
        finally
        {
            // The event is static, so the handler would outlive a failed assert if it were not
            // removed here.
            Debug.MessageLogged -= OnLog;
            NotificationCenter.ResetForHost();
        }
    }
}
