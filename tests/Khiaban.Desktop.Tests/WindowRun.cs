/*
 * Gives a test its own temporary folder and launches the game's executable against it. Run is
 * Start followed by Finish; tests that must watch or kill a running game call the two themselves.
 * Start begins reading both output streams and keeps the tasks by process, and Finish takes them
 * out again, so a process can be finished only once. The display is found or started on first need
 * and shared by all instances in the test process. Dispose deletes the folder, so results must be
 * read or copied before it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Khiaban.Desktop.Tests;

/// <summary>Runs the game's executable in a window (under the virtual display ./test provides) and collects what it wrote.</summary>
internal sealed class WindowRun : IDisposable
{
    public WindowRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "khiaban-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// Only the path is made here; the folder itself is not created.
    /// </summary>
    public string DataDir => Path.Combine(Folder, "data");

    /// <summary>
    /// Lazy runs the search once even when parallel tests ask together, so at most one Xvfb is
    /// started per test process.
    /// </summary>
    private static readonly Lazy<string> Display = new(FindOrStartDisplay);

    public (int ExitCode, string Output, string Errors) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public (int ExitCode, string Output, string Errors) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var process = Start(environment, null, args);
        return Finish(process, args);
    }

    /// <summary>Starts the game without waiting for it; <see cref="Finish(Process, string[])"/> waits and collects its output.</summary>
    public Process Start(IReadOnlyDictionary<string, string> environment, string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Set before the caller's variables, so a DISPLAY among those wins over both the argument
        // and the shared display.
        start.Environment["DISPLAY"] = display ?? Display.Value;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Khiaban.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start)!;
        // Reading starts at once because a game that fills an unread pipe would block on its next
        // write and never exit.
        _output[process] = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        return process;
    }

    // Several games may be started and finished from parallel tasks of one test.
    private readonly ConcurrentDictionary<Process, (Task<string> Output, Task<string> Errors)> _output = new();

    public (int ExitCode, string Output, string Errors) Finish(Process process, params string[] args) => Finish(process, TimeSpan.FromMinutes(2), args);

    public (int ExitCode, string Output, string Errors) Finish(Process process, TimeSpan timeout, params string[] args)
    {
        if (!_output.TryRemove(process, out var streams))
        {
            throw new InvalidOperationException("This game was not started by this run, or was finished already.");
        }
        var (output, errors) = streams;
        if (!process.WaitForExit(timeout))
        {
            // Kills child processes too, and the output collected so far is dropped: the exception
            // carries only the arguments.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not quit within {timeout.TotalMinutes:0.#} minutes: " + string.Join(' ', args));
        }
        // The process has exited by now, so the results wait only for the rest of the streams.
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The display to open windows on: the session's, or a virtual one started for these tests.</summary>
    private static string FindOrStartDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return existing;
        }
        // Numbers run from 200 to 699 by process id, so test processes running side by side seldom
        // clash: id 12345 gives :545.
        var display = ":" + (200 + Environment.ProcessId % 500);
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { display, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }, UseShellExecute = false })
            ?? throw new InvalidOperationException("Xvfb could not be started; install the xvfb package.");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => xvfb.Kill();
        var socket = "/tmp/.X11-unix/X" + display[1..];
        // Xvfb accepts windows once its socket exists. The wait lasts at most 100 times 50 ms, 5
        // s, and then the display is returned regardless.
        for (var i = 0; i < 100 && !File.Exists(socket); i++)
        {
            Thread.Sleep(50);
        }
        return display;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, is left
        // behind instead of failing the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
