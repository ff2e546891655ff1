namespace Khiaban.Game.content.music;

/// <summary>An exponential fall from 1 with time constant <c>tau</c> seconds, one sample a step.</summary>
internal struct Decay
{
    private readonly float _factor;
    private float _value;

    public Decay(double tau)
    {
        _factor = (float)Math.Exp(-1.0 / Math.Max(1e-6, tau * Synthesizer.SampleRate));
        _value = 1f;
    }

    public float Next()
    {
        var v = _value;
        _value *= _factor;
        return v;
    }
}
