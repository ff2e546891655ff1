/*
 * Builds a song as raw samples in memory. Add is called per note: it renders the voice as mono
 * into a reused scratch buffer, then sums it into the left and right mix and the two effect sends;
 * the pad skips the scratch and writes to the mix directly. Mix then turns the sends into reverb
 * and echo, masters the sum and returns it. Since Mix rewrites the same left and right buffers
 * that Add fills, it belongs once, after the last note. The small helpers (oscillators, filter,
 * soft clipper) keep their running state in the caller's locals, so notes don't disturb each
 * other.
 */
namespace Khiaban.Game.content.music;

/// <summary>
/// Renders notes into a stereo buffer: each note is synthesised on its own (oscillators, envelopes,
/// a state-variable low-pass, plucked strings, drums from noise and sine sweeps), panned, and sent
/// to a shared reverb and a ping-pong echo. <see cref="Mix"/> masters the result to a peak of -1 dBFS.
/// </summary>
internal sealed class Synthesizer
{
    public const int SampleRate = 44100;
    /// <summary>
    /// -1 dBFS as a linear amplitude: 10^(-1/20) is about 0.891.
    /// </summary>
    private const float PeakLevel = 0.891f;

    private readonly float[] _left;
    private readonly float[] _right;
    /// <summary>
    /// Both sends are mono and are only read in Mix, so effects are computed once for the whole
    /// song instead of once per note.
    /// </summary>
    private readonly float[] _reverbSend;
    private readonly float[] _echoSend;
    /// <summary>
    /// Starts at four seconds, grows when a longer note arrives and is never shrunk. Its content is
    /// only meaningful within one Add call.
    /// </summary>
    private float[] _scratch = new float[SampleRate * 4];
    /// <summary>
    /// One seeded source feeds all noise-based voices in turn, so the order in which notes are
    /// added decides which stretch of noise each one gets.
    /// </summary>
    private NoiseSource _noise;

    public Synthesizer(double seconds, int seed)
    {
        var frames = (int)Math.Ceiling(seconds * SampleRate);
        _left = new float[frames];
        _right = new float[frames];
        _reverbSend = new float[frames];
        _echoSend = new float[frames];
        _noise = new NoiseSource(seed);
    }

    public int frames => _left.Length;


    /// <summary>Renders one note; <paramref name="reverb"/> and <paramref name="echo"/> are the send levels.</summary>
    public void Add(in NoteEvent note, float reverb, float echo)
    {
        // A note starting outside the buffer is dropped whole, not trimmed, and a velocity of zero
        // or less would add nothing audible.
        var start = (int)Math.Round(note.Start * SampleRate);
        if (start < 0 || start >= frames || note.Velocity <= 0f)
        {
            return;
        }
        // The tail gives the release room to ring, and the end of the buffer cuts it short. A 0.5
        // s pluck takes (0.5 + 1.0) * 44100 = 66150 samples if that many are left.
        var length = (int)Math.Min(frames - start, Math.Ceiling((note.Duration + Tail(note.Voice)) * SampleRate));
        if (length <= 0)
        {
            return;
        }
        if (_scratch.Length < length)
        {
            _scratch = new float[length];
        }
        var buffer = _scratch.AsSpan(0, length);
        // Several drums stop writing before the end of the buffer, so without this the previous
        // note's samples would sound after them.
        buffer.Clear();
        if (note.Voice == SynthVoice.Pad)
        {
            // The pad spreads its detuned saws across the field itself.
            RenderPad(note, start, length, reverb);
            return;
        }
        Render(note, buffer);
        // Equal-power panning: -1..1 maps to an angle of 0..π/2, and cos² + sin² = 1 keeps the
        // loudness steady across the field. Centre gives about 0.707 on each side, not 0.5.
        var angle = (Math.Clamp(note.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        var gl = MathF.Cos(angle) * note.Velocity;
        var gr = MathF.Sin(angle) * note.Velocity;
        for (var i = 0; i < length; i++)
        {
            var s = buffer[i];
            _left[start + i] += s * gl;
            _right[start + i] += s * gr;
            // The sends take the signal before panning, so a note's position doesn't change how
            // much effect it gets.
            _reverbSend[start + i] += s * note.Velocity * reverb;
            _echoSend[start + i] += s * note.Velocity * echo;
        }
    }

    /// <summary>Adds the effects, limits softly, fades the ends and returns interleaved stereo at a -1 dBFS peak.</summary>
    public float[] Mix(double echoSeconds)
    {
        // The effects add into the left and right buffers, so they must run before the filtering
        // and peak measurement below.
        AddReverb();
        AddEcho(echoSeconds);
        var n = frames;
        // DC blocker, then a gentle limiter so the drums do not set the whole level.
        float xl = 0, yl = 0, xr = 0, yr = 0;
        // The tiny floor keeps the later division finite when the mix is silent.
        var peak = 1e-9f;
        for (var i = 0; i < n; i++)
        {
            var l = _left[i];
            var r = _right[i];
            // A one-pole high-pass with its corner near 0.0005 * 44100 / 2π = 3.5 Hz, below
            // hearing. It needs the previous input, so xl is updated only after yl.
            yl = l - xl + 0.9995f * yl;
            xl = l;
            yr = r - xr + 0.9995f * yr;
            xr = r;
            _left[i] = yl;
            _right[i] = yr;
            peak = Math.Max(peak, Math.Max(Math.Abs(yl), Math.Abs(yr)));
        }
        const float drive = 1.5f;
        // Makes the loudest sample come out at 1 again. SoftClip(1.5) is 0.929, so norm is 1.077;
        // a sample at half the peak becomes SoftClip(0.75) * 1.077, about 0.69, which lifts quiet
        // parts against the drums.
        var norm = 1f / SoftClip(drive);
        var fadeIn = SampleRate / 50;
        var fadeOut = (int)(SampleRate * 2.5);
        var output = new float[n * 2];
        var peak2 = 1e-9f;
        for (var i = 0; i < n; i++)
        {
            var gain = 1f;
            if (i < fadeIn)
            {
                gain = i / (float)fadeIn;
            }
            // The fade-out is quadratic: halfway through, t = 0.5 gives a gain of 0.25. In a mix
            // shorter than 2.5 s it covers the whole length and starts below full gain.
            if (i > n - fadeOut)
            {
                var t = (n - i) / (float)fadeOut;
                gain *= t * t;
            }
            var l = SoftClip(_left[i] / peak * drive) * norm * gain;
            var r = SoftClip(_right[i] / peak * drive) * norm * gain;
            output[i * 2] = l;
            output[i * 2 + 1] = r;
            peak2 = Math.Max(peak2, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        // The peak is measured again after clipping and fading, because a fade may have lowered
        // the sample that was loudest before.
        var scale = PeakLevel / peak2;
        for (var i = 0; i < output.Length; i++)
        {
            output[i] *= scale;
        }
        return output;
    }

    /// <summary>
    /// Seconds rendered after the note's duration. Keep this longer than the voice's release, or
    /// the note ends in a click: the flute, for example, passes 0.16 to its envelope and gets 0.2
    /// here.
    /// </summary>
    private static double Tail(SynthVoice voice) => voice switch
    {
        SynthVoice.Pluck => 1.0,
        SynthVoice.Flute => 0.2,
        SynthVoice.SawLead => 0.25,
        SynthVoice.Bell => 0.8,
        SynthVoice.Bass => 0.08,
        SynthVoice.Pad => 1.0,
        SynthVoice.Kick or SynthVoice.Tom => 0.45,
        _ => 0.3,
    };

    /// <summary>
    /// Fills the buffer with the dry mono voice; Add applies velocity and pan. Drums ignore pitch
    /// and duration, and Pad has no case because Add branches off before this call.
    /// </summary>
    private void Render(in NoteEvent note, Span<float> buffer)
    {
        var f = note.Frequency;
        var off = note.Duration;
        switch (note.Voice)
        {
            case SynthVoice.Pluck:
                Pluck(buffer, f, off);
                break;
            case SynthVoice.Flute:
                Flute(buffer, f, off);
                break;
            case SynthVoice.SawLead:
                SawLead(buffer, f, off);
                break;
            case SynthVoice.Bell:
                Bell(buffer, f, off);
                break;
            case SynthVoice.Bass:
                Bass(buffer, f, off);
                break;
            case SynthVoice.Kick:
                Kick(buffer);
                break;
            case SynthVoice.Snare:
                Snare(buffer);
                break;
            case SynthVoice.Hat:
                Hat(buffer);
                break;
            case SynthVoice.Clap:
                Clap(buffer);
                break;
            case SynthVoice.Tom:
                Tom(buffer);
                break;
            case SynthVoice.Tak:
                Tak(buffer);
                break;
        }
    }

    /// <summary>Close to tanh for |x| up to 3 (a Padé fraction), and much cheaper.</summary>
    private static float SoftClip(float x)
    {
        // At 3 the fraction is exactly 3 * 36 / 108 = 1. Beyond that it would keep growing past 1,
        // so the clamp is what bounds the output.
        x = Math.Clamp(x, -3f, 3f);
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>
    /// Correction for the saw's jump, nonzero only within one sample of the phase wrap. With t in
    /// 0..1 and dt the phase step, it goes from 0 up to 1 just before the wrap and from -1 back to
    /// 0 just after; subtracting it rounds the corner.
    /// </summary>
    private static float PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1.0);
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (float)(t * t + t + t + 1.0);
        }
        return 0f;
    }

    /// <summary>A band-limited saw (polyBLEP), so high notes do not alias.</summary>
    private static float Saw(ref double phase, double increment)
    {
        // Phase counts cycles, not radians. One subtraction is enough to wrap it as long as the
        // increment stays below 1.
        phase += increment;
        if (phase >= 1.0)
        {
            phase -= 1.0;
        }
        return (float)(2.0 * phase - 1.0) - PolyBlep(phase, increment);
    }

    /// <summary>
    /// The caller's phase accumulates, so the increment may change at each sample, as in the drum
    /// sweeps, without a jump in the wave.
    /// </summary>
    private static float Sine(ref double phase, double increment)
    {
        phase += increment;
        if (phase >= 1.0)
        {
            phase -= 1.0;
        }
        return MathF.Sin((float)(phase * (2 * Math.PI)));
    }

    /// <summary>The tuning of <see cref="Filter"/> for a cutoff in hertz.</summary>
    private static float Cutoff(double hertz) => 2f * MathF.Sin(MathF.PI * (float)Math.Min(hertz, 7000.0) / SampleRate);

    /// <summary>A Chamberlin state-variable filter; low-pass and band-pass outputs.</summary>
    private struct Filter
    {
        private float _low;
        private float _band;

        public readonly float band => _band;

        /// <summary>
        /// Advances one sample, so call it exactly once per sample. The low-pass is returned and
        /// the band-pass is left in band for reading afterwards. Lower damping means a stronger
        /// resonance. Cutoff's 7000 Hz cap holds tuning under about 0.96, which keeps the loop
        /// stable at the dampings used here.
        /// </summary>
        public float Process(float input, float tuning, float damping)
        {
            _low += tuning * _band;
            var high = input - _low - damping * _band;
            _band += tuning * high;
            return _low;
        }
    }

    private void Pluck(Span<float> buffer, double frequency, double off)
    {
        // Karplus-Strong: a noise burst circulating in a tuned delay line with an averaging filter.
        var period = SampleRate / frequency;
        // The averaging of two neighbouring samples below delays by another half sample, so it is
        // taken off here to stay in tune. At 441 Hz the period is 100, delay 99.5, whole 99 and
        // frac 0.5.
        var delay = period - 0.5;
        var whole = (int)delay;
        var frac = (float)(delay - whole);
        var size = whole + 3;
        // Up to 16 KB sits on the stack; only pitches below about 11 Hz need a longer line from
        // the heap.
        Span<float> line = size <= 4096 ? stackalloc float[size] : new float[size];
        // Loss per trip round the line, chosen so that any pitch falls to 0.001 (-60 dB) after 1.6
        // s. At 441 Hz that is about 706 trips at 0.990 each; the averaging makes high partials
        // die sooner.
        var decay = (float)Math.Pow(0.001, period / (1.6 * SampleRate));
        // After the note's end the level falls by a factor of e every 0.12 s, so by the end of the
        // 1 s tail it is near 0.0002.
        var damp = (float)Math.Exp(-1.0 / (0.12 * SampleRate));
        var offSample = (int)(off * SampleRate);
        var release = 1f;
        var write = 0;
        var previous = 0f;
        var smooth = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var input = 0f;
            // The string is excited for one period only; from then on it feeds on its own echo.
            if (i < period)
            {
                smooth += 0.55f * (_noise.Next() - smooth);
                input = smooth * 0.9f;
            }
            var ra = write - whole;
            if (ra < 0)
            {
                ra += size;
            }
            var rb = ra - 1;
            if (rb < 0)
            {
                rb += size;
            }
            var a = line[ra];
            var delayed = a + (line[rb] - a) * frac;
            var y = input + decay * 0.5f * (delayed + previous);
            previous = delayed;
            line[write] = y;
            write = write + 1 == size ? 0 : write + 1;
            if (i > offSample)
            {
                release *= damp;
            }
            buffer[i] = y * release * 0.9f;
        }
    }

    private void Flute(Span<float> buffer, double frequency, double off)
    {
        double phase = 0;
        var breath = new Filter();
        var breathTuning = Cutoff(frequency * 2);
        var env = new Envelope(0.07, 0.3, 0.8f, 0.16, off);
        var onset = (int)(0.45 * SampleRate);
        var increment = frequency / SampleRate;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Vibrato at 5.3 Hz, growing over 0.45 s to 0.7 % (about 12 cents). Updating it every
            // 16 samples saves work and causes no clicks, since only the phase step changes.
            if ((i & 15) == 0)
            {
                var depth = 0.007 * Math.Min(1.0, i / (double)onset);
                increment = frequency * (1.0 + depth * Math.Sin(2 * Math.PI * 5.3 * i / SampleRate)) / SampleRate;
            }
            phase += increment;
            if (phase >= 1.0)
            {
                phase -= 1.0;
            }
            var p = (float)(phase * (2 * Math.PI));
            var sin = MathF.Sin(p);
            var cos = MathF.Cos(p);
            // sin 2p and sin 3p from sin p and cos p.
            var tone = sin + 0.28f * (2f * sin * cos) + 0.1f * (3f * sin - 4f * sin * sin * sin);
            // The returned low-pass is ignored on purpose; the breath is the band-pass, centred an
            // octave above the note.
            breath.Process(_noise.Next(), breathTuning, 0.5f);
            buffer[i] = (tone * 0.5f + breath.band * 0.22f) * env.Next();
        }
    }

    private static void SawLead(Span<float> buffer, double frequency, double off)
    {
        double p1 = 0, p2 = 0.37;
        var filter = new Filter();
        // The two saws sit 0.8 % apart and beat slowly, about 3.5 times a second at 440 Hz.
        var i1 = frequency * 1.004 / SampleRate;
        var i2 = frequency * 0.996 / SampleRate;
        var env = new Envelope(0.008, 0.25, 0.65f, 0.2, off);
        var sweep = new Decay(0.12);
        var tuning = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Must advance on every sample even though only each sixteenth value is used, or the
            // sweep would run 16 times too slowly.
            var opening = sweep.Next();
            if ((i & 15) == 0)
            {
                tuning = Cutoff(frequency * (2.0 + 6.0 * opening));
            }
            var s = 0.5f * (Saw(ref p1, i1) + Saw(ref p2, i2));
            buffer[i] = filter.Process(s, tuning, 0.7f) * env.Next() * 0.6f;
        }
    }

    private static void Bell(Span<float> buffer, double frequency, double off)
    {
        double carrier = 0, modulator = 0;
        var index = new Decay(0.35);
        var ring = new Decay(0.45);
        // The bell rings freely for 0.4 s past the note's end before the fade starts, which leaves
        // the other 0.4 s of its tail for fading.
        var offSample = (int)((off + 0.4) * SampleRate);
        var fade = (float)Math.Exp(-1.0 / (0.15 * SampleRate));
        var release = 1f;
        var ic = frequency / SampleRate;
        // A ratio of 3.5 is not a whole number, so the sidebands fall off the harmonic series and
        // sound metallic.
        var im = frequency * 3.5 / SampleRate;
        for (var i = 0; i < buffer.Length; i++)
        {
            var mod = 2.2f * index.Next() * Sine(ref modulator, im);
            carrier += ic;
            if (carrier >= 1.0)
            {
                carrier -= 1.0;
            }
            if (i > offSample)
            {
                release *= fade;
            }
            // A ramp of 88 samples, about 2 ms, avoids a click at the start.
            var attack = Math.Min(1f, i / 88f);
            buffer[i] = MathF.Sin((float)(carrier * (2 * Math.PI)) + mod) * ring.Next() * release * attack * 0.45f;
        }
    }

    private static void Bass(Span<float> buffer, double frequency, double off)
    {
        double phase = 0, saw = 0;
        var filter = new Filter();
        var tuning = Cutoff(frequency * 4);
        var increment = frequency / SampleRate;
        var env = new Envelope(0.005, 0.2, 0.75f, 0.06, off);
        for (var i = 0; i < buffer.Length; i++)
        {
            var s = Sine(ref phase, increment) + 0.45f * filter.Process(Saw(ref saw, increment), tuning, 0.9f);
            buffer[i] = s * env.Next() * 0.75f;
        }
    }

    /// <summary>
    /// Adds straight into the mix and the reverb send. Velocity is applied here through v; the
    /// note's pan and the echo level have no effect on a pad.
    /// </summary>
    private void RenderPad(in NoteEvent note, int start, int length, float reverb)
    {
        var f = note.Frequency;
        double p1 = 0.1, p2 = 0.6;
        var fl = new Filter();
        var fr = new Filter();
        var i1 = f * 0.996 / SampleRate;
        var i2 = f * 1.004 / SampleRate;
        var v = note.Velocity * 0.26f;
        var env = new Envelope(0.45, 1.0, 0.85f, 0.7, note.Duration);
        var tuning = 0f;
        for (var i = 0; i < length; i++)
        {
            if ((i & 63) == 0)
            {
                // The filter breathes slowly with the song's clock, so neighbouring chords join up.
                tuning = Cutoff(700 + 500 * Math.Sin(2 * Math.PI * 0.15 * (note.Start + i / (double)SampleRate)));
            }
            var e = env.Next() * v;
            var l = fl.Process(Saw(ref p1, i1), tuning, 1f) * e;
            var r = fr.Process(Saw(ref p2, i2), tuning, 1f) * e;
            var k = start + i;
            // Each side leaks 30 % into the other, so the pad is wide without being split into two
            // separate sounds.
            _left[k] += l + r * 0.3f;
            _right[k] += r + l * 0.3f;
            _reverbSend[k] += (l + r) * reverb;
        }
    }

    private void Kick(Span<float> buffer)
    {
        double phase = 0;
        var sweep = new Decay(0.035);
        var body = new Decay(0.28);
        var click = new Decay(0.003);
        for (var i = 0; i < buffer.Length; i++)
        {
            // The pitch drops towards 48 Hz as the sweep dies away, with a very short noise click
            // on top for the attack.
            var s = Sine(ref phase, (48 + 110 * sweep.Next()) / SampleRate) * body.Next() + _noise.Next() * click.Next() * 0.3f;
            buffer[i] = SoftClip(1.5f * s) * 0.9f;
        }
    }

    private void Snare(Span<float> buffer)
    {
        var low = 0f;
        double phase = 0;
        var sweep = new Decay(0.02);
        var tone = new Decay(0.05);
        var rattle = new Decay(0.11);
        // Stops after a third of a second however long the note is; the rest of the buffer stays
        // silent.
        var length = Math.Min(buffer.Length, SampleRate / 3);
        for (var i = 0; i < length; i++)
        {
            var n = _noise.Next();
            low += 0.25f * (n - low);
            var body = Sine(ref phase, (175 + 40 * sweep.Next()) / SampleRate) * tone.Next() * 0.55f;
            // Subtracting the low-passed noise leaves its bright part for the rattle.
            buffer[i] = ((n - low) * rattle.Next() * 0.7f + body) * 0.8f;
        }
    }

    private void Hat(Span<float> buffer)
    {
        float a = 0, b = 0;
        var decay = new Decay(0.028);
        var length = Math.Min(buffer.Length, SampleRate / 8);
        for (var i = 0; i < length; i++)
        {
            var n = _noise.Next();
            // Two one-pole high-passes in a row: the first difference strips the lows and the
            // second strips them again, leaving a thin hiss.
            a += 0.5f * (n - a);
            var high = n - a;
            b += 0.5f * (high - b);
            buffer[i] = (high - b) * decay.Next() * 0.5f;
        }
    }

    private void Clap(Span<float> buffer)
    {
        var filter = new Filter();
        var tuning = Cutoff(1300);
        var length = Math.Min(buffer.Length, SampleRate / 3);
        var tail = new Decay(0.12);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SampleRate;
            var env = 0.0;
            // By 0.06 s the last slap has decayed to e^(-9.25), about 0.0001, so the exponentials
            // can be skipped.
            if (t < 0.06)
            {
                // Three quick slaps before the tail: hands never meet at once.
                foreach (var at in (ReadOnlySpan<double>)[0.0, 0.011, 0.023])
                {
                    if (t >= at)
                    {
                        env += Math.Exp(-(t - at) / 0.004);
                    }
                }
            }
            // The slaps overlap, so their sum can pass 1: at 0.011 s the first still adds 0.064 to
            // the second's 1.0. The cap keeps them equally loud.
            var level = (float)Math.Min(1.0, env) * 0.7f + tail.Next() * 0.4f;
            filter.Process(_noise.Next(), tuning, 0.6f);
            buffer[i] = filter.band * level * 1.1f;
        }
    }

    private void Tom(Span<float> buffer)
    {
        double phase = 0;
        var low = 0f;
        var sweep = new Decay(0.05);
        var body = new Decay(0.25);
        var slap = new Decay(0.012);
        var length = Math.Min(buffer.Length, SampleRate / 2);
        for (var i = 0; i < length; i++)
        {
            low += 0.1f * (_noise.Next() - low);
            // The pitch glides down towards 88 Hz, higher and slower than the kick's sweep.
            var s = Sine(ref phase, (88 + 70 * sweep.Next()) / SampleRate) * body.Next();
            buffer[i] = (s + low * slap.Next() * 0.6f) * 0.85f;
        }
    }

    private void Tak(Span<float> buffer)
    {
        var filter = new Filter();
        var tuning = Cutoff(2400);
        double phase = 0;
        var ring = new Decay(0.03);
        var snap = new Decay(0.018);
        var length = Math.Min(buffer.Length, SampleRate / 6);
        for (var i = 0; i < length; i++)
        {
            filter.Process(_noise.Next(), tuning, 0.5f);
            var tone = Sine(ref phase, 520.0 / SampleRate) * ring.Next() * 0.4f;
            buffer[i] = (filter.band * snap.Next() * 0.9f + tone) * 0.8f;
        }
    }

    private void AddReverb()
    {
        // A small Schroeder room: four damped combs per side, two all-passes.
        ReadOnlySpan<int> combs = [1116, 1188, 1277, 1356];
        ReadOnlySpan<int> allpasses = [556, 441];
        for (var side = 0; side < 2; side++)
        {
            var target = side == 0 ? _left : _right;
            // Lines on the right are 23 samples longer, so the same mono send gives two different
            // tails and the room sounds wide.
            var spread = side * 23;
            var wet = new float[frames];
            foreach (var length in combs)
            {
                var line = new float[length + spread];
                var index = 0;
                var store = 0f;
                for (var i = 0; i < frames; i++)
                {
                    var output = line[index];
                    // A low-pass inside the feedback loop, so highs fade faster than lows. With
                    // the 0.82 feedback the loop gain stays below 1 and the tail dies out.
                    store = output * 0.75f + store * 0.25f;
                    line[index] = _reverbSend[i] + store * 0.82f;
                    index = index + 1 == line.Length ? 0 : index + 1;
                    wet[i] += output;
                }
            }
            // The combs ran in parallel, summed into wet; the all-passes run one after the other
            // on that sum and thicken the echoes.
            foreach (var length in allpasses)
            {
                var line = new float[length + spread];
                var index = 0;
                for (var i = 0; i < frames; i++)
                {
                    var delayed = line[index];
                    var input = wet[i];
                    line[index] = input + delayed * 0.5f;
                    wet[i] = delayed - input;
                    index = index + 1 == line.Length ? 0 : index + 1;
                }
            }
            for (var i = 0; i < frames; i++)
            {
                target[i] += wet[i] * 0.06f;
            }
        }
    }

    private void AddEcho(double seconds)
    {
        var delay = (int)(seconds * SampleRate);
        // No echo for a delay of zero or less, or one that would start after the mix ends.
        if (delay <= 0 || delay >= frames)
        {
            return;
        }
        // Ping-pong: the first repeat on the left, the next on the right, each a little darker and quieter.
        var a = new float[delay];
        var b = new float[delay];
        float la = 0, lb = 0;
        var index = 0;
        for (var i = delay; i < frames; i++)
        {
            // a and b hold the last delay's worth of each side; index is where "delay ago" sits.
            var fromA = a[index];
            var fromB = b[index];
            // The send enters only the left line, and each line feeds the other at 0.45. Before
            // the darkening filter, repeats come at 0.5 left, 0.225 right, then about 0.10 left.
            // Both old values must be read before either slot is overwritten.
            la += 0.6f * (_echoSend[i - delay] + fromB * 0.45f - la);
            lb += 0.6f * (fromA * 0.45f - lb);
            a[index] = la;
            b[index] = lb;
            index = index + 1 == delay ? 0 : index + 1;
            _left[i] += la * 0.5f;
            _right[i] += lb * 0.5f;
        }
    }
}
