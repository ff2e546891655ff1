/*
 * Starts a dbus-daemon process and reads the address it prints, which clients of the test then
 * connect to.
 */
using System.Diagnostics;

namespace Khiaban.Packages.Tests.Notifications;

/// <summary>A private session bus for one test: its own dbus-daemon, ended with the test.</summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;

    public SessionBus()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // Without forking, the daemon stays the process started here, so Dispose can kill it.
        foreach (var argument in new[] { "--session", "--nofork", "--nopidfile", "--print-address" })
        {
            start.ArgumentList.Add(argument);
        }
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        // Blocks until the daemon has printed its address, and so is listening; end of output or
        // an empty line throws.
        address = _daemon.StandardOutput.ReadLine() is { Length: > 0 } line
            ? line.Trim()
            : throw new InvalidOperationException("dbus-daemon printed no address.");
    }

    public string address { get; }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
    }
}
