namespace Khiaban.Packages.Notifications;

/// <summary>How the notifications of one channel are presented; registered once, before sending on it.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = "";
    public string? Group { get; init; }

    /// <summary>0 none … 3 default … 4 high, as the mobile services count it.</summary>
    public int Importance { get; init; } = 3;
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public long[]? VibrationPattern { get; init; }

    /// <summary>-1 secret, 0 private, 1 public.</summary>
    public int LockScreenVisibility { get; init; }
}
