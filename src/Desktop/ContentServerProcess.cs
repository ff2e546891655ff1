using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Khiaban.Desktop;

/// <summary>
/// The content server run beside the game (--content-server): started on a free port of 127.0.0.1,
/// its address read from the line it prints once listening, and stopped with the game. It also
/// watches the game's process id, so a game that is killed does not leave it behind.
/// </summary>
internal sealed partial class ContentServerProcess : IDisposable
{
    public const string FolderName = "content-server";
    private const string AssemblyName = "Khiaban.ContentServer";

    private readonly Process _process;

    private volatile string? _address;
    private volatile bool _settled;

    private ContentServerProcess(Process process)
    {
        _process = process;
        _ = ReadAddressAsync();
    }

    /// <summary>Whether the server is listening or has given up; until then <see cref="address"/> is null.</summary>
    public bool settled => _settled;

    /// <summary>The server's address ending with a slash once it listens; null before, or if it could not start.</summary>
    public string? address => _address;

    /// <summary>Starts the server shipped beside the game; null (with the reason) when there is none or it cannot run.</summary>
    public static ContentServerProcess? Start(out string? error)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, FolderName);
        var apphost = Path.Combine(folder, AssemblyName);
        var assembly = Path.Combine(folder, AssemblyName + ".dll");
        if (!File.Exists(assembly))
        {
            error = $"there is no content server at {assembly}";
            return null;
        }
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!OperatingSystem.IsWindows() && File.Exists(apphost))
        {
            start.FileName = apphost;
        }
        else
        {
            start.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            start.ArgumentList.Add(assembly);
        }
        foreach (var argument in new[] { "--port", "0", "--root", Path.Combine(folder, "content"), "--parent-pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrEmpty(e.Data))
                {
                    Console.Error.WriteLine("content server: " + e.Data);
                }
            };
            process.BeginErrorReadLine();
            error = null;
            return new ContentServerProcess(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = $"the content server could not be started: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        _process.Dispose();
    }

    private async Task ReadAddressAsync()
    {
        try
        {
            while (await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                var match = ListeningLine().Match(line);
                if (match.Success)
                {
                    _address = match.Groups[1].Value;
                    // Its later output is not needed, but must not fill the pipe and stall it.
                    await _process.StandardOutput.BaseStream.CopyToAsync(Stream.Null).ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped while starting.
        }
        finally
        {
            _settled = true;
        }
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();
}
