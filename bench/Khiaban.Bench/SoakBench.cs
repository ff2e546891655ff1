using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.Game.scenes;
using Khiaban.Game.soak;

namespace Khiaban.Bench;

/// <summary>
/// The bot soak: the whole game played headless by a seeded random bot for an hour of game time (or
/// the minutes given), with its health figures at the end. Status 1 when a figure fails.
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 60;
        var i = Array.IndexOf(args, "--seed");
        var seed = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var s) ? s : 21;
        Debug.WriteToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "khiaban-soak-" + Guid.NewGuid().ToString("N"));
        GameState.ResetWithEveryHost();
        try
        {
            using var host = new HeadlessHost(data, seed, frameTime: 0.02f);
            GameScenes.RegisterAll();
            var report = new BotSoak(host, seed).Run(minutes * 60, settleSeconds: Math.Min(600, minutes * 60 / 3));
            report.Print(Console.Out);
            Console.WriteLine($"  log: {Path.Combine(data, Debug.LogFileName)} (removed at the end)");
            return report.Failures().Count == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
