using System.Globalization;
using System.Numerics;

namespace Khiaban.Desktop.Tests;

/// <summary>Figures from a stereo recording at 48 kHz and the game's sound log of the same run.</summary>
internal sealed class SoundAnalysis
{
    public const int Rate = 48000;
    private const int Fft = 32768; // 0.68 s: 1.5 Hz apart, fine enough for an idle engine's 27 Hz

    private readonly float[] _left;
    private readonly float[] _right;
    private readonly List<(double Seconds, double Rpm, double X, double Z)> _log = [];
    private readonly double _firstSoundOnClock;

    public SoundAnalysis(short[] interleaved, string logPath)
    {
        var frames = interleaved.Length / 2;
        _left = new float[frames];
        _right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            _left[i] = interleaved[i * 2] / 32768f;
            _right[i] = interleaved[i * 2 + 1] / 32768f;
        }
        FirstSound = Array.FindIndex(interleaved, static s => s != 0) / 2;
        LastSound = Array.FindLastIndex(interleaved, static s => s != 0) / 2;
        Clipped = interleaved.Count(static s => s is >= 32767 or <= -32767);
        foreach (var line in File.ReadAllLines(logPath))
        {
            var parts = line.Split(' ');
            if (line.StartsWith("# first-sound", StringComparison.Ordinal))
            {
                _firstSoundOnClock = double.Parse(parts[2], CultureInfo.InvariantCulture);
            }
            else if (!line.StartsWith('#') && parts.Length == 4)
            {
                var v = parts.Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                _log.Add((v[0], v[1], v[2], v[3]));
            }
        }
    }

    public int FirstSound { get; }

    public int LastSound { get; }

    public int Clipped { get; }

    public double Seconds => (LastSound - FirstSound) / (double)Rate;

    /// <summary>The longest run of exact zeros on both channels between the first and the last sound, in ms.</summary>
    public double LongestSilenceMs()
    {
        int longest = 0, run = 0;
        for (var i = Math.Max(FirstSound, 0); i <= LastSound; i++)
        {
            run = _left[i] == 0f && _right[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest * 1000.0 / Rate;
    }

    public double PeakDb()
    {
        var peak = 0f;
        for (var i = 0; i < _left.Length; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(_left[i]), Math.Abs(_right[i])));
        }
        return 20 * Math.Log10(peak + 1e-9);
    }

    public sealed record Window(double Start, double Rpm, bool Follows, double EngineDb, double RestDb, double X, double Z, double SideMid);

    /// <summary>
    /// Windows of the recording where the player's engine ran at a steady speed, matched to the log by
    /// the first sound, each with: whether a clear line stands at the firing frequency (RPM / 30), the
    /// energy on the engine's harmonics and everything else, and the car's side against L - R.
    /// </summary>
    public List<Window> Windows(double hop = 0.25)
    {
        var windows = new List<Window>();
        if (_log.Count == 0 || FirstSound < 0)
        {
            return windows;
        }
        var hann = new double[Fft];
        for (var i = 0; i < Fft; i++)
        {
            hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Fft - 1));
        }
        var buffer = new Complex[Fft];
        var binHz = Rate / (double)Fft;
        for (var start = FirstSound + Rate / 2; start + Fft <= LastSound; start += (int)(hop * Rate))
        {
            var from = ClockAt(start);
            var to = ClockAt(start + Fft);
            var rows = _log.Where(r => r.Seconds >= from && r.Seconds <= to).ToList();
            if (rows.Count < 3)
            {
                continue;
            }
            var low = rows.Min(r => r.Rpm);
            var high = rows.Max(r => r.Rpm);
            var rpm = rows.Average(r => r.Rpm);
            if (rpm < 300 || high - low > 0.06 * rpm)
            {
                continue;
            }
            var side = new Complex[Fft];
            for (var i = 0; i < Fft; i++)
            {
                var l = _left[start + i];
                var r = _right[start + i];
                buffer[i] = new Complex((l + r) * 0.5 * hann[i], 0);
                side[i] = new Complex((l - r) * hann[i], 0);
            }
            Transform(buffer);
            Transform(side);
            var power = new double[Fft / 2];
            for (var i = 0; i < power.Length; i++)
            {
                power[i] = buffer[i].Magnitude * buffer[i].Magnitude;
            }
            var f0 = rpm / 30.0;
            var lineBins = Bins(f0, binHz);
            var line = lineBins.Max(b => power[b]);
            var band = Enumerable.Range((int)(15 / binHz), (int)(400 / binHz)).Select(b => power[b]).Order().ToArray();
            var follows = line > 10 * band[band.Length / 2] && line >= 0.25 * band[^1];
            double engine = 0, all = 0;
            var comb = new HashSet<int>();
            for (var k = 1; k <= 12 && k * f0 < 2000; k++)
            {
                comb.UnionWith(Bins(k * f0, binHz));
            }
            // L - R against L + R on the engine's own harmonics: flat sounds (the music) cancel out of L - R.
            double sideMid = 0;
            for (var b = (int)(15 / binHz); b < power.Length; b++)
            {
                all += power[b];
                if (comb.Contains(b))
                {
                    engine += power[b];
                    sideMid += (side[b] * Complex.Conjugate(buffer[b])).Real;
                }
            }
            var x = rows.Average(r => r.X);
            var z = rows.Average(r => r.Z);
            windows.Add(new Window((start - FirstSound) / (double)Rate, rpm, follows, 10 * Math.Log10(engine + 1e-12), 10 * Math.Log10(all - engine + 1e-12), x, z, sideMid));
        }
        return windows;
    }

    /// <summary>The bins within 5% (and at least one bin) of a frequency.</summary>
    private static IEnumerable<int> Bins(double hertz, double binHz)
    {
        var spread = Math.Max(0.05 * hertz, binHz);
        var from = (int)Math.Floor((hertz - spread) / binHz);
        var to = (int)Math.Ceiling((hertz + spread) / binHz);
        return Enumerable.Range(Math.Max(1, from), Math.Max(1, to - from + 1));
    }

    /// <summary>The sound clock of a recorded frame: the first sound was fed at a known point of that clock.</summary>
    private double ClockAt(int frame) => _firstSoundOnClock + (frame - FirstSound) / (double)Rate;

    /// <summary>Writes the recording as a WAV file (for sox's spectrogram).</summary>
    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        var frames = _left.Length;
        w.Write("RIFF"u8);
        w.Write(36 + frames * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Rate);
        w.Write(Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)Math.Clamp(_left[i] * 32768f, -32768f, 32767f));
            w.Write((short)Math.Clamp(_right[i] * 32768f, -32768f, 32767f));
        }
    }

    private static void Transform(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
