using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A software mixer that is an <see cref="IAudioBackend"/>: it keeps the voices the sources start and
/// mixes them into one buffer when the sound device asks (<see cref="Mix"/>, from the device's
/// thread). The desktop host only has to feed a device stream from it. Clips play from their
/// samples in memory, streams from their callbacks, and files (OGG) through the decoder the host
/// gives. Clips that need a new rate at normal speed are resampled through a windowed sinc (the top end stays); other pitches and streams resample linearly; spatial voices fade with distance (full volume within the
/// minimum distance, falling as min/distance beyond it, no further past the maximum) and pan
/// toward the side they are on, never leaving the other ear silent.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    private const int StreamBlock = 1024;

    // How far to one side a pan goes (1 would leave the other ear silent).
    private const float MaxPan = 0.75f;

    private readonly object _gate = new();
    private readonly Dictionary<int, MixVoice> _voices = [];
    private readonly Dictionary<string, AudioClip?> _decoded = new(StringComparer.Ordinal);
    private readonly Func<string, AudioClip?>? _fileDecoder;
    private int _nextHandle;
    private Vector3 _listenerPosition;
    private Quaternion _listenerRotation = Quaternion.Identity;
    private float _listenerVolume = 1f;
    private bool _listenerPaused;
    private float _limiterGain = 1f;

    private sealed class MixVoice
    {
        public required AudioClip clip; // the decoded clip for a file: its format is the one played
        public float[]? data;
        public AudioVoice settings;
        public double position; // in source frames
        public bool paused;
        public bool finished;
        public bool mixed;
        public float leftGain;
        public float rightGain;

        // A stream keeps a window of source frames that its callback filled.
        public float[]? window;
        public float[]? block;
        public long windowStart;
        public int windowFrames;
    }

    /// <param name="fileDecoder">Turns a clip's file (OGG) into a clip with samples; null plays such clips as silence.</param>
    public AudioMixer(int sampleRate = 48000, int channels = 2, Func<string, AudioClip?>? fileDecoder = null)
    {
        this.sampleRate = Math.Clamp(sampleRate, 1000, 192_000);
        this.channels = Math.Clamp(channels, 1, 2);
        _fileDecoder = fileDecoder;
    }

    public int sampleRate { get; }

    public int channels { get; }

    /// <summary>Voices still sounding or paused; a voice that reached its end is dropped by the next mix.</summary>
    public int voiceCount
    {
        get
        {
            lock (_gate)
            {
                return _voices.Count;
            }
        }
    }

    public int Play(AudioClip clip, AudioVoice voice, float startTime)
    {
        if (clip.data is null && !clip.isStream)
        {
            clip = Decode(clip)!;
            if (clip is null)
            {
                return -1;
            }
        }
        lock (_gate)
        {
            var handle = _nextHandle++;
            _voices[handle] = new MixVoice
            {
                clip = clip,
                data = clip.data,
                settings = voice,
                position = Math.Max(0, startTime) * clip.frequency,
                window = clip.isStream ? new float[(StreamBlock + 1) * clip.channels] : null,
                block = clip.isStream ? new float[StreamBlock * clip.channels] : null,
            };
            return handle;
        }
    }

    public void Update(int handle, AudioVoice voice)
    {
        lock (_gate)
        {
            if (_voices.TryGetValue(handle, out var v))
            {
                v.settings = voice;
            }
        }
    }

    public void SetPaused(int handle, bool paused)
    {
        lock (_gate)
        {
            if (_voices.TryGetValue(handle, out var v))
            {
                v.paused = paused;
            }
        }
    }

    public void Stop(int handle)
    {
        lock (_gate)
        {
            _voices.Remove(handle);
        }
    }

    public bool IsPlaying(int handle)
    {
        lock (_gate)
        {
            return _voices.TryGetValue(handle, out var v) && !v.finished;
        }
    }

    public float GetTime(int handle)
    {
        lock (_gate)
        {
            return _voices.TryGetValue(handle, out var v) ? (float)(v.position / v.clip.frequency) : 0f;
        }
    }

    public void Seek(int handle, float time)
    {
        lock (_gate)
        {
            if (_voices.TryGetValue(handle, out var v) && !v.clip.isStream)
            {
                v.position = Math.Clamp(time * v.clip.frequency, 0, Math.Max(0, v.clip.samples - 1));
            }
        }
    }

    public void SetListener(Vector3 position, Quaternion rotation, float volume, bool paused)
    {
        lock (_gate)
        {
            _listenerPosition = position;
            _listenerRotation = rotation;
            _listenerVolume = volume;
            _listenerPaused = paused;
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved, <see cref="channels"/> per frame) with every voice mixed; finished voices drop out.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            if (_listenerPaused)
            {
                return;
            }
            var frames = output.Length / channels;
            var right = Vector3.Transform(Vector3.UnitX, _listenerRotation);
            List<int>? done = null;
            foreach (var (handle, v) in _voices)
            {
                if (v.finished || v.paused)
                {
                    continue;
                }
                var (left, rightGain) = Gains(v.settings, right);
                left *= _listenerVolume;
                rightGain *= _listenerVolume;
                if (!v.mixed)
                {
                    v.mixed = true;
                    v.leftGain = left;
                    v.rightGain = rightGain;
                }
                MixVoiceInto(v, output, frames, left, rightGain);
                if (v.finished)
                {
                    (done ??= []).Add(handle);
                }
            }
            if (done is not null)
            {
                foreach (var handle in done)
                {
                    _voices.Remove(handle);
                }
            }
        }
        Limit(output);
    }

    /// <summary>
    /// Keeps the sum under full scale: the gain drops at once to what the loudest sample needs and
    /// comes back over a quarter of a second, so many loud voices duck together rather than clip.
    /// </summary>
    private void Limit(Span<float> output)
    {
        const float ceiling = 0.94f;
        var release = 1f - MathF.Exp(-1f / (0.25f * sampleRate));
        var g = _limiterGain;
        for (var f = 0; f < output.Length; f += channels)
        {
            var peak = MathF.Abs(output[f]);
            if (channels == 2)
            {
                peak = MathF.Max(peak, MathF.Abs(output[f + 1]));
            }
            g += (1f - g) * release;
            if (peak * g > ceiling)
            {
                g = ceiling / peak;
            }
            output[f] *= g;
            if (channels == 2)
            {
                output[f + 1] *= g;
            }
        }
        _limiterGain = g;
    }

    private (float Left, float Right) Gains(in AudioVoice s, Vector3 listenerRight)
    {
        var flat = s.volume;
        if (s.spatialBlend <= 0f)
        {
            return (flat, flat);
        }
        var offset = s.position - _listenerPosition;
        var distance = offset.Length();
        var min = MathF.Max(s.minDistance, 1e-3f);
        var fade = distance <= min ? 1f : min / MathF.Min(distance, MathF.Max(s.maxDistance, min));
        // Never wholly in one ear: a car right beside the listener is heard in the far ear too, some 14 dB down, as through a head.
        var side = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listenerRight), -1f, 1f) * MaxPan : 0f;
        // Equal power: the two gains squared add up to one, so a sound keeps its loudness as it moves round.
        var angle = (side + 1f) * MathF.PI / 4f;
        var spatialLeft = s.volume * fade * MathF.Cos(angle) * MathF.Sqrt(2f);
        var spatialRight = s.volume * fade * MathF.Sin(angle) * MathF.Sqrt(2f);
        return (flat + (spatialLeft - flat) * s.spatialBlend, flat + (spatialRight - flat) * s.spatialBlend);
    }

    private void MixVoiceInto(MixVoice v, Span<float> output, int frames, float leftGain, float rightGain)
    {
        var clip = v.clip;
        var step = (double)clip.frequency / sampleRate * MathF.Abs(v.settings.pitch);
        // Gains glide to their new values over a few milliseconds: a step in volume or pan is a click.
        var ramp = Math.Max(1, Math.Min(frames, sampleRate / 200));
        var fromLeft = v.leftGain;
        var fromRight = v.rightGain;
        v.leftGain = leftGain;
        v.rightGain = rightGain;
        var sinc = v.data is not null && step < 1.0 - 1e-9 && v.settings.pitch > 0f;
        // A stream only reads forward: a looping or endless one just keeps asking its callback.
        var length = !clip.isStream ? clip.samples : clip.samples > 0 && !v.settings.loop ? clip.samples : long.MaxValue;
        if (step <= 0)
        {
            return;
        }
        for (var f = 0; f < frames; f++)
        {
            if (v.position >= length)
            {
                if (v.settings.loop && length > 0)
                {
                    v.position %= length;
                }
                else
                {
                    v.finished = true;
                    return;
                }
            }
            var i0 = (long)v.position;
            var t = (float)(v.position - i0);
            float l, r;
            if (sinc)
            {
                Resampler.Read(v.data!, clip.channels, length, v.settings.loop, i0, t, out l, out r);
            }
            else
            {
                var i1 = i0 + 1 < length ? i0 + 1 : v.settings.loop && !clip.isStream ? 0 : i0;
                ReadFrame(v, i0, i1, t, out l, out r);
            }
            var gl = leftGain;
            var gr = rightGain;
            if (f < ramp)
            {
                var k = (f + 1) / (float)ramp;
                gl = fromLeft + (leftGain - fromLeft) * k;
                gr = fromRight + (rightGain - fromRight) * k;
            }
            if (channels == 2)
            {
                output[f * 2] += l * gl;
                output[f * 2 + 1] += r * gr;
            }
            else
            {
                output[f] += (l * gl + r * gr) * 0.5f;
            }
            v.position += step;
        }
    }

    private static void ReadFrame(MixVoice v, long i0, long i1, float t, out float left, out float right)
    {
        var c = v.clip.channels;
        if (v.data is { } data)
        {
            var a = i0 * c;
            var b = i1 * c;
            left = data[a] + (data[b] - data[a]) * t;
            right = c > 1 ? data[a + 1] + (data[b + 1] - data[a + 1]) * t : left;
            return;
        }
        // A stream is read forward only: refill the window when the play position leaves it.
        while (i1 >= v.windowStart + v.windowFrames)
        {
            Refill(v);
        }
        var w = v.window!;
        var wa = (int)(i0 - v.windowStart) * c;
        var wb = (int)(i1 - v.windowStart) * c;
        left = w[wa] + (w[wb] - w[wa]) * t;
        right = c > 1 ? w[wa + 1] + (w[wb + 1] - w[wa + 1]) * t : left;
    }

    private static void Refill(MixVoice v)
    {
        var c = v.clip.channels;
        var w = v.window!;
        var block = v.block!;
        v.clip.ReadStream(block);
        if (v.windowFrames == 0)
        {
            Array.Copy(block, w, block.Length);
            v.windowFrames = StreamBlock;
            return;
        }
        // Keep the last frame of the old block: interpolation reads one frame back.
        Array.Copy(w, (v.windowFrames - 1) * c, w, 0, c);
        Array.Copy(block, 0, w, c, block.Length);
        v.windowStart += v.windowFrames - 1;
        v.windowFrames = StreamBlock + 1;
    }

    private AudioClip? Decode(AudioClip clip)
    {
        if (clip.filePath is not { } path)
        {
            return null;
        }
        lock (_gate)
        {
            if (_decoded.TryGetValue(path, out var known))
            {
                return known;
            }
        }
        AudioClip? decoded = null;
        try
        {
            decoded = _fileDecoder?.Invoke(path);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        if (decoded?.data is null)
        {
            Debug.LogError($"AudioMixer: {path} could not be decoded; it plays as silence.");
            decoded = null;
        }
        lock (_gate)
        {
            _decoded[path] = decoded;
        }
        return decoded;
    }
}
