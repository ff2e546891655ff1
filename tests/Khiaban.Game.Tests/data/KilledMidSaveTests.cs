using System.Diagnostics;
using System.Text.Json;
using Khiaban.Engine;
using Khiaban.Game.data;
using Xunit.Abstractions;
using Looper = Khiaban.SaveLoop.Program;

namespace Khiaban.Game.Tests.data;

/// <summary>
/// A game process saving every kind of file in a loop is killed (SIGKILL) at random moments, again
/// and again; after each kill every file must hold a whole record — the one before or a later one —
/// never a damaged one, and none may be missing.
/// </summary>
public sealed class KilledMidSaveTests(ITestOutputHelper output) : IDisposable
{
    private const int Lanes = 4;
    private const int KillsPerLane = 80;

    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task Every_file_is_a_whole_old_or_new_record_after_each_of_320_kills()
    {
        var watch = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(i => Task.Run(() => Lane(Path.Combine(_root.path, "lane" + i), new System.Random(1404 + i)))).ToArray();
        var seen = (await Task.WhenAll(lanes)).SelectMany(static l => l).ToList();
        output.WriteLine($"{Lanes * KillsPerLane} kills in {watch.Elapsed.TotalSeconds:0.0} s; {seen.Distinct().Count()} different global records found after them");
        // The kills fell at many points of the loop, not all before its first save or all at one place in it.
        Assert.True(seen.Distinct().Count() > KillsPerLane, $"only {seen.Distinct().Count()} different records were found");
    }

    private static List<int> Lane(string root, System.Random random)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        var last = new Dictionary<string, int>();
        var found = new List<int>();

        // A first run leaves every file there; from then on none may go missing.
        using (var first = Start(data, 0))
        {
            var deadline = Stopwatch.StartNew();
            while (!Files(data).All(File.Exists) && deadline.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(1);
            }
            Kill(first);
        }
        Check(data, last, "after the first run");

        for (var kill = 1; kill <= KillsPerLane; kill++)
        {
            using var process = Start(data, kill * 100_000);
            var delay = random.NextDouble() * 12.0;
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalMilliseconds < delay)
            {
                Thread.SpinWait(50);
            }
            Kill(process);
            found.Add(Check(data, last, $"after kill {kill} ({delay:0.0} ms into the loop)"));
        }
        return found;
    }

    private static string[] Files(string data) =>
        [data + SaveController.FileName, data + Looper.CarName, Path.Combine(data, "prefs.json"), Path.Combine(data, "Songs", Looper.SongFile)];

    private static Process Start(string data, int first)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Khiaban.SaveLoop.dll"));
        start.ArgumentList.Add(data);
        start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        // It says so once it is in the loop.
        var line = process.StandardOutput.ReadLine();
        if (line != "saving")
        {
            process.WaitForExit(10_000);
            Assert.Fail($"the save loop did not start: {line}{Environment.NewLine}{process.StandardOutput.ReadToEnd()}{errors.Result}");
        }
        return process;
    }

    private static void Kill(Process process)
    {
        process.Kill();
        Assert.True(process.WaitForExit(10_000), "the save loop did not die");
    }

    /// <summary>Reads every file as the game would and checks it is whole and not older than before; returns the global record's number.</summary>
    private static int Check(string data, Dictionary<string, int> last, string when)
    {
        var files = Files(data);
        foreach (var file in files)
        {
            Assert.True(File.Exists(file), $"{file} is missing {when}");
        }
        var global = Read(() => BinarySaver.ReadFromBinaryFile<CGSubData>(files[0]), files[0], when);
        Whole("global record", global.Money, global.Score, last, when);

        var car = Read(() => BinarySaver.ReadFromBinaryFile<CarData>(files[1]), files[1], when);
        Whole("car record", car.WheelIndex, car.SpoilerIndex, last, when);

        var prefs = Read(() => JsonDocument.Parse(File.ReadAllBytes(files[2])), files[2], when);
        using (prefs)
        {
            int Value(string key) => prefs.RootElement.GetProperty(key).GetProperty("value").GetInt32();
            Whole("prefs", Value("n"), Value("check"), last, when);
        }

        var song = Read(() => WavFile.Read(files[3]) ?? throw new InvalidDataException("not a WAV file"), files[3], when);
        var samples = new float[Looper.SongSamples];
        Assert.True(song.samples == samples.Length && song.GetData(samples, 0) && samples.All(s => s == samples[0]), $"{files[3]} is not a whole song {when}");
        return global.Money;
    }

    private static T Read<T>(Func<T> read, string file, string when)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{file} is damaged {when}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void Whole(string what, int n, int check, Dictionary<string, int> last, string when)
    {
        Assert.True(check == Looper.Check(n), $"the {what} mixes two saves {when}: number {n}, check {check}");
        Assert.True(n >= last.GetValueOrDefault(what), $"the {what} went back from {last.GetValueOrDefault(what)} to {n} {when}");
        last[what] = n;
    }
}
