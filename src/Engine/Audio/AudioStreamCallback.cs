namespace Khiaban.Engine;

/// <summary>Fills <paramref name="buffer"/> with interleaved samples in -1..1 for a clip made in code as it plays (the engine's sound).</summary>
public delegate void AudioStreamCallback(float[] buffer, int channels, int sampleRate);
