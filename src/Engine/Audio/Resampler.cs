namespace Khiaban.Engine;

/// <summary>
/// Reads a clip between its samples through a Kaiser-windowed sinc, for raising a clip's rate to the
/// device's (songs at 44.1 kHz on a 48 kHz device): straight-line interpolation between samples
/// loses several decibels at the top of the range, this keeps it flat to about 19 kHz.
/// </summary>
internal static class Resampler
{
    private const int Taps = 32;
    private const int Phases = 1024;
    private const float Cutoff = 0.92f; // of the clip's Nyquist frequency
    private static readonly float[] Table = BuildTable();

    /// <summary>The frame at <paramref name="index"/> + <paramref name="fraction"/> of interleaved <paramref name="data"/>.</summary>
    public static void Read(float[] data, int channels, long length, bool loop, long index, float fraction, out float left, out float right)
    {
        var phase = Math.Min((int)(fraction * Phases + 0.5f), Phases);
        var row = phase * Taps;
        var first = index - Taps / 2 + 1;
        float l = 0f, r = 0f;
        var stereo = channels > 1;
        var inside = first >= 0 && first + Taps <= length;
        for (var k = 0; k < Taps; k++)
        {
            var i = first + k;
            if (!inside)
            {
                if (i < 0 || i >= length)
                {
                    if (!loop || length <= 0)
                    {
                        continue;
                    }
                    i = ((i % length) + length) % length;
                }
            }
            var w = Table[row + k];
            var at = (int)(i * channels);
            l += data[at] * w;
            r += (stereo ? data[at + 1] : data[at]) * w;
        }
        left = l;
        right = r;
    }

    private static float[] BuildTable()
    {
        const double beta = 8.0;
        var table = new float[(Phases + 1) * Taps];
        var norm = BesselI0(beta);
        for (var p = 0; p <= Phases; p++)
        {
            var fraction = p / (double)Phases;
            double sum = 0;
            for (var k = 0; k < Taps; k++)
            {
                // Tap k sits at sample (index - Taps/2 + 1 + k); its distance from the read point:
                var x = k - Taps / 2 + 1 - fraction;
                var sinc = Math.Abs(x) < 1e-9 ? 1.0 : Math.Sin(Math.PI * Cutoff * x) / (Math.PI * Cutoff * x);
                var t = x / (Taps / 2.0);
                var window = Math.Abs(t) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - t * t)) / norm;
                var w = Cutoff * sinc * window;
                table[p * Taps + k] = (float)w;
                sum += w;
            }
            // Unity gain at every phase, so a steady level does not ripple with the fraction.
            for (var k = 0; k < Taps; k++)
            {
                table[p * Taps + k] = (float)(table[p * Taps + k] / sum);
            }
        }
        return table;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 40; k++)
        {
            term *= x * x / (4.0 * k * k);
            sum += term;
            if (term < 1e-12 * sum)
            {
                break;
            }
        }
        return sum;
    }
}
