namespace Khiaban.Engine;

/// <summary>
/// A sound. Made in code from samples (<see cref="Create(string, float[], int, int)"/>), as a stream
/// that a callback fills while it plays (<see cref="CreateStream"/>), or loaded from a file: a WAV
/// file is read into samples, other files (OGG) keep their <see cref="filePath"/> for the audio
/// backend to decode, with the length read from their headers.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[]? _data;
    private readonly AudioStreamCallback? _callback;
    private bool _callbackFailed;

    private AudioClip(string name, int channels, int frequency, int samples, float[]? data, AudioStreamCallback? callback, string? filePath)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        _data = data;
        _callback = callback;
        this.filePath = filePath;
    }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int frequency { get; }

    /// <summary>Length in samples per channel; 0 for an endless stream.</summary>
    public int samples { get; }

    /// <summary>Seconds; infinite for an endless stream.</summary>
    public float length => isStream && samples == 0 ? float.PositiveInfinity : (float)samples / frequency;

    /// <summary>Filled by a callback as it plays rather than held in memory.</summary>
    public bool isStream => _callback is not null;

    /// <summary>The file a backend decodes (a compressed clip); null for clips whose samples are in memory.</summary>
    public string? filePath { get; }

    /// <summary>The samples are in memory (made in code or read from a WAV file).</summary>
    public bool hasData => _data is not null;

    /// <summary>Grows whenever <see cref="SetData"/> changes the samples.</summary>
    public int version { get; private set; }

    /// <summary>A clip from interleaved samples in -1..1 (left, right, left, ... for stereo). Null, with a log line, for bad input.</summary>
    public static AudioClip? Create(string name, float[] samples, int channels, int frequency)
    {
        if (!CheckFormat(name, channels, frequency))
        {
            return null;
        }
        if (samples is null || samples.Length % channels != 0)
        {
            Debug.LogError($"AudioClip {name}: {samples?.Length ?? 0} samples do not split evenly over {channels} channels.");
            return null;
        }
        return new AudioClip(name, channels, frequency, samples.Length / channels, (float[])samples.Clone(), null, null);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (!CheckFormat(name, channels, frequency))
        {
            return null;
        }
        if (lengthSamples < 0 || (long)lengthSamples * channels > int.MaxValue)
        {
            Debug.LogError($"AudioClip {name}: a length of {lengthSamples} samples is not possible.");
            return null;
        }
        return new AudioClip(name, channels, frequency, lengthSamples, new float[lengthSamples * channels], null, null);
    }

    /// <summary>A clip whose samples come from <paramref name="callback"/> as it plays; endless unless given a length.</summary>
    public static AudioClip? CreateStream(string name, int channels, int frequency, AudioStreamCallback callback, int lengthSamples = 0)
    {
        if (!CheckFormat(name, channels, frequency))
        {
            return null;
        }
        if (callback is null || lengthSamples < 0)
        {
            Debug.LogError($"AudioClip {name}: a stream needs a callback and a length of zero (endless) or more.");
            return null;
        }
        return new AudioClip(name, channels, frequency, lengthSamples, null, callback, null);
    }

    /// <summary>A clip the backend decodes from a file; the loader knows its format from the file's header.</summary>
    internal static AudioClip FromFile(string name, string path, int channels, int frequency, int samples) =>
        new(name, channels, frequency, samples, null, null, path);

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (per channel) into <paramref name="data"/>; false when the clip holds none.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (_data is null || data is null || offsetSamples < 0 || offsetSamples > samples)
        {
            Debug.LogError($"AudioClip {name}: GetData needs a clip with samples in memory and an offset within 0..{samples}.");
            return false;
        }
        var start = offsetSamples * channels;
        var count = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, count);
        return true;
    }

    /// <summary>Writes interleaved samples from <paramref name="offsetSamples"/> (per channel); what does not fit is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (_data is null || data is null || offsetSamples < 0 || offsetSamples > samples)
        {
            Debug.LogError($"AudioClip {name}: SetData needs a clip with samples in memory and an offset within 0..{samples}.");
            return false;
        }
        var start = offsetSamples * channels;
        var count = Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, count);
        version++;
        return true;
    }

    /// <summary>The samples without copying, for the backend and the WAV writer.</summary>
    internal float[]? data => _data;

    /// <summary>
    /// Asks a stream's callback for the next <paramref name="buffer"/> of samples; runs on the audio
    /// thread. A failing callback is logged once and plays silence from then on.
    /// </summary>
    public void ReadStream(float[] buffer)
    {
        if (_callback is null || _callbackFailed)
        {
            Array.Clear(buffer);
            return;
        }
        try
        {
            _callback(buffer, channels, frequency);
        }
        catch (Exception e)
        {
            _callbackFailed = true;
            Array.Clear(buffer);
            Debug.LogError($"AudioClip {name}: the stream callback failed; the clip is silent from now on.");
            Debug.LogException(e);
        }
    }

    internal override EngineObject CloneAsset() =>
        new AudioClip(name + "(Clone)", channels, frequency, samples, (float[]?)_data?.Clone(), _callback, filePath);

    private static bool CheckFormat(string name, int channels, int frequency)
    {
        if (channels is < 1 or > 8 || frequency is < 1 or > 384_000)
        {
            Debug.LogError($"AudioClip {name}: {channels} channels at {frequency} Hz is not a sound format (1..8 channels, 1..384000 Hz).");
            return false;
        }
        return true;
    }
}
