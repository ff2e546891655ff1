using System.Text.Json;
using Khiaban.Engine;

namespace Khiaban.Packages.Notifications;

/// <summary>What outlives a run: permissions asked, channels, pending and shown notifications. One file in the data folder, replaced whole.</summary>
internal sealed class NotificationState
{
    private const string TempSuffix = ".saving";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public Dictionary<string, bool> Permissions { get; set; } = [];
    public Dictionary<string, NotificationChannel> Channels { get; set; } = [];
    public List<PendingNotification> Pending { get; set; } = [];

    /// <summary>What is on the screen now, with the service's id of each.</summary>
    public List<ShownNotification> Shown { get; set; } = [];
    public int LastId { get; set; }

    public static NotificationState Load(string path)
    {
        DataFiles.RemoveStaleTemps(path, TempSuffix);
        if (!File.Exists(path))
        {
            return new NotificationState();
        }
        try
        {
            var state = JsonSerializer.Deserialize<NotificationState>(File.ReadAllBytes(path), Json);
            if (state is not null && state.Permissions is not null && state.Channels is not null && state.Pending is not null && state.Shown is not null)
            {
                state.Pending.RemoveAll(p => p?.Notification is null || p.ChannelId is null);
                state.Shown.RemoveAll(s => s?.Sent?.Notification is null);
                return state;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"Notifications: {path} cannot be read ({e.Message}).");
        }
        var aside = DataFiles.KeepAside(path, out var kept);
        Debug.LogWarning(kept
            ? $"Notifications: {path} is not a notification list; it is kept as {aside} and the game starts with no pending notifications."
            : $"Notifications: {path} is not a notification list and could not be moved aside ({aside}); the game starts with no pending notifications.");
        return new NotificationState();
    }

    public void Save(string path)
    {
        var temp = DataFiles.TempPathFor(path, TempSuffix);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, this, Json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DataFiles.TryDelete(temp);
            Debug.LogError($"Notifications: cannot save {path} ({e.Message}); the pending notifications stay in memory for this run.");
        }
    }

    internal sealed record ShownNotification(uint ServiceId, PendingNotification Sent);
}
