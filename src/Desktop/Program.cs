using System.Diagnostics;
using Khiaban.Game;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.scenes;

namespace Khiaban.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <param name="view">What the window draws; the game's own picture unless a benchmark brings another.</param>
    internal static int Run(string[] args, Func<IWindowView>? view = null)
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
        CGSubData.FreshResolution = 1f;
        GameState.ResetWithEveryHost();
        return new DesktopHost(options, view).Run(sinceStart, GameScenes.RegisterAll, GameScenes.First, () => ContentWarmup.Start(songs: !options.NoAudio));
    }
}
