using System.Text;
using Khiaban.ContentServer;
using Microsoft.AspNetCore.Builder;

namespace Khiaban.Game.Tests.online;

/// <summary>The real content server on 127.0.0.1 and a free port, serving a fresh folder of the test's own.</summary>
public sealed class ContentServerFixture : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly WebApplication _app;

    public ContentServerFixture()
    {
        _app = ContentServerApp.Build(new ContentServerOptions { Port = 0, Root = _folder.path });
        // Off the test's thread: the engine's main-thread context there runs only when frames are stepped.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        address = ContentServerApp.Address(_app);
    }

    /// <summary>The server's address, ending with a slash.</summary>
    public string address { get; }

    public string root => _folder.path;

    public string Url(string name) => address + name;

    /// <summary>Puts a file in the served folder and returns its address.</summary>
    public string Serve(string name, string text) => Serve(name, Encoding.UTF8.GetBytes(text));

    public string Serve(string name, byte[] content)
    {
        var file = Path.Combine(_folder.path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return Url(name);
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
        _folder.Dispose();
    }
}
