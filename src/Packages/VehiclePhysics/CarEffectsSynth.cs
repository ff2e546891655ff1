namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// The car's sounds besides its engine, made as they play: tyre squeal (a wavering tone near a
/// kilohertz over band-passed noise, louder and higher with slip), the nitrous hiss, and the
/// turbo's blow-off when the throttle lifts on boost. The game thread writes the levels; the audio
/// thread reads them while it fills buffers. All silent costs next to nothing.
/// </summary>
public sealed class CarEffectsSynth
{
    /// <summary>How hard the tyres slide, 0 to 1.</summary>
    public volatile float squeal;

    /// <summary>The nitrous flow, 0 to 1.</summary>
    public volatile float nitrous;

    private int _blowOffs;
    private int _blowOffsHeard;
    private float _blowOff;
    private float _blowOffStrength;
    private float _squeal;
    private float _nitrous;
    private float _tonePhase;
    private float _wobblePhase;
    private uint _seed = 0x2545F491u;
    private float _bandLow, _bandBand, _hissLow, _blowLow, _blowBand;

    /// <summary>Counts a blow-off; <paramref name="strength"/> 0 to 1 is the boost that was let go.</summary>
    public void BlowOff(float strength)
    {
        _blowOffStrength = Math.Clamp(float.IsFinite(strength) ? strength : 0f, 0f, 1f);
        Interlocked.Increment(ref _blowOffs);
    }

    /// <summary>Fills an interleaved buffer; matches the engine's stream callback.</summary>
    public void Fill(float[] buffer, int channels, int sampleRate)
    {
        if (buffer is null || channels < 1 || sampleRate < 1)
        {
            return;
        }
        var blowOffs = Volatile.Read(ref _blowOffs);
        if (blowOffs != _blowOffsHeard)
        {
            _blowOffsHeard = blowOffs;
            _blowOff = 0.3f + 0.7f * _blowOffStrength;
        }
        var squealTarget = Level(squeal);
        var nitrousTarget = Level(nitrous);
        if (squealTarget == 0f && nitrousTarget == 0f && _squeal < 1e-4f && _nitrous < 1e-4f && _blowOff < 1e-4f)
        {
            Array.Clear(buffer);
            _squeal = _nitrous = _blowOff = 0f;
            return;
        }
        var frames = buffer.Length / channels;
        var glide = 1f - MathF.Exp(-1f / (0.04f * sampleRate));
        var blowFade = MathF.Exp(-1f / (0.12f * sampleRate));
        var step = 2f * MathF.PI / sampleRate;
        for (var i = 0; i < frames; i++)
        {
            _squeal += (squealTarget - _squeal) * glide;
            _nitrous += (nitrousTarget - _nitrous) * glide;
            _blowOff *= blowFade;
            _seed = _seed * 1664525u + 1013904223u;
            var white = (_seed >> 8) * (1f / 8_388_608f) - 1f;
            var sample = 0f;
            if (_squeal > 1e-4f)
            {
                // A sliding tyre sings: the tone wanders a few percent as the rubber grabs and lets go.
                _wobblePhase += step * 7.3f;
                _wobblePhase -= _wobblePhase > 2f * MathF.PI ? 2f * MathF.PI : 0f;
                var hertz = (850f + 450f * _squeal) * (1f + 0.04f * MathF.Sin(_wobblePhase) + 0.02f * white);
                _tonePhase += step * hertz;
                _tonePhase -= _tonePhase > 2f * MathF.PI ? 2f * MathF.PI : 0f;
                var band = Resonate(ref _bandLow, ref _bandBand, white, hertz * 1.3f, 0.3f, sampleRate);
                sample += _squeal * (0.45f * MathF.Sin(_tonePhase) + 0.35f * band);
            }
            if (_nitrous > 1e-4f)
            {
                // A hiss: what is left of white noise once its low end is taken out.
                _hissLow += (white - _hissLow) * 0.35f;
                sample += _nitrous * 0.3f * (white - _hissLow);
            }
            if (_blowOff > 1e-4f)
            {
                sample += _blowOff * 0.6f * Resonate(ref _blowLow, ref _blowBand, white, 2600f, 0.8f, sampleRate);
            }
            var value = Math.Clamp(sample, -1f, 1f);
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

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>A resonant band-pass (state-variable filter) at <paramref name="hertz"/>.</summary>
    private static float Resonate(ref float low, ref float band, float input, float hertz, float damping, int sampleRate)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Min(hertz, sampleRate / 6f) / sampleRate);
        low += f * band;
        var high = input - low - damping * band;
        band += f * high;
        return band;
    }
}
