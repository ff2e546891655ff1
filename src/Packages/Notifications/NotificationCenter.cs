using Khiaban.Engine;

namespace Khiaban.Packages.Notifications;

/// <summary>
/// Local notifications on the desktop: sent ones wait in a file in the data folder and are shown
/// through <see cref="Display"/> when their time comes, as long as the game runs (in the background
/// too). The notification that opened the game comes from the command line, or is the one the
/// player clicked while the game ran.
/// </summary>
public static class NotificationCenter
{
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";
    public const string StateFileName = "notifications.json";

    /// <summary>The shortest repeat; a shorter interval would fill the screen.</summary>
    public static readonly TimeSpan MinimumRepeat = TimeSpan.FromMinutes(1);

    private static NotificationState? _state;
    private static string _statePath = "";
    private static INotificationDisplay? _display;
    private static NotificationIntent? _lastIntent;
    private static GameObject? _delivery;
    private static bool _delivering;

    /// <summary>The wall clock the fire times are read on; tests set their own.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Answers a permission request. A desktop has no permission dialog: what the player allows is
    /// up to the notification service, so the default grants.
    /// </summary>
    public static Func<string, bool> PermissionPrompt { get; set; } = static _ => true;

    /// <summary>Where due notifications are shown; the session bus's notification service unless set.</summary>
    public static INotificationDisplay Display
    {
        get => _display ??= Attach(new FreedesktopNotifications());
        set
        {
            if (!ReferenceEquals(_display, value))
            {
                _display?.Dispose();
                _display = Attach(value);
            }
        }
    }

    /// <summary>Sent and not yet shown for the last time, soonest first.</summary>
    public static IReadOnlyList<PendingNotification> Pending => [.. State.Pending.OrderBy(p => p.NextFire)];

    /// <summary>Forgets the run: every host starts with the state of its own data folder.</summary>
    public static void ResetForHost()
    {
        _display?.Dispose();
        _display = null;
        _state = null;
        _lastIntent = null;
        _delivery = null;
        Clock = TimeProvider.System;
        PermissionPrompt = static _ => true;
    }

    public static bool HasPermission(string permission) => State.Permissions.TryGetValue(permission, out var granted) && granted;

    /// <summary>Asks once more and keeps the answer; the caller does not wait for it.</summary>
    public static void RequestPermission(string permission)
    {
        var granted = PermissionPrompt(permission);
        State.Permissions[permission] = granted;
        Save();
        Debug.Log($"Notifications: permission {permission} {(granted ? "granted" : "refused")}.");
    }

    public static void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        State.Channels[channel.Id] = channel;
        Save();
    }

    public static NotificationChannel? GetChannel(string id) => State.Channels.GetValueOrDefault(id);

    /// <summary>Schedules it on a registered channel; its id, or -1 (with a log line) when the channel is unknown.</summary>
    public static int SendNotification(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!State.Channels.ContainsKey(channelId))
        {
            Debug.LogError($"Notifications: \"{notification.Title}\" is not sent: no channel \"{channelId}\" is registered.");
            return -1;
        }
        if (notification.RepeatInterval is { } repeat && repeat < MinimumRepeat)
        {
            Debug.LogWarning($"Notifications: \"{notification.Title}\" asks to repeat every {repeat}; it repeats every {MinimumRepeat} instead.");
            notification = notification with { RepeatInterval = MinimumRepeat };
        }
        var id = ++State.LastId;
        var fire = new DateTimeOffset(DateTime.SpecifyKind(notification.FireTime, DateTimeKind.Local)).ToUniversalTime();
        State.Pending.Add(new PendingNotification(id, channelId, notification, fire));
        Save();
        EnsureDelivery();
        return id;
    }

    public static void CancelAllNotifications()
    {
        CancelAllScheduledNotifications();
        CancelAllDisplayedNotifications();
    }

    public static void CancelAllScheduledNotifications()
    {
        if (State.Pending.Count > 0)
        {
            State.Pending.Clear();
            Save();
        }
    }

    public static void CancelAllDisplayedNotifications()
    {
        if (State.Shown.Count == 0)
        {
            return;
        }
        foreach (var shown in State.Shown)
        {
            _ = Display.CloseAsync(shown.ServiceId);
        }
        State.Shown.Clear();
        Save();
    }

    /// <summary>The notification through which the game was opened, or none.</summary>
    public static NotificationIntent? GetLastNotificationIntent() => _lastIntent;

    /// <summary>The intent data the game was started with (from its command line); none or empty for an ordinary start.</summary>
    public static void SetLaunchIntent(string? intentData)
    {
        if (string.IsNullOrEmpty(intentData))
        {
            _lastIntent = null;
            return;
        }
        var known = State.Pending.FirstOrDefault(p => p.Notification.IntentData == intentData);
        _lastIntent = known is not null
            ? new NotificationIntent(known.Id, known.ChannelId, known.Notification)
            : new NotificationIntent(0, "", new LocalNotification { IntentData = intentData });
        Debug.Log($"Notifications: the game was opened from a notification (intent \"{intentData}\").");
    }

    /// <summary>Shows every notification whose time has come; a repeating one moves on to its next time after now.</summary>
    public static void DeliverDue()
    {
        var now = Clock.GetUtcNow();
        var due = State.Pending.Where(p => p.NextFire <= now).ToList();
        if (due.Count == 0)
        {
            return;
        }
        State.Pending.RemoveAll(p => p.NextFire <= now);
        // A display that answers at once would save the file once per notification; this saves it once for all.
        _delivering = true;
        try
        {
            foreach (var pending in due)
            {
                if (pending.Notification.RepeatInterval is { } repeat)
                {
                    State.Pending.Add(pending with { NextFire = NextAfter(pending.NextFire, repeat, now) });
                }
                Show(pending);
            }
        }
        finally
        {
            _delivering = false;
        }
        Save();
    }

    private static NotificationState State
    {
        get
        {
            if (_state is null)
            {
                _statePath = Path.Combine(Application.persistentDataPath, StateFileName);
                _state = NotificationState.Load(_statePath);
                DropMissed(_state);
                if (_state.Pending.Count > 0)
                {
                    EnsureDelivery();
                }
            }
            return _state;
        }
    }

    // What came due while the game was closed is stale by now: a one-off is dropped, a repeat
    // waits for its next time.
    private static void DropMissed(NotificationState state)
    {
        var now = Clock.GetUtcNow();
        var missed = state.Pending.Where(p => p.NextFire <= now).ToList();
        state.Pending.RemoveAll(p => p.NextFire <= now);
        foreach (var pending in missed)
        {
            if (pending.Notification.RepeatInterval is { } repeat)
            {
                state.Pending.Add(pending with { NextFire = NextAfter(pending.NextFire, repeat, now) });
            }
        }
        if (missed.Count > 0)
        {
            Debug.Log($"Notifications: {missed.Count} notification(s) came due while the game was closed and are not shown late.");
        }
    }

    // A repeat of years from a time near the end of the calendar has no next time: it waits for ever.
    private static DateTimeOffset NextAfter(DateTimeOffset fired, TimeSpan repeat, DateTimeOffset now)
    {
        var steps = (now - fired).Ticks / repeat.Ticks + 1;
        var next = (Int128)fired.UtcTicks + ((Int128)repeat.Ticks * steps);
        return next > DateTimeOffset.MaxValue.UtcTicks ? DateTimeOffset.MaxValue : new DateTimeOffset((long)next, TimeSpan.Zero);
    }

    private static void Show(PendingNotification pending)
    {
        if (State.Permissions.TryGetValue(PostNotificationsPermission, out var granted) && !granted)
        {
            return;
        }
        var channel = State.Channels.GetValueOrDefault(pending.ChannelId) ?? new NotificationChannel { Id = pending.ChannelId, Name = pending.ChannelId };
        var display = Display;
        var state = _state;
        _ = ShowAsync(display, state, channel, pending);
    }

    private static async Task ShowAsync(INotificationDisplay display, NotificationState? state, NotificationChannel channel, PendingNotification pending)
    {
        try
        {
            if (await display.ShowAsync(channel, pending.Notification) is { } shown && state is not null && ReferenceEquals(state, _state))
            {
                state.Shown.Add(new NotificationState.ShownNotification(shown, pending));
                // A repeat left running for days would otherwise keep every showing.
                if (state.Shown.Count > NotificationState.MaxShown)
                {
                    state.Shown.RemoveRange(0, state.Shown.Count - NotificationState.MaxShown);
                }
                if (!_delivering)
                {
                    Save();
                }
            }
        }
        catch (Exception e)
        {
            // Nothing awaits this task: without this the fault would vanish.
            Debug.LogException(e);
        }
    }

    private static INotificationDisplay Attach(INotificationDisplay display)
    {
        display.Opened = shownId =>
        {
            if (State.Shown.LastOrDefault(s => s.ServiceId == shownId)?.Sent is not { } sent)
            {
                return;
            }
            _lastIntent = new NotificationIntent(sent.Id, sent.ChannelId, sent.Notification);
            Debug.Log($"Notifications: the player opened \"{sent.Notification.Title}\" (intent \"{sent.Notification.IntentData}\").");
        };
        return display;
    }

    private static void EnsureDelivery()
    {
        if (_delivery)
        {
            return;
        }
        _delivery = new GameObject("Notification Delivery");
        EngineObject.DontDestroyOnLoad(_delivery);
        _delivery.AddComponent<NotificationDelivery>();
    }

    private static void Save() => _state?.Save(_statePath);
}
