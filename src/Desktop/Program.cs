/*
 * Starts the desktop game from its command line. Run parses the options, answers bad ones or
 * --help at once, then prepares the data folder, content address and optional content server
 * before DesktopHost takes over, and the host's result becomes the exit code. Refused options or
 * an unusable data folder end with 2 before any host exists.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.Game.content;
using Khiaban.Game.online;
using Khiaban.Game.scenes;

namespace Khiaban.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <param name="view">What the window draws; the game's own picture unless a benchmark brings another.</param>
    internal static int Run(string[] args, Func<IWindowView>? view = null)
    {
        // Started first, so parsing and setup count in the time handed to the host.
        var sinceStart = Stopwatch.StartNew();
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (DataFolder.Prepare(options.DataDir ?? Application.persistentDataPath) is { } problem)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Choose another folder with --data-dir DIR.");
            return 2;
        }
        if (options.ContentUrl is { } address)
        {
            ContentSettings.addressOverride = address;
        }
        // Disposed when Run returns, after the host has finished; null means either not requested
        // or failed to start.
        using var server = options.ContentServer ? ContentServerProcess.Start(out error) : null;
        if (options.ContentServer && server is null)
        {
            Console.Error.WriteLine($"--content-server: {error}; the game goes on with its cached content.");
        }
        GameState.ResetWithEveryHost();
        return new DesktopHost(options, view).Run(sinceStart, GameScenes.RegisterAll, GameScenes.First, () => ContentWarmup.Start(songs: !options.NoAudio), server);
    }
}
