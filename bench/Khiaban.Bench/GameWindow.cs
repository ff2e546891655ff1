using System.Diagnostics;
using System.Text.Json;

namespace Khiaban.Bench;

/// <summary>Runs the game's window once (under a virtual display when there is none) and reads its bench figures.</summary>
internal static class GameWindow
{
    /// <summary>One run of the game; its bench figures, or null (with the reason printed) when it failed.</summary>
    internal static JsonDocument? Run(string folder, params string[] args) => RunProgram("Khiaban.Desktop.dll", folder, args);

    /// <summary>One run of the game with the bare raylib loop taking turns with our renderer (figures under "bare").</summary>
    internal static JsonDocument? RunBesideBare(string folder, params string[] args) => RunProgram("Khiaban.Bench.BareLoop.dll", folder, args);

    private static JsonDocument? RunProgram(string program, string folder, string[] args)
    {
        var figures = Path.Combine(folder, "figures.json");
        File.Delete(figures);
        var game = Path.Combine(AppContext.BaseDirectory, program);
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(game);
        foreach (var a in (args.Contains("--size") ? args : args.Concat(["--size", "1280x720"])).Concat(["--no-audio", "--data-dir", Path.Combine(folder, "data"), "--bench", figures]))
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start);
        if (process is null)
        {
            Console.Error.WriteLine($"{start.FileName} could not be started.");
            return null;
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(figures))
        {
            Console.Error.WriteLine($"The game failed ({process.ExitCode}): {string.Join(' ', args)}");
            Console.Error.WriteLine(output.Result + errors.Result);
            return null;
        }
        return JsonDocument.Parse(File.ReadAllText(figures));
    }

}
