/*
 * Checks which request paths the content server answers with a file, and how its command line is
 * read. The constructor fills the served folder with plain files, a dotfile and symbolic links,
 * and puts a file in a second folder that must stay out of reach. Raw sends each path over a bare
 * socket and splits the answer into status, type and body for the assertions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Khiaban.ContentServer;

namespace Khiaban.Game.Tests.online;

public sealed class ContentServerTests : IDisposable
{
    private readonly ContentServerFixture _server = new();
    private readonly TempFolder _outside = new();

    public ContentServerTests()
    {
        _server.Serve("constants.txt", "سند");
        _server.Serve("pictures/a.png", [0x89, 0x50]);
        _server.Serve(".secret", "hidden");
        File.WriteAllText(_outside.File("outside.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(_server.root, "link.txt"), _outside.File("outside.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_server.root, "away"), _outside.path);
        // This link stays within the served folder and is expected to work, unlike the two above
        // that lead out of it.
        File.CreateSymbolicLink(Path.Combine(_server.root, "inner.txt"), Path.Combine(_server.root, "constants.txt"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _outside.Dispose();
    }

    /// <summary>Sends the request line as written, so that no client tidies the path first.</summary>
    private async Task<(int Status, string Type, string Body)> Raw(string target)
    {
        var uri = new Uri(_server.address);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the stream after its answer; on a connection kept
        // alive, ReadToEndAsync would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();
        // The head ends at the first blank line, and the body starts four characters later, after
        // the two line breaks.
        var head = answer[..answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)];
        // The 13 is the length of "Content-Type:". An answer without that header gives an empty
        // string.
        var type = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?[13..].Trim() ?? "";
        return (int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), type, answer[(head.Length + 4)..]);
    }

    /// <summary>
    /// A null type or body is not compared, so the refused paths are held to their status and to
    /// the last assertion.
    /// </summary>
    [Theory]
    [InlineData("/constants.txt", 200, "text/plain; charset=utf-8", "سند")]
    [InlineData("/pictures/a.png", 200, "image/png", null)]
    [InlineData("/inner.txt", 200, "text/plain; charset=utf-8", "سند")]
    [InlineData("/missing.txt", 404, null, null)]
    [InlineData("/", 404, null, null)]
    [InlineData("/pictures", 404, null, null)]
    [InlineData("/../outside.txt", 404, null, null)]
    [InlineData("/pictures/../../outside.txt", 404, null, null)]
    [InlineData("/%2e%2e/outside.txt", 404, null, null)]
    [InlineData("/..%2foutside.txt", 404, null, null)]
    [InlineData("/..%5coutside.txt", 404, null, null)]
    [InlineData("/link.txt", 404, null, null)]
    [InlineData("/away/outside.txt", 404, null, null)]
    [InlineData("/.secret", 404, null, null)]
    [InlineData("//etc/passwd", 404, null, null)]
    [InlineData("/%2fetc%2fpasswd", 404, null, null)]
    public async Task Only_files_inside_the_folder_are_served(string target, int status, string? type, string? body)
    {
        var answer = await Raw(target);
        Assert.True(status == answer.Status, $"{target}: {answer.Status}");
        if (type is not null)
        {
            Assert.Equal(type, answer.Type);
        }
        if (body is not null)
        {
            Assert.Equal(body, answer.Body);
        }
        // Applies to error answers as well: they may neither carry the outer file's text nor echo
        // a path that names it.
        Assert.DoesNotContain("outside", answer.Body);
    }

    /// <summary>
    /// A null error means the line must parse. Port 70000 exceeds the highest port, 65535, and is
    /// refused with the same message as a missing value.
    /// </summary>
    [Theory]
    [InlineData("--port 8080 --root /srv --parent-pid 12", null)]
    [InlineData("--port", "needs a value")]
    [InlineData("--port 70000", "needs a value")]
    [InlineData("--bogus", "Unknown option")]
    public void The_command_line_is_read(string args, string? error)
    {
        var options = ContentServerOptions.Parse(args.Split(' '), out var why);
        if (error is null)
        {
            Assert.Equal(new ContentServerOptions { Port = 8080, Root = "/srv", ParentPid = 12 }, options);
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(error, why);
        }
    }
}
