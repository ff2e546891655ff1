/*
 * Plays the desktop's notification service on a bus given by address. StartAsync connects,
 * registers this object as the handler for its path and takes the well-known name; from then on
 * HandleMethodAsync records each call and replies to it. Tests read the two queues, and use Click
 * to send a signal back the other way.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Khiaban.Packages.Tests.Notifications;

/// <summary>A notification service of our own on a test bus: it owns the service's name and keeps every call it gets.</summary>
public sealed class TestNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private uint _lastId;

    private TestNotificationService(DBusConnection connection) => _connection = connection;

    public sealed record Shown(uint Id, string AppName, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, VariantValue> Hints);

    /// <summary>
    /// Concurrent, since the connection may add to it on one thread while a test reads on another.
    /// </summary>
    public ConcurrentQueue<Shown> shown { get; } = new();
    public ConcurrentQueue<uint> closed { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public static async Task<TestNotificationService> StartAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new TestNotificationService(connection);
        // The handler is in place before the name is taken, so a client that finds the name owned
        // also finds its methods answered.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.MemberAsString)
        {
            case "Notify":
                // Arguments must be read in the order they were sent. The number skipped after the
                // application name is the id to replace, so a replacing call gets a new id as
                // well; the expiry time at the end is left unread.
                var body = request.GetBodyReader();
                var appName = body.ReadString();
                body.ReadUInt32();
                var icon = body.ReadString();
                var summary = body.ReadString();
                var text = body.ReadString();
                var actions = body.ReadArrayOfString();
                var hints = body.ReadDictionaryOfStringToVariantValue();
                // Ids start at 1, as the counter is raised before use.
                var id = Interlocked.Increment(ref _lastId);
                shown.Enqueue(new Shown(id, appName, icon, summary, text, actions, hints));
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                break;
            case "CloseNotification":
                closed.Enqueue(request.GetBodyReader().ReadUInt32());
                // The reply carries no values, but the caller still waits for it.
                using (var writer = context.CreateReplyWriter(""))
                {
                    context.Reply(writer.CreateMessage());
                }
                break;
            case "GetCapabilities":
                using (var writer = context.CreateReplyWriter("as"))
                {
                    writer.WriteArray(new[] { "body", "actions" });
                    context.Reply(writer.CreateMessage());
                }
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>What the service sends when the player clicks a notification.</summary>
    public void Click(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        // With no destination the signal is broadcast. Its body is the notification's id followed
        // by the key of the action, here "default".
        writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}
