using System.Numerics;
using Khiaban.Engine;
using Raylib_cs;

namespace Khiaban.Desktop.Audio;

/// <summary>
/// The engine's sound through raylib's audio device: every voice is mixed by the engine's
/// <see cref="AudioMixer"/> into one stereo stream at the device's usual rate, and a thread of its
/// own keeps that stream full. The main thread only tells the mixer what to play, so a frame that
/// takes a second to build a scene does not starve the device; raylib never resamples (the stream
/// runs at the rate the device is asked for) and never runs managed code on its own audio thread.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>The rate of the mix and the device: songs and engines are resampled to it once, by the mixer.</summary>
    internal const int SampleRate = 48000;

    /// <summary>Frames per stream sub-buffer: raylib queues two, so 64 to 128 ms of sound is ahead of the device: a pause of the collector or a busy machine fits in it.</summary>
    internal const int ChunkFrames = 3072;

    private readonly AudioStream _stream;
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private readonly Thread _feeder;
    private readonly ManualResetEventSlim _stop = new(false);
    private long _framesFed;
    private long _firstSoundFrame = -1;
    private bool _disposed;

    private RaylibAudioBackend(AudioStream stream)
    {
        _stream = stream;
        mixer = new AudioMixer(SampleRate, 2, DecodeClip);
        // Silence in both sub-buffers first: the device starts on what we queued, not on garbage.
        Feed();
        Raylib.PlayAudioStream(_stream);
        _feeder = new Thread(FeedLoop) { IsBackground = true, Name = "Sound device feeder", Priority = ThreadPriority.Highest };
        _feeder.Start();
    }

    internal AudioMixer mixer { get; }

    /// <summary>Frames handed to the device so far: the sound's own clock.</summary>
    public long framesFed => Interlocked.Read(ref _framesFed);

    /// <summary>The first fed frame that was not silent, or -1.</summary>
    public long firstSoundFrame => Interlocked.Read(ref _firstSoundFrame);

    /// <summary>Opens the audio device; null (and silent, headless-clocked sound) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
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
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Console.Error.WriteLine($"raylib refused a stereo stream at {SampleRate} Hz: the game runs silent.");
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.SetMasterVolume(1f);
        return new RaylibAudioBackend(stream);
    }

    public int Play(AudioClip clip, AudioVoice voice, float startTime) => mixer.Play(clip, voice, startTime);

    public void Update(int handle, AudioVoice voice) => mixer.Update(handle, voice);

    public void SetPaused(int handle, bool paused) => mixer.SetPaused(handle, paused);

    public void Stop(int handle) => mixer.Stop(handle);

    public bool IsPlaying(int handle) => mixer.IsPlaying(handle);

    public float GetTime(int handle) => mixer.GetTime(handle);

    public void Seek(int handle, float time) => mixer.Seek(handle, time);

    public void SetListener(Vector3 position, Quaternion rotation, float volume, bool paused) => mixer.SetListener(position, rotation, volume, paused);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stop.Set();
        _feeder.Join();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _stop.Dispose();
    }

    /// <summary>Decodes a sound file (OGG, WAV) into samples; null when raylib cannot read it.</summary>
    internal static AudioClip? DecodeClip(string path)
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
                return AudioClip.Create(Path.GetFileNameWithoutExtension(path), new ReadOnlySpan<float>(samples, count).ToArray(), (int)wave.Channels, (int)wave.SampleRate);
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

    private void FeedLoop()
    {
        // A sub-buffer lasts 64 ms; waking every 4 ms refills one long before the other runs out.
        while (!_stop.Wait(4))
        {
            try
            {
                Feed();
            }
            catch (Exception e)
            {
                Khiaban.Engine.Debug.LogException(e);
                return;
            }
        }
    }

    private void Feed()
    {
        for (var n = 0; n < 2 && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            mixer.Mix(_chunk);
            if (_firstSoundFrame < 0)
            {
                var at = Array.FindIndex(_chunk, static s => s != 0f);
                if (at >= 0)
                {
                    Interlocked.Exchange(ref _firstSoundFrame, _framesFed + at / 2);
                }
            }
            fixed (float* chunk = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, chunk, ChunkFrames);
            }
            Interlocked.Add(ref _framesFed, ChunkFrames);
        }
    }
}
