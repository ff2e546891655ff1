/*
 * Runs a small local HTTP server for tests, built on HttpListener. The constructor binds a free
 * port and starts AcceptLoop in the background, which hands each request to Serve on its own task.
 * Serve finds the handler by path, awaits it and closes the response, so handlers only set headers
 * and write a body. Respond, Redirect and Stream build such handlers, and Dispose closes the
 * listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering each path with its own handler.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Keyed by the exact path without the query, such as "/file". Request tasks read it at the
    /// same time, so it should not change while the server runs.
    /// </summary>
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes;

    public LocalHttpServer(Dictionary<string, Func<HttpListenerContext, Task>> routes)
    {
        _routes = routes;
        // Another process can take the port between FreePort and Start, so up to five failures are
        // retried; a sixth goes to the caller.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                baseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        // Started only after _listener is set, since the loop reads it.
        _ = Task.Run(AcceptLoop);
    }

    public string baseUrl { get; }

    /// <summary>A port nothing listens on (free a moment ago), for refused connections.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is released again before it is
        // returned.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static Func<HttpListenerContext, Task> Respond(int status, byte[] body, string contentType = "text/plain; charset=utf-8", bool chunked = false) => async context =>
    {
        // Status and headers have to be set before the first write, which sends them.
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        if (chunked)
        {
            context.Response.SendChunked = true;
        }
        else
        {
            context.Response.ContentLength64 = body.Length;
        }
        await context.Response.OutputStream.WriteAsync(body);
    };

    /// <summary>Answers with a redirect status and, unless null, a Location header.</summary>
    public static Func<HttpListenerContext, Task> Redirect(int status, string? location) => context =>
    {
        context.Response.StatusCode = status;
        if (location is not null)
        {
            context.Response.AddHeader("Location", location);
        }
        return Task.CompletedTask;
    };

    /// <summary>Streams <paramref name="size"/> bytes from one small buffer, declaring the length or sending it chunked.</summary>
    public static Func<HttpListenerContext, Task> Stream(long size, bool declareLength) => async context =>
    {
        var response = context.Response;
        if (declareLength)
        {
            response.ContentLength64 = size;
        }
        else
        {
            response.SendChunked = true;
        }
        // One 64 KiB block is written again and again, so a large size costs no extra memory.
        var block = new byte[64 * 1024];
        for (long sent = 0; sent < size; sent += block.Length)
        {
            // The last write is cut to what is left: for 100000 bytes, 65536 and then 34464.
            await response.OutputStream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, size - sent)));
        }
    };

    public void Dispose() => _listener.Close();

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, so this is the normal way out
                // of the loop.
                return;
            }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            if (_routes.TryGetValue(context.Request.Url!.AbsolutePath, out var route))
            {
                await route(context);
            }
            else
            {
                // An unregistered path answers 500.
                context.Response.StatusCode = 500;
            }
            // Ends the response for all handlers, including those that write no body.
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client hung up (body over the limit, timeout); nothing to answer.
            context.Response.Abort();
        }
    }
}
