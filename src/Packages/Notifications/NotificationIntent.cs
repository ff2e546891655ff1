namespace Khiaban.Packages.Notifications;

/// <summary>The notification through which the player opened the game.</summary>
/// <param name="Id">The id <see cref="NotificationCenter.SendNotification"/> gave it; 0 when it is not one this run knows.</param>
public sealed record NotificationIntent(int Id, string ChannelId, LocalNotification Notification);
