using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Khiaban.Engine;
using Raylib_cs;

namespace Khiaban.Desktop.Audio;

/// <summary>
/// The engine's sound through raylib's audio device. Clips whose samples we hold (made in code, WAV
/// files, short OGG files decoded once) and stream clips play as raw audio streams that the main
/// thread refills in <see cref="Pump"/>: raylib's mixer only ever reads buffers we filled, so no
/// managed code runs on its audio thread, and we keep exact control of looping, seeking and reverse
/// pitch. Long OGG files (songs) are streamed from disk by raylib's music player. Each voice keeps a
/// clock on real time for <see cref="GetTime"/>, the way the device consumes it.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream sub-buffer: two of them are queued, so about 90 ms of sound is ahead of the mixer at 44.1 kHz.</summary>
    internal const int ChunkFrames = 2048;

    /// <summary>File clips longer than this are streamed from disk rather than decoded into memory.</summary>
    internal const float StreamFromDiskSeconds = 20f;

    private readonly Dictionary<int, Voice> _voices = [];
    private readonly Dictionary<(int Rate, int Channels), Stack<AudioStream>> _freeStreams = [];
    private readonly ConditionalWeakTable<AudioClip, float[]> _decoded = new();
    private readonly HashSet<string> _reportedFiles = [];
    private readonly List<int> _ended = [];
    private readonly Func<double> _seconds;
    private double _lastPump;
    private int _nextHandle = 1;
    private Vector3 _listenerPosition;
    private Quaternion _listenerRotation = Quaternion.Identity;
    private bool _listenerPaused;
    private bool _disposed;

    private enum VoiceKind
    {
        Samples,
        Callback,
        Music,
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public VoiceKind Kind;
        public AudioStream Stream;
        public Music Music;
        public float[]? Samples;
        public int Channels;
        public int SourceChannels;
        public float[] Chunk = [];
        public long Position;
        public bool Drained;
        public double Clock;
        public bool Paused;
        public bool Finished;
        public AudioVoice Settings;
    }

    private RaylibAudioBackend(Func<double> seconds)
    {
        _seconds = seconds;
        _lastPump = seconds();
    }

    public int VoiceCount => _voices.Count;

    /// <summary>
    /// Opens the audio device; null (and silent, headless-clocked sound) when there is none.
    /// <paramref name="seconds"/> is the real-time clock the voices keep (tests give their own).
    /// </summary>
    public static RaylibAudioBackend? TryOpen(Func<double>? seconds = null)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Console.Error.WriteLine("No audio device: the game runs silent.");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"Audio could not start ({e.Message}): the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        if (seconds is null)
        {
            var clock = Stopwatch.StartNew();
            seconds = () => clock.Elapsed.TotalSeconds;
        }
        return new RaylibAudioBackend(seconds);
    }

    public int Play(AudioClip clip, AudioVoice voice, float startTime)
    {
        if (_disposed || clip is null || !clip)
        {
            return -1;
        }
        var v = clip.isStream ? NewCallbackVoice(clip) : clip.hasData ? NewSampleVoice(clip, clip.data!) : NewFileVoice(clip);
        if (v is null)
        {
            return -1;
        }
        v.Settings = voice;
        ApplySettings(v);
        var handle = _nextHandle++;
        _voices[handle] = v;
        Start(v, startTime);
        return handle;
    }

    public void Update(int handle, AudioVoice voice)
    {
        if (_voices.TryGetValue(handle, out var v))
        {
            v.Settings = voice;
            ApplySettings(v);
        }
    }

    public void SetPaused(int handle, bool paused)
    {
        if (_voices.TryGetValue(handle, out var v) && v.Paused != paused)
        {
            v.Paused = paused;
            ApplyRunning(v);
        }
    }

    public void Stop(int handle)
    {
        if (_voices.Remove(handle, out var v))
        {
            Release(v);
        }
    }

    public bool IsPlaying(int handle) => _voices.TryGetValue(handle, out var v) && !v.Finished;

    public float GetTime(int handle)
    {
        if (!_voices.TryGetValue(handle, out var v))
        {
            return 0f;
        }
        if (v.Kind == VoiceKind.Music)
        {
            return Raylib.GetMusicTimePlayed(v.Music);
        }
        return (float)v.Clock;
    }

    public void Seek(int handle, float time)
    {
        if (!_voices.TryGetValue(handle, out var v) || !float.IsFinite(time))
        {
            return;
        }
        if (v.Kind == VoiceKind.Music)
        {
            Raylib.SeekMusicStream(v.Music, Math.Max(0f, time));
            return;
        }
        // Whatever is queued is from the old place: throw it away and fill again from the new one.
        Raylib.StopAudioStream(v.Stream);
        Start(v, time);
    }

    public void SetListener(Vector3 position, Quaternion rotation, float volume, bool paused)
    {
        _listenerPosition = position;
        _listenerRotation = rotation;
        if (!_disposed)
        {
            Raylib.SetMasterVolume(volume);
        }
        if (paused != _listenerPaused)
        {
            _listenerPaused = paused;
            foreach (var v in _voices.Values)
            {
                ApplyRunning(v);
            }
        }
    }

    /// <summary>Once a frame on the main thread: advances the clocks, refills the streams that need it, ends voices that ran out.</summary>
    public void Pump()
    {
        var now = _seconds();
        var seconds = Math.Min(now - _lastPump, 0.5);
        _lastPump = now;
        foreach (var (handle, v) in _voices)
        {
            if (v.Finished)
            {
                _ended.Add(handle);
                continue;
            }
            if (v.Kind == VoiceKind.Music)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Paused && !_listenerPaused && !Raylib.IsMusicStreamPlaying(v.Music))
                {
                    v.Finished = true;
                    _ended.Add(handle);
                }
                continue;
            }
            if (v.Paused || _listenerPaused)
            {
                continue;
            }
            v.Clock += seconds * MathF.Abs(v.Settings.pitch);
            var length = v.Clip.length;
            if (v.Settings.loop && float.IsFinite(length) && length > 0f)
            {
                v.Clock %= length;
            }
            else if (v.Clock >= length)
            {
                v.Finished = true;
                _ended.Add(handle);
                continue;
            }
            Feed(v);
        }
        // The engine lets go of a voice once it reads that it ended, without stopping it: free it here.
        foreach (var handle in _ended)
        {
            Stop(handle);
        }
        _ended.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach (var v in _voices.Values)
        {
            Release(v);
        }
        _voices.Clear();
        foreach (var pool in _freeStreams.Values)
        {
            while (pool.TryPop(out var s))
            {
                Raylib.UnloadAudioStream(s);
            }
        }
        _freeStreams.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Gain and raylib pan (0.5 centre, 1 full left) of a sound at <paramref name="position"/> heard
    /// from the listener: full volume within the minimum distance, falling as min/distance out to
    /// the maximum distance and no further; panned by how far to the listener's right it is.
    /// </summary>
    internal static (float Gain, float Pan) Spatialize(Vector3 position, float minDistance, float maxDistance, float blend, Vector3 listener, Quaternion listenerRotation)
    {
        if (blend <= 0f)
        {
            return (1f, 0.5f);
        }
        var offset = position - listener;
        var distance = offset.Length();
        var min = Math.Max(minDistance, 0.01f);
        var gain = min / Math.Clamp(distance, min, Math.Max(min, maxDistance));
        var side = 0f;
        if (distance > 1e-4f)
        {
            var local = Vector3.Transform(offset / distance, Quaternion.Inverse(listenerRotation));
            side = local.X;
        }
        var pan = 0.5f - 0.5f * side;
        return (1f + (gain - 1f) * blend, 0.5f + (pan - 0.5f) * blend);
    }

    private Voice? NewSampleVoice(AudioClip clip, float[] samples)
    {
        var v = new Voice { Clip = clip, Kind = VoiceKind.Samples, Samples = samples };
        return OpenStream(v) ? v : null;
    }

    private Voice? NewCallbackVoice(AudioClip clip)
    {
        var v = new Voice { Clip = clip, Kind = VoiceKind.Callback };
        return OpenStream(v) ? v : null;
    }

    private Voice? NewFileVoice(AudioClip clip)
    {
        var path = clip.filePath;
        if (path is null)
        {
            return null;
        }
        if (clip.length > StreamFromDiskSeconds)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                ReportOnce(path, $"Sound file {path} could not be opened for streaming; it plays silent.");
                return null;
            }
            return new Voice { Clip = clip, Kind = VoiceKind.Music, Music = music };
        }
        if (!_decoded.TryGetValue(clip, out var samples))
        {
            samples = Decode(path);
            if (samples is null)
            {
                ReportOnce(path, $"Sound file {path} could not be decoded; it plays silent.");
                return null;
            }
            _decoded.AddOrUpdate(clip, samples);
        }
        return NewSampleVoice(clip, samples);
    }

    internal static float[]? Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        try
        {
            var count = checked((int)(wave.SampleCount * wave.Channels)); // raylib counts frames here, whatever the name says
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                return new ReadOnlySpan<float>(samples, count).ToArray();
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private bool OpenStream(Voice v)
    {
        // raylib mixes to the device's stereo; wider clips give their first two channels.
        v.SourceChannels = v.Clip.channels;
        v.Channels = Math.Min(v.Clip.channels, 2);
        var key = (v.Clip.frequency, v.Channels);
        if (_freeStreams.TryGetValue(key, out var pool) && pool.TryPop(out var reused))
        {
            v.Stream = reused;
        }
        else
        {
            v.Stream = Raylib.LoadAudioStream((uint)v.Clip.frequency, 32, (uint)v.Channels);
            if (!Raylib.IsAudioStreamValid(v.Stream))
            {
                ReportOnce(v.Clip.name, $"Sound {v.Clip.name}: raylib refused a stream of {v.Channels} channels at {v.Clip.frequency} Hz; it plays silent.");
                return false;
            }
        }
        v.Chunk = new float[ChunkFrames * v.Channels];
        return true;
    }

    private void Start(Voice v, float startTime)
    {
        v.Finished = false;
        v.Drained = false;
        if (v.Kind == VoiceKind.Music)
        {
            v.Music.Looping = v.Settings.loop;
            Raylib.PlayMusicStream(v.Music);
            if (startTime > 0f)
            {
                Raylib.SeekMusicStream(v.Music, startTime);
            }
            ApplyRunning(v);
            return;
        }
        var length = v.Clip.length;
        var t = float.IsFinite(length) ? Math.Clamp(startTime, 0f, length) : Math.Max(0f, startTime);
        v.Clock = t;
        v.Position = (long)(t * (double)v.Clip.frequency);
        if (v.Settings.pitch < 0f && v.Position == 0 && v.Kind == VoiceKind.Samples)
        {
            v.Position = v.Clip.samples; // reverse play starts at the end
        }
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
        ApplyRunning(v);
    }

    private void Feed(Voice v)
    {
        // At most the two sub-buffers a stream has: a device that eats faster than real time must not keep us here.
        for (var n = 0; n < 2 && !v.Drained && Raylib.IsAudioStreamProcessed(v.Stream); n++)
        {
            if (v.Kind == VoiceKind.Callback)
            {
                FillFromCallback(v);
            }
            else
            {
                FillFromSamples(v);
            }
            fixed (float* chunk = v.Chunk)
            {
                Raylib.UpdateAudioStream(v.Stream, chunk, ChunkFrames);
            }
        }
    }

    private void FillFromCallback(Voice v)
    {
        var clip = v.Clip;
        if (v.SourceChannels == v.Channels)
        {
            clip.ReadStream(v.Chunk);
        }
        else
        {
            var wide = new float[ChunkFrames * v.SourceChannels];
            clip.ReadStream(wide);
            for (var i = 0; i < ChunkFrames; i++)
            {
                v.Chunk[i * 2] = wide[i * v.SourceChannels];
                v.Chunk[i * 2 + 1] = wide[i * v.SourceChannels + 1];
            }
        }
        v.Position += ChunkFrames;
        if (clip.samples > 0 && v.Position >= clip.samples)
        {
            var over = (int)Math.Min(ChunkFrames, v.Position - clip.samples);
            Array.Clear(v.Chunk, (ChunkFrames - over) * v.Channels, over * v.Channels);
            v.Drained = !v.Settings.loop;
            if (v.Settings.loop)
            {
                v.Position -= clip.samples;
            }
        }
    }

    private void FillFromSamples(Voice v)
    {
        var samples = v.Samples!;
        var frames = samples.Length / v.SourceChannels;
        var reverse = v.Settings.pitch < 0f;
        for (var i = 0; i < ChunkFrames; i++)
        {
            if (frames == 0)
            {
                v.Drained = true;
            }
            else if (!reverse && v.Position >= frames)
            {
                if (v.Settings.loop)
                {
                    v.Position = 0;
                }
                else
                {
                    v.Drained = true;
                }
            }
            else if (reverse && v.Position <= 0)
            {
                if (v.Settings.loop)
                {
                    v.Position = frames;
                }
                else
                {
                    v.Drained = true;
                }
            }
            if (v.Drained)
            {
                Array.Clear(v.Chunk, i * v.Channels, (ChunkFrames - i) * v.Channels);
                return;
            }
            var frame = reverse ? v.Position - 1 : v.Position;
            var at = (int)frame * v.SourceChannels;
            v.Chunk[i * v.Channels] = samples[at];
            if (v.Channels == 2)
            {
                v.Chunk[i * 2 + 1] = samples[at + 1];
            }
            v.Position += reverse ? -1 : 1;
        }
    }

    private void ApplySettings(Voice v)
    {
        var s = v.Settings;
        var (gain, pan) = Spatialize(s.position, s.minDistance, s.maxDistance, s.spatialBlend, _listenerPosition, _listenerRotation);
        var speed = MathF.Abs(s.pitch);
        // A stopped tape makes no sound; raylib cannot resample at a rate of zero.
        var volume = speed < 0.01f ? 0f : Math.Clamp(s.volume * gain, 0f, 1f);
        speed = Math.Max(speed, 0.01f);
        if (v.Kind == VoiceKind.Music)
        {
            v.Music.Looping = s.loop;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, speed);
            Raylib.SetMusicPan(v.Music, pan);
        }
        else
        {
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, speed);
            Raylib.SetAudioStreamPan(v.Stream, pan);
        }
    }

    private void ApplyRunning(Voice v)
    {
        var hold = v.Paused || _listenerPaused;
        if (v.Kind == VoiceKind.Music)
        {
            if (hold)
            {
                Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(v.Music);
            }
        }
        else if (hold)
        {
            Raylib.PauseAudioStream(v.Stream);
        }
        else
        {
            Raylib.ResumeAudioStream(v.Stream);
        }
    }

    private void Release(Voice v)
    {
        if (v.Kind == VoiceKind.Music)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            return;
        }
        Raylib.StopAudioStream(v.Stream);
        // Streams are kept for the next sound of the same format: opening one is the costly part of a one-shot.
        var key = (v.Clip.frequency, v.Channels);
        if (!_freeStreams.TryGetValue(key, out var pool))
        {
            pool = new Stack<AudioStream>();
            _freeStreams[key] = pool;
        }
        if (pool.Count < 16)
        {
            pool.Push(v.Stream);
        }
        else
        {
            Raylib.UnloadAudioStream(v.Stream);
        }
    }

    private void ReportOnce(string key, string message)
    {
        if (_reportedFiles.Add(key))
        {
            Khiaban.Engine.Debug.LogError(message);
        }
    }
}
