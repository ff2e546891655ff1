/*
 * Turns each notification into a D-Bus method call and hands back the id the service replies with,
 * which the caller needs for closing it and for recognising a click. The first show or close call
 * opens the connection and subscribes to clicks; later calls reuse the outcome of that one
 * attempt. Bus failures do not reach the caller as exceptions: they become a null or false result,
 * with a log line for most of them. Message building is kept apart from sending, and the order of
 * writes there must follow the declared signature.
 */
using Khiaban.Engine;
using Tmds.DBus.Protocol;

namespace Khiaban.Packages.Notifications;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on
/// the session bus). Where there is no bus or no service it shows nothing and says so once in the log.
/// </summary>
public sealed class FreedesktopNotifications : INotificationDisplay
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>The action every notification offers: the service sends it back when the notification is clicked.</summary>
    public const string OpenAction = "default";

    private readonly string? _address;
    private readonly string _applicationName;
    private DBusConnection? _connection;
    /// <summary>
    /// The one connection attempt, shared by overlapping calls and kept after it ends, so a failed
    /// attempt also stands for the life of this object.
    /// </summary>
    private Task<bool>? _connecting;
    /// <summary>
    /// Text of the last logged trouble; a successful show clears it, so the same trouble is logged
    /// again if it returns later.
    /// </summary>
    private string? _lastProblem;

    /// <param name="address">The bus to use; the session bus of the environment when none.</param>
    public FreedesktopNotifications(string? address = null, string applicationName = "خیابان")
    {
        _address = address ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        _applicationName = applicationName;
    }

    public Action<uint>? Opened { get; set; }

    public async Task<uint?> ShowAsync(NotificationChannel channel, LocalNotification notification)
    {
        if (await ConnectAsync() is not { } connection)
        {
            return null;
        }
        try
        {
            var id = await connection.CallMethodAsync(NotifyMessage(connection, channel, notification), static (m, _) => m.GetBodyReader().ReadUInt32(), null);
            _lastProblem = null;
            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase)
        {
            Problem(e is DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" }
                ? "no notification service on the session bus; notifications are not shown"
                : $"the notification service refused a notification ({e.Message})");
            return null;
        }
    }

    public async Task CloseAsync(uint shownId)
    {
        if (await ConnectAsync() is not { } connection)
        {
            return;
        }
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, shownId));
        }
        catch (Exception e) when (e is DBusExceptionBase)
        {
            // A notification the player has already dismissed is no error worth a line each time.
            if (e is not DBusErrorReplyException)
            {
                Problem($"a notification could not be taken off the screen ({e.Message})");
            }
        }
    }

    /// <summary>
    /// The finished attempt in _connecting is kept, so a later call finds a null connection and
    /// shows nothing instead of reconnecting.
    /// </summary>
    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(_address))
        {
            Problem("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set); notifications are not shown");
            return null;
        }
        _connecting ??= Connect(_address);
        return await _connecting ? _connection : null;
    }

    private async Task<bool> Connect(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync();
            // Subscribing comes before the connection is handed out, so no notification can be
            // shown whose click would go unheard.
            await connection.WatchSignalAsync(
                ServiceName, ObjectPath, ServiceName, "ActionInvoked",
                static (m, _) =>
                {
                    var body = m.GetBodyReader();
                    return (Id: body.ReadUInt32(), Action: body.ReadString());
                },
                (Notification<(uint Id, string Action)> invoked) =>
                {
                    // Opened is read at the moment of the click, so a handler set or replaced
                    // after connecting still takes effect.
                    if (invoked.HasValue && invoked.Value.Action == OpenAction)
                    {
                        Opened?.Invoke(invoked.Value.Id);
                    }
                },
                ObserverFlags.None, true, null);
            _connection = connection;
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            connection.Dispose();
            Problem($"the session bus at {address} cannot be reached ({e.Message}); notifications are not shown");
            return false;
        }
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint shownId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(shownId);
        return writer.CreateMessage();
    }

    private MessageBuffer NotifyMessage(DBusConnection connection, NotificationChannel channel, LocalNotification notification)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes the order and types of the writes below: string, uint, three
        // strings, a string array, a dictionary of variants, int. A write added, dropped or moved
        // without changing it makes the message malformed.
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_applicationName);
        // Zero replaces no earlier notification, so each call gets one of its own.
        writer.WriteUInt32(0);
        writer.WriteString(notification.SmallIcon);
        writer.WriteString(notification.Title);
        writer.WriteString(notification.Text);
        // Actions go in pairs of key and label: the key comes back in the click signal, the title
        // is only what may be displayed.
        writer.WriteArray(new[] { OpenAction, notification.Title });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        // Importance 2 or less gives urgency 0 (low), 3 gives 1 (normal), and 4 or more gives 2
        // (critical).
        writer.WriteVariantByte(channel.Importance switch { <= 2 => 0, 3 => 1, _ => 2 });
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString(channel.Id);
        if (notification.LargeIcon.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(notification.LargeIcon);
        }
        writer.WriteDictionaryEnd(hints);
        // Minus one leaves the time on screen to the service.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // One line per kind of trouble, not one per notification.
    private void Problem(string message)
    {
        // Only the previous text is compared, so two troubles that alternate are logged each time.
        if (message != _lastProblem)
        {
            _lastProblem = message;
            Debug.LogWarning("Notifications: " + message + ".");
        }
    }
}
