using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Game.content;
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
        if (DataFolder.Prepare(options.DataDir ?? Application.persistentDataPath) is { } problem)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Choose another folder with --data-dir DIR.");
            return 2;
        }
        return new DesktopHost(options).Run(sinceStart, GameScenes.RegisterAll, GameScenes.First, () => ContentWarmup.Start(songs: !options.NoAudio));
    }
}
