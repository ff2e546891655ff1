namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// An engine note made from the firing frequency of a four-cylinder engine (two firings per turn):
/// a few harmonics for the rumble, each firing ringing the exhaust and intake (resonances a few
/// hundred and a thousand or so hertz up, so small speakers that play nothing under 150 Hz still
/// carry the engine), a rough noise that grows with load, the rev limiter's stutter and the turbo's
/// whistle. The game thread writes the engine's state; the audio thread reads it while it fills buffers.
/// </summary>
public sealed class EngineSoundSynth
{
    private static readonly float[] Harmonics = [1f, 0.55f, 0.3f, 0.18f];

    private readonly float[] _phase = new float[Harmonics.Length];
    private float _whistlePhase;
    private float _noise;
    private uint _seed = 0x9E3779B9u;
    private float _smoothedRpm = 800f;

    public volatile float rpm = 800f;

    /// <summary>Throttle, 0 to 1: louder and rougher under load.</summary>
    public volatile float load;

    public volatile float turbo;

    /// <summary>True while the engine sits on its rev limiter: the sound cuts in and out.</summary>
    public volatile bool limiter;

    /// <summary>Scales the exhaust and intake resonances: below 1 a bigger, deeper engine, above 1 a smaller, raspier one.</summary>
    public volatile float character = 1f;

    private float _exhaustLow, _exhaustBand, _intakeLow, _intakeBand;
    private float _limiterPhase;

    /// <summary>Overall gain, 0 to 1.</summary>
    public volatile float volume = 1f;

    /// <summary>Fills an interleaved buffer; matches the engine's stream callback.</summary>
    public void Fill(float[] buffer, int channels, int sampleRate)
    {
        if (buffer is null || channels < 1 || sampleRate < 1)
        {
            return;
        }
        var targetRpm = float.IsFinite(rpm) ? Math.Clamp(rpm, 0f, 20_000f) : 0f;
        var l = Math.Clamp(float.IsFinite(load) ? load : 0f, 0f, 1f);
        var spool = Math.Clamp(float.IsFinite(turbo) ? turbo : 0f, 0f, 1f);
        var gain = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * 0.35f;
        var frames = buffer.Length / channels;
        var glide = 1f - MathF.Exp(-1f / (0.03f * sampleRate));
        var step = 2f * MathF.PI / sampleRate;
        for (var i = 0; i < frames; i++)
        {
            _smoothedRpm += (targetRpm - _smoothedRpm) * glide;
            var firing = _smoothedRpm / 30f;
            var sample = 0f;
            for (var h = 0; h < Harmonics.Length; h++)
            {
                _phase[h] += step * firing * (h + 1);
                if (_phase[h] > 2f * MathF.PI)
                {
                    _phase[h] -= 2f * MathF.PI;
                }
                sample += MathF.Sin(_phase[h]) * Harmonics[h];
            }
            sample *= 0.5f / 2.03f;
            _seed = _seed * 1664525u + 1013904223u;
            var white = (_seed >> 8) * (1f / 8_388_608f) - 1f;
            _noise += (white - _noise) * 0.2f;
            // The noise beats with the firing so it sounds like combustion, not hiss.
            sample += _noise * (0.15f + 0.35f * l) * (0.6f + 0.4f * MathF.Sin(_phase[0]));
            // Each firing is a sharp pulse (rich in harmonics) that rings the pipes.
            var cycle = _phase[0] / (2f * MathF.PI);
            var pulse = MathF.Exp(-cycle * 40f) - 0.025f;
            var shape = Math.Clamp(float.IsFinite(character) ? character : 1f, 0.5f, 2f);
            var exhaust = Resonate(ref _exhaustLow, ref _exhaustBand, pulse + white * 0.15f * l, (160f + _smoothedRpm * 0.04f) * shape, 0.35f, sampleRate);
            var intake = Resonate(ref _intakeLow, ref _intakeBand, pulse * 0.5f + white * (0.1f + 0.5f * l), (700f + _smoothedRpm * 0.12f) * shape, 0.25f, sampleRate);
            sample += exhaust * (1.2f + 0.4f * l) + intake * (0.6f + 0.5f * l);
            if (limiter)
            {
                // The limiter cuts the spark about fifteen times a second.
                _limiterPhase += 15f / sampleRate;
                _limiterPhase -= MathF.Floor(_limiterPhase);
                sample *= _limiterPhase < 0.45f ? 0.25f : 1f;
            }
            if (spool > 0.01f)
            {
                _whistlePhase += step * (2500f + 3000f * spool);
                if (_whistlePhase > 2f * MathF.PI)
                {
                    _whistlePhase -= 2f * MathF.PI;
                }
                sample += MathF.Sin(_whistlePhase) * 0.08f * spool;
            }
            var value = Math.Clamp(sample * gain * (0.7f + 0.3f * l), -1f, 1f);
            for (var c = 0; c < channels; c++)
            {
                buffer[i * channels + c] = value;
            }
        }
        for (var i = frames * channels; i < buffer.Length; i++)
        {
            buffer[i] = 0f;
        }
    }

    /// <summary>A resonant band-pass (state-variable filter) at <paramref name="hertz"/>; lower damping rings longer.</summary>
    private static float Resonate(ref float low, ref float band, float input, float hertz, float damping, int sampleRate)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Min(hertz, sampleRate / 6f) / sampleRate);
        low += f * band;
        var high = input - low - damping * band;
        band += f * high;
        return band;
    }
}
