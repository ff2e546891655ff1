/*
 * Plays two scenes of the real game, records what reaches the sound server and judges the samples
 * together with the game's own sound log. Record starts the recorder, then the game, stops both
 * and hands samples and log to SoundAnalysis; Report prints the figures, and the test asserts on
 * them. The recorder is a class fixture, while the game runs in this instance's WindowRun folder,
 * which Dispose deletes. Without PulseAudio the test writes a note and returns without asserting
 * anything.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// The game's real sound, recorded from a PulseAudio null sink while the executable runs in a window:
/// a drive across the city on the autopilot, and a visit to the garage. Set KHIABAN_KEEP_SOUND to a
/// folder to keep the recordings and their spectrograms.
/// </summary>
[Collection("Recording")]
public sealed class SoundRecordingTests(PulseRecorder pulse, ITestOutputHelper output) : IClassFixture<PulseRecorder>, IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>Runs a scene until <paramref name="seconds"/> of sound have been fed, however fast the machine draws.</summary>
    private SoundAnalysis Record(string name, string scene, double seconds)
    {
        var log = Path.Combine(_run.Folder, name + ".log");
        // Recording starts before the game does, so the first sound is in the samples;
        // SoundAnalysis lines the log up with the recording by it.
        var recording = pulse.Record();
        var watch = Stopwatch.StartNew();
        var game = _run.Start(pulse.Environment(), null, "--scene", scene, "--frames", "100000",
            "--data-dir", _run.DataDir, "--seed", "7", "--size", "960x540", "--sound-log", log);
        // Ends on whichever comes first: the game exits, 40 s of wall time pass, or the log's
        // clock reaches the wanted seconds. The large frame count keeps the game from stopping by
        // itself before that.
        while (!game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(40) && SoundClock(log) < seconds)
        {
            Thread.Sleep(100);
        }
        // Read before Kill, because afterwards the process has exited in either case and a crash
        // could not be told from a normal stop.
        var crashed = game.HasExited;
        game.Kill();
        // Waits for the killed game to be gone, so the log is no longer being written when
        // SoundAnalysis reads it.
        var (_, _, errors) = _run.Finish(game);
        var samples = recording.Stop();
        Assert.False(crashed, errors);
        var analysis = new SoundAnalysis(samples, log);
        output.WriteLine($"{name}: {watch.Elapsed.TotalSeconds:F1} s wall, {analysis.Seconds:F1} s of sound");
        // Kept before the caller asserts on the sound, so a recording that fails those checks can
        // still be looked at. Needs sox on the path.
        if (Environment.GetEnvironmentVariable("KHIABAN_KEEP_SOUND") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            var wav = Path.Combine(keep, name + ".wav");
            analysis.WriteWav(wav);
            File.Copy(log, Path.Combine(keep, name + ".log"), true);
            using var sox = Process.Start("sox", [wav, "-n", "spectrogram", "-o", Path.Combine(keep, name + ".png")]);
            sox.WaitForExit();
        }
        return analysis;
    }

    /// <summary>
    /// Seconds of sound fed so far: the first column of the log's last row that is not a # line, or
    /// 0 while there is none.
    /// </summary>
    private static double SoundClock(string log)
    {
        try
        {
            // The game still has the log open for writing, so the reader must share write access.
            // Until the file exists, opening it throws an IOException, which counts as 0 seconds.
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var last = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => !l.StartsWith('#'));
            return last is null ? 0 : double.Parse(last.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private void Report(string name, SoundAnalysis a, List<SoundAnalysis.Window> windows)
    {
        output.WriteLine($"{name}: peak {a.PeakDb():F1} dBFS, {a.Clipped} clipped samples, longest silence {a.LongestSilenceMs():F1} ms");
        if (windows.Count > 0)
        {
            output.WriteLine($"{name}: {windows.Count} steady windows, fundamental follows the RPM in {100.0 * windows.Count(w => w.Follows) / windows.Count:F0}%,"
                + $" engine harmonics minus the rest: median {Median(windows.Select(w => w.EngineDb - w.RestDb)):F1} dB");
        }
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: 1, 2, 3, 4 gives 3. An
    /// empty list gives NaN, which fails a &gt;= check.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    [Fact]
    public void A_city_drive_and_a_garage_visit_sound_whole_with_the_engine_over_the_music_and_the_stereo_following_the_camera()
    {
        if (!pulse.available)
        {
            output.WriteLine("No pulseaudio here: ./test installs it.");
            return;
        }
        var city = Record("city", "CityAutopilot", 14);
        var cityWindows = city.Windows();
        Report("city", city, cityWindows);
        var garage = Record("garage", "Garage", 6);
        var garageWindows = garage.Windows();
        Report("garage", garage, garageWindows);

        foreach (var (name, a) in new[] { ("city", city), ("garage", garage) })
        {
            Assert.True(a.Seconds > 3, $"{name}: only {a.Seconds:F1} s of sound was recorded");
            // 5 ms is 240 frames of exact zeros on both channels; a longer run means the feed
            // broke off.
            Assert.True(a.LongestSilenceMs() <= 5, $"{name}: {a.LongestSilenceMs():F1} ms of digital silence after the first sound");
            Assert.True(a.Clipped == 0, $"{name}: {a.Clipped} samples at full scale");
        }

        // Windows start 0.25 s apart and last 0.68 s, so eight in a row cover only about 2.4 s of
        // steady engine.
        Assert.True(cityWindows.Count >= 8, $"only {cityWindows.Count} windows of the drive had a steady engine");
        var follows = cityWindows.Count(w => w.Follows) / (double)cityWindows.Count;
        Assert.True(follows >= 0.6, $"the engine's fundamental follows the RPM in only {follows:P0} of the windows");
        // Idling windows are left out, so the level is judged only where the engine runs above
        // 1500 RPM, a firing frequency of 50 Hz.
        var driving = cityWindows.Where(w => w.Rpm > 1500).Select(w => w.EngineDb - w.RestDb).ToList();
        Assert.True(driving.Count >= 4, "the drive hardly left idle");
        Assert.True(Median(driving) >= -10, $"while driving the engine is {-Median(driving):F1} dB under the rest of the mix");

        // The car stands to the left of the garage camera (the side panel is on the right): L - R goes with L + R.
        var sided = garageWindows.Concat(cityWindows).Where(w => Math.Abs(w.X) > 0.1 * Math.Max(1, Math.Sqrt(w.X * w.X + w.Z * w.Z))).ToList();
        Assert.True(sided.Count >= 4, $"only {sided.Count} windows with the car off to one side");
        // SideMid is positive when the left channel is louder, and X is negative to the left, so
        // agreement means opposite signs: X = -2 wants a positive SideMid. Windows with the car
        // nearly straight ahead were dropped above, such as X = 1 at Z = 20, where the limit is
        // about 2.
        var agree = sided.Count(w => Math.Sign(w.SideMid) == -Math.Sign(w.X)) / (double)sided.Count;
        output.WriteLine($"stereo: {sided.Count} windows with the car to one side, the louder side agrees in {agree:P0}");
        // The garage car is only a tenth of a turn off centre, so the side shows in most windows, not all.
        Assert.True(agree >= 0.6, $"the louder channel is the car's side in only {agree:P0} of the windows");
    }
}
