using System.Diagnostics;
using Khiaban.Game.content;
using Khiaban.Game.online;
using Khiaban.Game.scenes;

namespace Khiaban.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.ContentUrl is { } address)
        {
            ContentSettings.addressOverride = address;
        }
        using var server = options.ContentServer ? ContentServerProcess.Start(out error) : null;
        if (options.ContentServer && server is null)
        {
            Console.Error.WriteLine($"--content-server: {error}; the game goes on with its cached content.");
        }
        return new DesktopHost(options).Run(sinceStart, GameScenes.RegisterAll, GameScenes.First, () => ContentWarmup.Start(songs: !options.NoAudio), server);
    }
}
