/*
 * Times a preferences store backed by a JSON file in a throwaway temp folder. Run fills the store
 * and saves it once, then times three things in turn: flushing after one changed value, flushing
 * with nothing changed, and the first read after a reload. The order matters, because the idle
 * phase relies on the last timed flush having left nothing pending, and the read phase needs the
 * saved file on disk.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Bench;

/// <summary>
/// The prefs file as the frame loop uses it: one changed value flushed at the end of a frame (temp file,
/// flush to disk, rename), and the first read of a file of that many keys.
/// </summary>
internal static class PrefsBenchmark
{
    public static int Run(string[] args)
    {
        // A missing, unparsable, zero or negative argument falls back to the default, so the
        // sample lists hold at least one entry when Print indexes them.
        var keys = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 100;
        var folder = Path.Combine(Path.GetTempPath(), "khiaban-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Set before the first PlayerPrefs call so the file lands in the temp folder.
        Application.persistentDataPath = folder;
        Debug.WriteToConsole = false;
        try
        {
            for (var k = 0; k < keys; k++)
            {
                switch (k % 3)
                {
                    case 0:
                        PlayerPrefs.SetInt("car" + k, k);
                        break;
                    case 1:
                        PlayerPrefs.SetFloat("volume" + k, k / 7f);
                        break;
                    default:
                        PlayerPrefs.SetString("name" + k, "ماشین شماره " + k);
                        break;
                }
            }
            PlayerPrefs.Save();

            var flush = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                // Changed before the clock starts, so only the flush is timed. The new value of i
                // marks the store dirty again each round.
                PlayerPrefs.SetInt("coins", i);
                var start = Stopwatch.GetTimestamp();
                PlayerPrefs.FlushIfDirty();
                flush.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var clean = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                var start = Stopwatch.GetTimestamp();
                PlayerPrefs.FlushIfDirty();
                clean.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var load = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                PlayerPrefs.Reload();
                var start = Stopwatch.GetTimestamp();
                _ = PlayerPrefs.GetInt("coins");
                load.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var size = new FileInfo(Path.Combine(folder, "prefs.json")).Length;
            Console.WriteLine($"prefs: {keys + 1} keys, file {size / 1024.0:0.0} KiB, {rounds} rounds");
            Print("flush after a change (ms)", flush);
            Print("flush with nothing changed (ms)", clean);
            Print("first read of the file (ms)", load);
            return 0;
        }
        finally
        {
            // Reload comes before the delete, while the folder that backs the store still exists.
            PlayerPrefs.Reload();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string what, List<double> samples)
    {
        samples.Sort();
        // For 100 samples the sorted list is read at index 50 for the median, 95 for p95 and 99
        // for the maximum.
        Console.WriteLine($"  {what,-34} median {samples[samples.Count / 2],8:0.000}  p95 {samples[(int)(samples.Count * 0.95)],8:0.000}  max {samples[^1],8:0.000}");
    }
}
