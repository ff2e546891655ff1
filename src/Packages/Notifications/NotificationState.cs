using System.Text.Json;
using Khiaban.Engine;

namespace Khiaban.Packages.Notifications;

/// <summary>What outlives a run: permissions asked, channels, pending and shown notifications. One file in the data folder, replaced whole.</summary>
internal sealed class NotificationState
{
    private const string TempSuffix = ".saving";

    /// <summary>The most notifications a file may hold waiting; the game sends a handful.</summary>
    internal const int MaxPending = 256;

    /// <summary>The most kept as shown: what a desktop keeps on screen at most.</summary>
    internal const int MaxShown = 64;

    /// <summary>A full list of the most notifications with long texts stays well under this.</summary>
    internal const long MaxFileSize = 4 << 20;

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
        string why;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileSize)
            {
                throw new InvalidDataException($"it is {size} bytes, more than a notification list of this game comes to");
            }
            var state = JsonSerializer.Deserialize<NotificationState>(File.ReadAllBytes(path), Json);
            if (state is not null && state.Permissions is not null && state.Channels is not null && state.Pending is not null && state.Shown is not null)
            {
                state.Pending.RemoveAll(p => p?.Notification is null || p.ChannelId is null);
                state.Shown.RemoveAll(s => s?.Sent?.Notification is null);
                // The center never sends a quicker repeat; a file that says one would show it every frame.
                for (var i = 0; i < state.Pending.Count; i++)
                {
                    if (state.Pending[i].Notification.RepeatInterval is { } repeat && repeat < NotificationCenter.MinimumRepeat)
                    {
                        state.Pending[i] = state.Pending[i] with { Notification = state.Pending[i].Notification with { RepeatInterval = NotificationCenter.MinimumRepeat } };
                    }
                }
                if (state.Pending.Count > MaxPending || state.Shown.Count > MaxShown)
                {
                    // More than the game ever sends: each would be shown and saved one by one, holding up the frame.
                    var copy = DataFiles.KeepCopy(path, out var copied);
                    Debug.LogWarning($"Notifications: {path} holds {state.Pending.Count} pending and {state.Shown.Count} shown notifications; only the {MaxPending} soonest and the {MaxShown} last are kept{(copied ? $", and the file as it was is kept as {copy}" : "")}.");
                    state.Pending = [.. state.Pending.OrderBy(p => p.NextFire).Take(MaxPending)];
                    state.Shown.RemoveRange(0, Math.Max(0, state.Shown.Count - MaxShown));
                }
                return state;
            }
            why = state is null ? "it is JSON null" : "a list is missing";
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
        }
        var aside = DataFiles.KeepAside(path, out var kept);
        Debug.LogWarning(kept
            ? $"Notifications: {path} is not a notification list ({why}); it is kept as {aside} and the game starts with no pending notifications."
            : $"Notifications: {path} is not a notification list ({why}) and could not be moved aside ({aside}); the game starts with no pending notifications.");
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
