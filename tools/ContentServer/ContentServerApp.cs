using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Khiaban.ContentServer;

/// <summary>The content server: every GET names a file of the content folder; nothing else is answered.</summary>
public static class ContentServerApp
{
    public static WebApplication Build(ContentServerOptions options)
    {
        var folder = new ContentFolder(options.Root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder.root });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
        });
        var app = builder.Build();
        app.MapMethods("/{**path}", ["GET", "HEAD"], (string? path) =>
            folder.Resolve(path) is { } file
                ? Results.File(file, ContentFolder.ContentType(file), enableRangeProcessing: false)
                : Results.NotFound());
        return app;
    }

    /// <summary>The address the started server listens on, ending with a slash.</summary>
    public static string Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return addresses.First().TrimEnd('/') + "/";
    }

    /// <summary>Stops the server once the given process has ended, so a game that dies takes its server along.</summary>
    public static async Task StopWithProcessAsync(WebApplication app, int pid)
    {
        try
        {
            using var parent = Process.GetProcessById(pid);
            await parent.WaitForExitAsync(app.Lifetime.ApplicationStopping);
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
        catch (OperationCanceledException)
        {
            return;
        }
        await app.StopAsync();
    }
}
