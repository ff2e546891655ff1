using System.Numerics;
using System.Runtime.InteropServices;
using Khiaban.Desktop.Audio;
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// raylib's audio device on ALSA's null output (no sound hardware needed), with a clock the test
/// moves by hand. Where ALSA is missing the device does not open and <see cref="Backend"/> is null.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    public AudioDevice()
    {
        if (File.Exists("/usr/share/alsa/alsa.conf"))
        {
            var config = Path.Combine(Path.GetTempPath(), $"khiaban-asound-{Environment.ProcessId}.conf");
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
            // ALSA reads the variable from the C environment, which Environment.SetEnvironmentVariable does not touch.
            _ = SetEnv("ALSA_CONFIG_PATH", config, 1);
        }
        Backend = RaylibAudioBackend.TryOpen(() => Now);
    }

    public double Now { get; set; }

    internal RaylibAudioBackend? Backend { get; }

    public void Dispose() => Backend?.Dispose();

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}

[Collection("Log")]
public sealed class AudioBackendTests(AudioDevice device) : IClassFixture<AudioDevice>, IDisposable
{
    private static readonly AudioVoice Flat = new(1f, 1f, false, 0f, Vector3.Zero, 1f, 500f);

    private static AudioClip Tone(float seconds, int rate = 22050)
    {
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.1f) * 0.5f;
        }
        return AudioClip.Create("Tone", samples, 1, rate)!;
    }

    private void Advance(double seconds, int pumps = 1)
    {
        for (var i = 0; i < pumps; i++)
        {
            device.Now += seconds / pumps;
            device.Backend!.Pump();
        }
    }

    [Fact]
    public void A_clip_keeps_time_ends_on_its_own_and_a_looping_one_wraps()
    {
        var audio = device.Backend;
        if (audio is null)
        {
            return; // no ALSA here: the window runs silent, which the window tests cover
        }
        var once = audio.Play(Tone(0.5f), Flat, 0f);
        var looping = audio.Play(Tone(0.5f), Flat with { loop = true }, 0f);
        Assert.True(once > 0 && looping > 0);

        Advance(0.3, pumps: 3);
        Assert.Equal(0.3f, audio.GetTime(once), 3);
        Assert.True(audio.IsPlaying(once));

        Advance(0.4, pumps: 4);
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(looping));
        Assert.Equal(1, audio.VoiceCount); // an ended voice is freed without being stopped
        Assert.Equal(0.2f, audio.GetTime(looping), 3);

        audio.Stop(once);
        audio.Stop(looping);
        Assert.False(audio.IsPlaying(looping));
    }

    [Fact]
    public void Pause_holds_time_seek_jumps_and_pitch_speeds_the_clock()
    {
        var audio = device.Backend;
        if (audio is null)
        {
            return;
        }
        var clip = Tone(2f);
        var handle = audio.Play(clip, Flat, 0.5f);
        Assert.Equal(0.5f, audio.GetTime(handle), 3);

        audio.SetPaused(handle, true);
        Advance(0.5);
        Assert.Equal(0.5f, audio.GetTime(handle), 3);
        audio.SetPaused(handle, false);

        audio.SetListener(Vector3.Zero, Quaternion.Identity, 1f, paused: true);
        Advance(0.5);
        Assert.Equal(0.5f, audio.GetTime(handle), 3);
        audio.SetListener(Vector3.Zero, Quaternion.Identity, 1f, paused: false);

        audio.Seek(handle, 1.5f);
        audio.Update(handle, Flat with { pitch = 2f });
        Advance(0.2);
        Assert.Equal(1.9f, audio.GetTime(handle), 3);
        Advance(0.1);
        Assert.False(audio.IsPlaying(handle));
        audio.Stop(handle);
    }

    [Fact]
    public void A_stream_clip_is_filled_on_the_main_thread_and_a_failing_callback_goes_silent()
    {
        var audio = device.Backend;
        if (audio is null)
        {
            return;
        }
        var threads = new HashSet<int>();
        var calls = 0;
        var clip = AudioClip.CreateStream("Engine", 2, 22050, (buffer, channels, rate) =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            Assert.Equal((2, 22050), (channels, rate));
            Assert.Equal(RaylibAudioBackend.ChunkFrames * 2, buffer.Length);
            if (++calls == 3)
            {
                throw new InvalidOperationException("synth broke");
            }
            Array.Fill(buffer, 0.25f);
        })!;
        var errors = new List<string>();
        void OnLog(LogType type, string message)
        {
            if (type == LogType.Error)
            {
                errors.Add(message);
            }
        }

        Debug.MessageLogged += OnLog;
        try
        {
            var handle = audio.Play(clip, Flat, 0f);
            // The device takes the queued buffers in its own time; the null output is quick about it.
            for (var i = 0; i < 400 && calls < 3; i++)
            {
                Thread.Sleep(5);
                Advance(0.01);
            }
            Assert.Equal(3, calls);
            Advance(0.5, pumps: 10);
            Assert.Equal(3, calls); // once broken, the clip is not asked again
            Assert.Equal([Environment.CurrentManagedThreadId], threads);
            Assert.True(audio.IsPlaying(handle), "an endless stream plays on");
            audio.Stop(handle);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        Assert.Contains(errors, e => e.Contains("Engine") && e.Contains("silent"));
    }

    [Fact]
    public void Ogg_files_decode_into_memory_when_short_and_stream_from_disk_when_long()
    {
        var audio = device.Backend;
        if (audio is null || !Sox("-n -r 22050 -c 2 {0}/tone.ogg synth 1.5 sine 440", "-n -r 44100 -c 1 {0}/song.ogg synth 25 sine 300"))
        {
            return; // no sound device, or no sox to make the files with
        }
        var tone = Resources.Load<AudioClip>(_assets + "/tone")!;
        var song = Resources.Load<AudioClip>(_assets + "/song")!;
        Assert.Equal((2, 22050), (tone.channels, tone.frequency));
        Assert.Equal(1.5f, tone.length, 2);
        Assert.Equal(25f, song.length, 1);
        var decoded = RaylibAudioBackend.Decode(tone.filePath!)!;
        Assert.Equal(tone.samples * 2, decoded.Length);
        Assert.Contains(decoded, v => v > 0.5f);

        var toneVoice = audio.Play(tone, Flat, 0f);
        var songVoice = audio.Play(song, Flat with { loop = true }, 0f);
        Assert.True(toneVoice > 0 && songVoice > 0);
        Advance(1.0, pumps: 10);
        Assert.True(audio.IsPlaying(toneVoice) && audio.IsPlaying(songVoice));
        Advance(0.6, pumps: 6);
        Assert.False(audio.IsPlaying(toneVoice));
        Assert.True(audio.IsPlaying(songVoice));
        audio.Seek(songVoice, 20f);
        audio.Pump();
        Assert.InRange(audio.GetTime(songVoice), 19.9f, 25f);
        audio.Stop(toneVoice);
        audio.Stop(songVoice);
    }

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

    [Theory]
    // x, z of the sound; listener yaw; blend; gain; pan (raylib's: 0.5 centre, 1 full left)
    [InlineData(0f, 1f, 0f, 0f, 1f, 0.5f)]
    [InlineData(10f, 0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0f, 0.5f, 0f, 1f, 1f, 0.5f)]
    [InlineData(0f, 10f, 0f, 1f, 0.1f, 0.5f)]
    [InlineData(0f, 1000f, 0f, 1f, 0.002f, 0.5f)]
    [InlineData(4f, 0f, 0f, 1f, 0.25f, 0f)]
    [InlineData(-4f, 0f, 0f, 1f, 0.25f, 1f)]
    [InlineData(4f, 0f, 180f, 1f, 0.25f, 1f)]
    [InlineData(4f, 0f, 0f, 0.5f, 0.625f, 0.25f)]
    public void Spatial_sound_fades_with_distance_and_pans_to_its_side(float x, float z, float yaw, float blend, float gain, float pan)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var (g, p) = RaylibAudioBackend.Spatialize(new Vector3(x, 0f, z), 1f, 500f, blend, Vector3.Zero, rotation);
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }
}
