using System.Diagnostics;
using Khiaban.Game.content.music;

namespace Khiaban.Bench;

/// <summary>
/// The first-run cost of the game's songs: <c>songs [folder]</c> writes every song into an empty
/// folder as the game does when "Songs/" lacks them, then renders each again warm, and prints the
/// times, the sound's length and its levels.
/// </summary>
public static class SongBench
{
    public static int Run(string[] args)
    {
        Khiaban.Engine.Debug.WriteToConsole = false;
        var folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "khiaban-songs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var track in SongLibrary.builtInTracks)
        {
            File.Delete(Path.Combine(folder, track.FileName + ".wav"));
        }
        var watch = Stopwatch.StartNew();
        var written = SongLibrary.EnsureSongs(folder);
        var firstRun = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"songs written          {written}");
        Console.WriteLine($"first run, all (ms)    {firstRun:0}");
        Console.WriteLine("song                   render warm (ms)  length (s)  rms     peak");
        foreach (var track in SongLibrary.builtInTracks)
        {
            watch.Restart();
            var clip = SongLibrary.Render(track.FileName)!;
            var ms = watch.Elapsed.TotalMilliseconds;
            var samples = new float[clip.samples * clip.channels];
            clip.GetData(samples, 0);
            double sum = 0;
            var peak = 0f;
            foreach (var s in samples)
            {
                sum += s * s;
                peak = Math.Max(peak, Math.Abs(s));
            }
            Console.WriteLine($"{track.FileName,-22} {ms,16:0} {clip.length,11:0.0}  {Math.Sqrt(sum / samples.Length):0.000}   {peak:0.000}");
        }
        if (args.Length == 0)
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }
}
