using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.Notifications;

namespace Khiaban.Game.online;

/// <summary>
/// Local notifications scheduled from the remote constants while the player is away: the list is
/// sent afresh at every focus loss, timed from that moment, and the notification that opened the
/// game may open its link and stop itself for good.
/// </summary>
public class AndroidNotifications : Behaviour
{
    public const string Permission = NotificationCenter.PostNotificationsPermission;
    public const string ChannelId = "default_channel";

    public NotificationChannel channel = new()
    {
        Id = ChannelId,
        Name = "Default_Channel",
        Description = "General Notifications",
        Group = null,
        Importance = 3,
        CanBypassDnd = false,
        CanShowBadge = false,
        EnableLights = true,
        EnableVibration = true,
        VibrationPattern = null,
        LockScreenVisibility = 0,
    };

    /// <summary>Appended to an entry's title for the preference key that stops it for good.</summary>
    public string NotificationSaveName = "NotificationSave";

    protected override void Start()
    {
        if (!NotificationCenter.HasPermission(Permission))
        {
            NotificationCenter.RequestPermission(Permission);
        }
        NotificationCenter.RegisterChannel(channel);
        CheckNotificationActionEvent();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            CheckNotificationActionEvent();
        }
        else
        {
            Schedule();
        }
    }

    private void CheckNotificationActionEvent()
    {
        if (NotificationCenter.GetLastNotificationIntent() is not { } intent)
        {
            return;
        }
        foreach (var entry in GrabOnlineValues.ConstValues.Notifications)
        {
            if (entry.IntentData != intent.Notification.IntentData)
            {
                continue;
            }
            if (entry.OpenLink)
            {
                Application.OpenURL(entry.Link);
            }
            if (entry.OneTime)
            {
                PlayerPrefs.SetInt(entry.Title + NotificationSaveName, 0);
            }
        }
    }

    private void Schedule()
    {
        NotificationCenter.CancelAllNotifications();
        NotificationCenter.CancelAllScheduledNotifications();
        NotificationCenter.CancelAllDisplayedNotifications();
        var now = NotificationCenter.Clock.GetLocalNow().DateTime;
        foreach (var entry in GrabOnlineValues.ConstValues.Notifications)
        {
            // The record's default list holds blank entries; a blank notification tells the player nothing.
            if (PlayerPrefs.HasKey(entry.Title + NotificationSaveName) || (string.IsNullOrWhiteSpace(entry.Title) && string.IsNullOrWhiteSpace(entry.Text)))
            {
                continue;
            }
            NotificationCenter.SendNotification(ToLocal(entry, now), ChannelId);
        }
    }

    /// <summary>The notification an entry of the remote list makes when the player leaves at <paramref name="now"/>.</summary>
    internal static LocalNotification ToLocal(NotificationInstance entry, DateTime now) => new()
    {
        Title = entry.Title ?? "",
        Text = entry.Text ?? "",
        SmallIcon = entry.SmallIcon ?? "",
        LargeIcon = entry.LargeIcon ?? "",
        IntentData = entry.IntentData ?? "",
        FireTime = now + Span(entry.FireTime),
        RepeatInterval = entry.Repeatable ? Span(entry.RepeatTime) : null,
    };

    /// <summary>The longest wait a remote entry may ask for; past it, a number is a mistake, not a plan.</summary>
    public static readonly TimeSpan MaxSpan = TimeSpan.FromDays(366);

    /// <summary>Hours, minutes and seconds, each cut to a whole number; held within <see cref="MaxSpan"/> either way.</summary>
    internal static TimeSpan Span(Vector3 hms)
    {
        var seconds = (Math.Truncate((double)hms.X) * 3600) + (Math.Truncate((double)hms.Y) * 60) + Math.Truncate((double)hms.Z);
        if (double.IsNaN(seconds))
        {
            return TimeSpan.Zero;
        }
        return TimeSpan.FromSeconds(Math.Clamp(seconds, -MaxSpan.TotalSeconds, MaxSpan.TotalSeconds));
    }

    /// <summary>One notification of the remote list.</summary>
    [Serializable]
    public struct NotificationInstance
    {
        public string Title = "";
        public string Text = "";
        public string SmallIcon = "";
        public string LargeIcon = "";

        /// <summary>Handed back by the system when the player opens the game from this notification.</summary>
        public string IntentData = "";

        /// <summary>Hours, minutes and seconds after leaving the game.</summary>
        public Vector3 FireTime;
        public bool Repeatable;

        /// <summary>Hours, minutes and seconds between repeats.</summary>
        public Vector3 RepeatTime;
        public bool OpenLink;
        public string Link = "";
        public bool OneTime;

        public NotificationInstance()
        {
        }
    }
}
