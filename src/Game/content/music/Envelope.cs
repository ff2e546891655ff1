namespace Khiaban.Game.content.music;

/// <summary>
/// Attack, decay to a sustain level, and a release once the note is let go, stepped one sample at
/// a time with multipliers so no exponential is computed per sample.
/// </summary>
internal struct Envelope
{
    private readonly float _attackStep;
    private readonly float _decayFactor;
    private readonly float _releaseFactor;
    private readonly float _sustain;
    private readonly int _offSample;
    private readonly int _endSample;
    private float _decaying;
    private float _release;
    private float _attack;
    private int _sample;

    public Envelope(double attack, double decay, float sustain, double release, double off)
    {
        var rate = Synthesizer.SampleRate;
        _attackStep = (float)(1.0 / Math.Max(1.0, attack * rate));
        _decayFactor = (float)Math.Exp(-1.0 / Math.Max(1.0, decay * rate));
        _releaseFactor = (float)Math.Exp(-4.0 / Math.Max(1.0, release * rate));
        _sustain = sustain;
        _offSample = (int)(off * rate);
        _endSample = _offSample + (int)(release * 1.5 * rate);
        _decaying = 1f;
        _release = 1f;
        _attack = 0f;
        _sample = 0;
    }

    public float Next()
    {
        var i = _sample++;
        if (i >= _endSample)
        {
            return 0f;
        }
        float level;
        if (_attack < 1f)
        {
            _attack = Math.Min(1f, _attack + _attackStep);
            level = _attack;
        }
        else
        {
            _decaying *= _decayFactor;
            level = _sustain + (1f - _sustain) * _decaying;
        }
        if (i > _offSample)
        {
            _release *= _releaseFactor;
            level *= _release;
        }
        return level;
    }
}
