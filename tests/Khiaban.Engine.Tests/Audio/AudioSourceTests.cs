/*
 * Tests what AudioSource reports and does as the host steps through frames of 0.02 s. Without a
 * backend the source keeps its own clock, so the tests turn clip lengths into frame counts and
 * check just before and just after the end. The last test sets FakeBackend, which records what it
 * is sent and lets the test decide when a voice ends. Pause, stop, one-shots, streams and refused
 * calls are covered in between.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Silence is enough, since these tests look at the length and never at the samples.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 1000) => AudioClip.Create("tone", new float[(int)(seconds * rate)], 1, rate)!;

    private static AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // Kept inactive while it is set up, so that the clip and playOnAwake are in place when the
        // source is first enabled.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(1f, 1f, 50)]
    [InlineData(1f, 2f, 25)]
    [InlineData(0.5f, 0.5f, 50)]
    public void Headless_a_clip_plays_for_its_length_over_the_pitch_in_real_time(float seconds, float pitch, int frames)
    {
        var s = Source(Tone(seconds));
        s.pitch = pitch;
        Time.timeScale = 0f; // a paused game does not hold up the sound
        s.Play();
        Assert.True(s.isPlaying);
        // One frame short of the end. A 1 s clip at pitch 2 lasts 25 frames; after 24 its time is
        // 24 * 0.02 * 2 = 0.96 s.
        _host.Step(frames - 1);
        Assert.True(s.isPlaying);
        Assert.Equal((frames - 1) * 0.02f * pitch, s.time, 3);
        _host.Step();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_clip_goes_on_and_wraps_its_time()
    {
        var s = Source(Tone(0.5f));
        s.loop = true;
        s.Play();
        _host.Step(60); // 1.2 s
        Assert.True(s.isPlaying);
        // 1.2 s is two rounds of 0.5 s and 0.2 s into the third.
        Assert.Equal(0.2f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying);

        s.loop = false;
        s.time = 0.3f; // while stopped: where the next Play starts
        s.Play();
        Assert.Equal(0.3f, s.time, 3);
        // Starting at 0.3 s leaves 0.2 s of the clip, which is 10 frames.
        _host.Step(10);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_clock_and_unpause_goes_on_from_there()
    {
        var s = Source(Tone(1f));
        s.Play();
        _host.Step(20);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        // 2 s of pause, longer than the whole clip, must not move the time from 0.4 s.
        _host.Step(100);
        Assert.Equal(0.4f, s.time, 3);
        s.UnPause();
        // 0.6 s remain, or 30 frames: still playing after 29, done after one more.
        _host.Step(29);
        Assert.True(s.isPlaying);
        _host.Step();
        Assert.False(s.isPlaying);

        // The pause on the listener holds all sources: Play is accepted, but time stays at 0 until
        // it is lifted.
        AudioListener.pause = true;
        s.Play();
        _host.Step(100);
        Assert.Equal(0f, s.time);
        AudioListener.pause = false;
        _host.Step(10);
        Assert.Equal(0.2f, s.time, 3);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_disabling_stops_the_sound()
    {
        var s = Source(Tone(2f), playOnAwake: true);
        Assert.True(s.isPlaying);
        _host.Step(10);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        // Enabling again starts the clip over instead of going on from 0.2 s.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_count_as_playing_until_they_end()
    {
        var s = Source(Tone(0.2f));
        s.PlayOneShot(Tone(0.1f), 0.5f);
        Assert.True(s.isPlaying);
        // Five frames are the 0.1 s of the one-shot. The source's own clip was never started, so
        // nothing is left playing.
        _host.Step(5);
        Assert.False(s.isPlaying);

        s.Play();
        s.PlayOneShot(Tone(1f));
        _host.Step(10);
        Assert.True(s.isPlaying); // the clip ended, the one-shot goes on
        Assert.Equal(0f, s.time);
        // Stop ends the one-shot too, which still had 0.8 s to go.
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void An_endless_stream_plays_until_stopped_and_a_failing_callback_turns_silent()
    {
        var calls = 0;
        var clip = AudioClip.CreateStream("engine", 1, 44100, (buffer, channels, rate) =>
        {
            calls++;
            throw new InvalidOperationException("broken synth");
        })!;
        Assert.True(float.IsPositiveInfinity(clip.length));
        var s = Source(clip);
        s.Play();
        _host.Step(500);
        Assert.True(s.isPlaying);

        var buffer = new float[64];
        // A leftover value that a failed read must clear, or the device would play stale samples.
        buffer[3] = 1f;
        clip.ReadStream(buffer);
        // The second read must give silence without calling the broken callback again, hence one
        // call and one pair of log entries.
        clip.ReadStream(buffer);
        Assert.Equal(1, calls);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        Assert.Equal(2, _host.errors.Count); // the message and the exception, once
    }

    [Fact]
    public void Playing_without_a_clip_or_while_disabled_is_logged_and_nothing_plays()
    {
        var s = Source();
        s.Play();
        s.clip = Tone(1f);
        s.enabled = false;
        s.Play();
        // The third refused call, after Play without a clip and Play while disabled; each logs one
        // error.
        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        Assert.Equal(3, _host.errors.Count);
        // Three samples do not divide into two channels, and zero channels is no format. The
        // errors were counted before this, so what these calls log does not matter.
        Assert.Null(AudioClip.Create("bad", new float[3], 2, 44100));
        Assert.Null(AudioClip.Create("bad", new float[4], 0, 44100));
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_when_done()
    {
        var s = AudioSource.PlayClipAtPoint(Tone(0.1f), new Vector3(1, 2, 3))!;
        Assert.Equal(new Vector3(1, 2, 3), s.transform.position);
        Assert.Equal(1f, s.spatialBlend);
        // The clip lasts 5 frames, and the sixth leaves time for the object to be removed.
        _host.Step(6);
        // The variable still holds a reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would fail here.
        Assert.True(s == null);
    }

    [Fact]
    public void With_a_backend_the_backend_says_when_a_voice_ends_and_gets_each_frames_settings()
    {
        var backend = new FakeBackend();
        AudioWorld.backend = backend;
        var s = Source(Tone(10f));
        s.volume = 0.5f;
        s.spatialBlend = 1f;
        s.Play();
        // Moved after Play, yet the backend must see this position, because settings are sent when
        // the frame is stepped.
        s.transform.position = new Vector3(5, 0, 0);
        _host.Step();
        var handle = backend.voices.Single().Key;
        Assert.Equal(new Vector3(5, 0, 0), backend.voices[handle].settings.position);
        Assert.Equal(0.5f, backend.voices[handle].settings.volume);

        s.mute = true;
        s.Pause();
        _host.Step();
        // Mute reaches the backend as volume 0; the source's own volume was set to 0.5 and is not
        // touched.
        Assert.Equal(0f, backend.voices[handle].settings.volume);
        Assert.True(backend.voices[handle].paused);
        s.UnPause();
        Assert.False(backend.voices[handle].paused);
        Assert.True(s.isPlaying);
        // Only a few frames of the 10 s clip have passed, so the source can stop here only by
        // asking the backend.
        backend.voices[handle] = backend.voices[handle] with { playing = false };
        _host.Step();
        Assert.False(s.isPlaying);
    }

    private sealed class FakeBackend : IAudioBackend
    {
        /// <summary>
        /// Entries are never removed, so the count serves as the next handle and a stopped voice
        /// can still be inspected. An unknown handle throws.
        /// </summary>
        public readonly Dictionary<int, (AudioVoice settings, bool playing, bool paused)> voices = [];

        public int Play(AudioClip clip, AudioVoice voice, float startTime)
        {
            voices[voices.Count] = (voice, true, false);
            return voices.Count - 1;
        }

        public void Update(int handle, AudioVoice voice) => voices[handle] = voices[handle] with { settings = voice };

        public void SetPaused(int handle, bool paused) => voices[handle] = voices[handle] with { paused = paused };

        public void Stop(int handle) => voices[handle] = voices[handle] with { playing = false };

        public bool IsPlaying(int handle) => voices[handle].playing;

        public float GetTime(int handle) => 0f;

        public void Seek(int handle, float time)
        {
        }

        public void SetListener(Vector3 position, Quaternion rotation, float volume, bool paused)
        {
        }
    }
}
