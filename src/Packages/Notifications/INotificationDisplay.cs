namespace Khiaban.Packages.Notifications;

/// <summary>Where a due notification is shown: the desktop's notification service, or a test's stand-in.</summary>
public interface INotificationDisplay : IDisposable
{
    /// <summary>Shows it; the service's id for it, or none when nothing was shown.</summary>
    Task<uint?> ShowAsync(NotificationChannel channel, LocalNotification notification);

    /// <summary>Takes a shown notification off the screen; nothing when it is already gone.</summary>
    Task CloseAsync(uint shownId);

    /// <summary>Called with a shown notification's id when the player clicks it.</summary>
    Action<uint>? Opened { get; set; }
}
