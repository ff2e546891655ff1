/*
 * Drives AudioMixer by hand and compares the samples it returns with values worked out from the
 * clip. Most tests play voices on the shared mixer and pull blocks with Mix, which is the only
 * thing that moves its clock. Two tests set the mixer as AudioWorld's backend and alternate Mix
 * with host steps, since an AudioSource passes on its settings and learns of its end in a step.
 * The resampling test builds its own mixer at 48000 Hz.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioMixerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    /// <summary>
    /// At 1000 Hz one frame is one millisecond, so frame counts read directly as times.
    /// </summary>
    private readonly AudioMixer _mixer = new(sampleRate: 1000, channels: 2);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sample i is i / frames, so an output value tells which source frame was read.
    /// </summary>
    private static AudioClip Ramp(int frames, int rate = 1000) =>
        AudioClip.Create("ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray(), 1, rate)!;

    /// <summary>
    /// The fourth value, the spatial blend, is 0, so the position and distances after it do not
    /// affect the sound.
    /// </summary>
    private static AudioVoice Flat(float volume = 1f, float pitch = 1f, bool loop = false) => new(volume, pitch, loop, 0f, Vector3.Zero, 1f, 500f);

    /// <summary>
    /// Output is interleaved, left then right: frame n is at 2n and 2n + 1. Each call continues
    /// where the last one stopped.
    /// </summary>
    private float[] Mix(int frames)
    {
        var output = new float[frames * 2];
        _mixer.Mix(output);
        return output;
    }

    [Fact]
    public void A_voice_plays_its_samples_at_its_volume_and_ends_at_its_length()
    {
        var handle = _mixer.Play(Ramp(100), Flat(volume: 0.5f), 0f);
        var out1 = Mix(60);
        Assert.Equal(0.5f * 10 / 100f, out1[20], 5); // frame 10, left
        Assert.Equal(out1[20], out1[21]); // a flat mono voice is the same on both sides
        Assert.True(_mixer.IsPlaying(handle));
        Assert.Equal(0.06f, _mixer.GetTime(handle), 4);

        var out2 = Mix(60);
        // The second block starts at source frame 60, so its frame 39 is the last one, 99, and
        // everything from frame 40 on must be silence.
        Assert.Equal(0.5f * 99 / 100f, out2[2 * 39], 5);
        Assert.All(out2.Skip(2 * 40), x => Assert.Equal(0f, x));
        Assert.False(_mixer.IsPlaying(handle));
        Assert.Equal(0, _mixer.voiceCount);
    }

    [Fact]
    public void Pitch_resamples_and_a_loop_wraps_round()
    {
        var fast = _mixer.Play(Ramp(100), Flat(pitch: 2f), 0f);
        // Muted, so that it does not add to the fast voice's samples; its clock still has to run.
        var looped = _mixer.Play(Ramp(100), Flat(volume: 0f, loop: true), 0f);
        var output = Mix(50);
        Assert.Equal(2 * 7 / 100f, output[14], 5); // frame 7 reads source frame 14
        Mix(1);
        Assert.False(_mixer.IsPlaying(fast));
        Mix(100);
        Assert.True(_mixer.IsPlaying(looped));
        // 50 + 1 + 100 frames are 151; less one full round of 100 that leaves 51, or 0.051 s.
        Assert.Equal(0.051f, _mixer.GetTime(looped), 4);
    }

    [Fact]
    public void A_spatial_voice_pans_to_its_side_and_fades_with_distance()
    {
        _mixer.SetListener(Vector3.Zero, Quaternion.Identity, 1f, false);
        var constant = AudioClip.Create("hum", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, 1000)!;
        var near = _mixer.Play(constant, new AudioVoice(1f, 1f, false, 1f, new Vector3(1, 0, 0), 1f, 500f), 0f);
        // Index 0 is left and 1 is right. From a source at 0.5, a right side above 0.69 means a
        // gain near 1.4, while a source straight ahead gets 1 on each side before distance.
        var output = Mix(10);
        // Right of the listener: nearly all on the right, and a trace on the left (some 14 dB down), as a head lets through.
        Assert.True(output[1] > 0.69f && output[0] > 0.05f && output[0] < output[1] * 0.25f, $"{output[0]}, {output[1]}");

        _mixer.Update(near, new AudioVoice(1f, 1f, false, 1f, new Vector3(0, 0, 4), 1f, 500f));
        output = Mix(10);
        // The gains glide to the new place over a few milliseconds, then hold: no click on a jump.
        Assert.True(output[1] > output[3] && output[3] > output[19], $"{output[1]}, {output[3]}, {output[19]}");
        Assert.Equal(output[18], output[19], 5); // straight ahead: the same on both sides
        Assert.Equal(0.5f * 0.25f, output[18], 4); // min distance 1, 4 m away: a quarter
    }

    [Fact]
    public void Streams_are_read_in_order_through_their_callback()
    {
        // The callback counts on across calls, so a block that is skipped, repeated or out of
        // order shifts every later value.
        var next = 0f;
        var stream = AudioClip.CreateStream("engine", 1, 1000, (buffer, channels, rate) =>
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = next++ / 10000f;
            }
        })!;
        _mixer.Play(stream, Flat(), 0f);
        var all = new List<float>();
        for (var block = 0; block < 5; block++)
        {
            // Even indices are the left channel, which leaves one value for each frame.
            all.AddRange(Mix(700).Where((_, i) => i % 2 == 0));
        }
        for (var i = 0; i < all.Count; i++)
        {
            Assert.Equal(i / 10000f, all[i], 6);
        }
    }

    [Fact]
    public void An_audio_source_on_the_mixer_stops_playing_when_the_mixer_reaches_the_end()
    {
        AudioWorld.backend = _mixer;
        var go = new GameObject("radio");
        var source = go.AddComponent<AudioSource>();
        source.clip = Ramp(100);
        source.Play();
        // Play alone starts no voice; this step hands it to the mixer.
        _host.Step();
        Mix(50);
        _host.Step();
        Assert.True(source.isPlaying);
        Assert.Equal(0.05f, source.time, 4);
        // 50 + 60 frames run past the clip's 100, but the source only notices in the step that
        // follows.
        Mix(60);
        _host.Step();
        Assert.False(source.isPlaying);

        var missing = AudioClip.FromFile("song", "/nowhere/song.ogg", 2, 44100, 44100);
        Assert.Equal(-1, _mixer.Play(missing, Flat(), 0f));
        Assert.Single(_host.errors);
    }

    [Theory]
    [InlineData(1000.0)]
    [InlineData(10000.0)]
    [InlineData(17000.0)]
    public void A_song_raised_to_the_device_rate_keeps_its_top_end(double hertz)
    {
        var mixer = new AudioMixer(sampleRate: 48000, channels: 2);
        var samples = new float[44100];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hertz * i / 44100);
        }
        mixer.Play(AudioClip.Create("song", samples, 1, 44100)!, Flat(), 0f);
        var output = new float[48000 * 2];
        mixer.Mix(output);
        double sum = 0;
        // The first and last tenth of a second are left out, so that the edges of the clip do not
        // affect the average.
        for (var i = 4800; i < 43200; i++)
        {
            sum += output[i * 2] * (double)output[i * 2];
        }
        // A sine of amplitude 0.5 has a mean square of 0.125, so 0 dB means an unchanged level.
        // The lower limit of -0.5 dB allows a loss of about 11 percent of the power.
        var db = 10 * Math.Log10(sum / (43200 - 4800) / 0.125);
        Assert.InRange(db, -0.5, 0.3);
    }

    [Fact]
    public void Many_loud_voices_are_held_under_full_scale()
    {
        var loud = AudioClip.Create("loud", Enumerable.Repeat(0.9f, 1000).ToArray(), 1, 1000)!;
        // Six voices at 0.9 add up to 5.4, far over full scale.
        for (var i = 0; i < 6; i++)
        {
            _mixer.Play(loud, Flat(), 0f);
        }
        var output = Mix(500);
        Assert.All(output, v => Assert.InRange(v, -1f, 1f));
        Assert.True(output[^1] > 0.9f, "the limiter holds the level up, it does not mute");
    }

    [Fact]
    public void A_source_is_heard_only_from_where_it_is_when_the_frame_settles()
    {
        AudioWorld.backend = _mixer;
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var go = new GameObject("engine");
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("hum", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, 1000)!;
        source.spatialBlend = 1f;
        source.loop = true;
        source.Play();
        Assert.Equal(0, _mixer.voiceCount); // nothing sounds before the frame has placed it
        go.transform.position = new Vector3(-50f, 0f, 0f); // the car is put on its street in the same frame
        _host.Step();
        var output = Mix(10);
        // At 50 m the gain is 1/50, so 0.5 becomes 0.01, or about 0.014 on the near side. A first
        // block played from the origin would be far above the 0.05 limit.
        Assert.True(output[0] > 0.01f && output[1] < output[0] * 0.25f && output[0] < 0.05f, $"{output[0]}, {output[1]}");
        Assert.True(listener);
    }
}
