namespace Khiaban.Packages.Notifications;

/// <summary>One notification to show at <see cref="FireTime"/> and, with a repeat interval, again after each interval.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";

    /// <summary>Handed back as the intent when the player opens the game from this notification.</summary>
    public string IntentData { get; init; } = "";

    /// <summary>Local time of the first showing.</summary>
    public DateTime FireTime { get; init; }

    /// <summary>None for a notification shown once.</summary>
    public TimeSpan? RepeatInterval { get; init; }
}
