namespace Khiaban.Packages.Notifications;

/// <summary>A sent notification waiting for its time; <see cref="NextFire"/> moves on by the interval after each showing.</summary>
public sealed record PendingNotification(int Id, string ChannelId, LocalNotification Notification, DateTimeOffset NextFire);
