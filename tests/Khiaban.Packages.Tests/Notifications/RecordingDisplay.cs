/*
 * Stands in for a real display by listing every notification and closed id in call order, and
 * completes each call at once, so tests need not wait.
 */
using Khiaban.Packages.Notifications;

namespace Khiaban.Packages.Tests.Notifications;

/// <summary>A display that keeps what it is asked to show and close.</summary>
public sealed class RecordingDisplay : INotificationDisplay
{
    public List<LocalNotification> shown { get; } = [];
    public List<uint> closed { get; } = [];

    public Action<uint>? Opened { get; set; }

    public Task<uint?> ShowAsync(NotificationChannel channel, LocalNotification notification)
    {
        shown.Add(notification);
        // Counted after the add, so the first id is 1.
        return Task.FromResult<uint?>((uint)shown.Count);
    }

    public Task CloseAsync(uint shownId)
    {
        closed.Add(shownId);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }
}
