/*
 * Opens one audio device for the whole test class and plays two kinds of sound on it: a generated
 * endless stream, and an Ogg file decoded into memory. The fixture points ALSA at a null output
 * before it tries to open the backend, and both tests return early when that backend is null. Each
 * test plays a voice, updates it, watches its state and stops it. Files made with sox go into a
 * uniquely named folder under the assets path, which is deleted after each test.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Khiaban.Desktop.Audio;
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// raylib's audio device on ALSA's null output (no sound hardware needed). Where ALSA is missing the
/// device does not open and <see cref="Backend"/> is null.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    public AudioDevice()
    {
        if (File.Exists("/usr/share/alsa/alsa.conf"))
        {
            var config = Path.Combine(Path.GetTempPath(), $"khiaban-asound-{Environment.ProcessId}.conf");
            // The first line includes the system configuration, and the second overrides its
            // default output, so the order matters. The process id in the name keeps test
            // processes running side by side from overwriting each other's file.
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
            // ALSA reads the variable from the C environment, which Environment.SetEnvironmentVariable does not touch.
            _ = SetEnv("ALSA_CONFIG_PATH", config, 1);
        }
        // Opening has to come after the variable is set, because ALSA takes its configuration from
        // it when the device opens.
        Backend = RaylibAudioBackend.TryOpen();
    }

    internal RaylibAudioBackend? Backend { get; }

    public void Dispose() => Backend?.Dispose();

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}

[Collection("Log")]
public sealed class AudioBackendTests(AudioDevice device) : IClassFixture<AudioDevice>, IDisposable
{
    private static readonly AudioVoice Flat = new(1f, 1f, false, 0f, Vector3.Zero, 1f, 500f);

    [Fact]
    public void The_device_is_fed_from_its_own_thread_while_the_main_thread_is_busy()
    {
        var audio = device.Backend;
        if (audio is null)
        {
            return; // no ALSA here: the window runs silent, which the window tests cover
        }
        var threads = new HashSet<int>();
        var clip = AudioClip.CreateStream("Engine", 1, 44100, (buffer, channels, rate) =>
        {
            // The callback can run on another thread while the test reads the set, and HashSet is
            // not thread-safe, so both sides take this lock.
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }
            Array.Fill(buffer, 0.25f);
        })!;
        var handle = audio.Play(clip, Flat with { loop = true }, 0f);
        audio.Update(handle, Flat with { loop = true });
        // The baseline is read after the voice has started, so only frames fed from here on count.
        var before = audio.framesFed;
        // A scene build that holds the main thread for most of a second.
        Thread.Sleep(600);
        // Frames divided by the sample rate give seconds of sound; the cast avoids integer
        // division. A 600 ms sleep must yield at least 0.4 s, which leaves 0.2 s of slack for
        // buffering and scheduling.
        var fed = (audio.framesFed - before) / (double)RaylibAudioBackend.SampleRate;
        Assert.True(fed >= 0.4, $"only {fed:F3} s of sound reached the device while the main thread was busy");
        Assert.True(audio.IsPlaying(handle), "an endless stream plays on");
        Assert.True(audio.GetTime(handle) > 0.4f);
        lock (threads)
        {
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        }
        Assert.True(audio.firstSoundFrame >= 0);
        audio.Stop(handle);
    }

    [Fact]
    public void Ogg_files_decode_into_memory_and_play_to_their_end()
    {
        var audio = device.Backend;
        // Sox runs only when there is a device, as the second operand is skipped otherwise. It
        // replaces {0} with the test's folder.
        if (audio is null || !Sox("-n -r 22050 -c 2 {0}/tone.ogg synth 0.3 sine 440"))
        {
            return; // no sound device, or no sox to make the files with
        }
        var tone = Resources.Load<AudioClip>(_assets + "/tone")!;
        Assert.Equal((2, 22050), (tone.channels, tone.frequency));
        var decoded = RaylibAudioBackend.DecodeClip(tone.filePath!)!;
        Assert.Equal((2, 22050, tone.samples), (decoded.channels, decoded.frequency, decoded.samples));
        // The sample count is per channel, so a stereo clip needs twice as many floats.
        var samples = new float[decoded.samples * 2];
        decoded.GetData(samples, 0);
        Assert.Contains(samples, v => v > 0.5f);

        var voice = audio.Play(tone, Flat, 0f);
        Assert.True(voice >= 0);
        audio.Update(voice, Flat);
        // The deadline turns a voice that never ends into a failed assertion instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (audio.IsPlaying(voice) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Assert.False(audio.IsPlaying(voice), "a 0.3 s clip still plays after 5 s");
        audio.Stop(voice);
        // A missing file gives null rather than an exception.
        Assert.Null(RaylibAudioBackend.DecodeClip(Path.Combine(Path.GetTempPath(), "no-such-sound.ogg")));
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder name.
    /// </summary>
    private readonly string _assets = "audio-test-" + Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        var folder = Path.Combine(Application.assetsPath, _assets);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Makes sound files in the assets folder with sox; false when sox is not there.</summary>
    private bool Sox(params string[] commands)
    {
        var folder = Path.Combine(Application.assetsPath, _assets);
        Directory.CreateDirectory(folder);
        foreach (var command in commands)
        {
            try
            {
                // Start throws Win32Exception when the sox program cannot be found, which the
                // catch below turns into false; a non-zero exit code gives the same result.
                using var sox = System.Diagnostics.Process.Start("sox", string.Format(System.Globalization.CultureInfo.InvariantCulture, command, folder));
                sox.WaitForExit();
                if (sox.ExitCode != 0)
                {
                    return false;
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
        return true;
    }
}
