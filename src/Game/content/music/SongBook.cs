/*
 * Holds four songs as plain data: each private builder returns a SongScore whose sections name
 * their voices, levels, chords and pattern strings. All runs the builders once, when the class is
 * initialised, and the same score objects are handed out from then on. Find looks a score up by
 * file name for SongLibrary, which passes it to SongWriter to be turned into notes. A pattern is
 * only text until SongWriter reads it, so a miscounted token shows up as a tune drifting against
 * its bars, not as an error.
 */
namespace Khiaban.Game.content.music;

/// <summary>The game's own songs, written for the synthesiser: names, scales, grooves and tunes.</summary>
internal static class SongBook
{
    // Shur on D: the second degree is a quarter tone flat (koron), the mode's mark.
    private static readonly double[] Shur = [0, 1.5, 3, 5, 7, 8, 10];

    // A Hijaz-like colour: a flat second and the augmented step up to the major third.
    private static readonly double[] Hijaz = [0, 1, 4, 5, 7, 8, 10];

    // Close to Esfahan: a minor mode with the raised seventh leading home.
    private static readonly double[] Esfahan = [0, 2, 3, 5, 7, 8, 11];

    // Mahur, the bright major mode.
    private static readonly double[] Mahur = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>Raise it whenever a song or the synthesiser changes, so players' copies are made again.</summary>
    public const int Version = 1;

    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below the scale arrays: above
    /// them, the builders would store null scales. The order here is also the order of the built-in
    /// tracks in the playlist.
    /// </summary>
    public static IReadOnlyList<SongScore> All { get; } = [KuchehBagh(), BadeJonub(), Shabgard(), Aftab()];

    /// <summary>
    /// Ignores case and returns null when no song has the name; SongLibrary.Render logs an error in
    /// that case.
    /// </summary>
    public static SongScore? Find(string fileName) => All.FirstOrDefault(s => string.Equals(s.FileName, fileName, StringComparison.OrdinalIgnoreCase));

    /// <summary>A 6/8 dance in Shur, tar and ney over goblet drums.</summary>
    private static SongScore KuchehBagh()
    {
        // Eight bars of six steps, 48 tokens, so it plays exactly once in an 8-bar section. The
        // double spaces only mark the bars for the reader, since the splitter drops empty tokens.
        // The -1 is the seventh degree below the tonic, and the rests at the end let the tune
        // breathe before the next section.
        const string a =
            "4 _ 3 2 1 2  0^ _ _ 1 2 _  3 _ 2 3 4 _  5 4 3 2 _ _  " +
            "2 3 4 _ 5 4  3 _ 2 _ 1 _  2 1 0 -1 0 1  0 _ _ _ . .";
        // Also 48 tokens. It opens on 7, an octave above the tonic, with an accent, so it sits
        // higher than the first tune. The closing 4 5 of bar four is a pickup into the accented 7
        // of bar five.
        const string b =
            "7! _ 6 5 4 _  5 _ 4 3 4 _  6 _ 5 4 5 _  4^ _ _ . 4 5  " +
            "7! _ 8 7 6 5  4 _ 3 _ 2 _  3 2 1 2 1 0  0 _ _ _ . .";
        // Has to stay 48 tokens long to keep step with the second tune, which it accompanies. It
        // rests for a bar and a half, then sounds one note on the fourth step of each even bar,
        // held for three steps: 3 * 0.2 * 0.95 = 0.57 seconds.
        const string answer =
            ". . . . . .  . . . 4 _ _  . . . . . .  . . . 2 _ _  " +
            ". . . . . .  . . . 4 _ _  . . . . . .  . . . 0 _ _";
        // One character a step, six to the bar: a full hit on the first step and a soft one on the
        // fourth, the two pulses of 6/8.
        const string tom = "x..o..";
        // Fills the gaps the tom leaves on steps three and six; on step four both drums play
        // softly together.
        const string tak = "..xo.x";
        // Counted from the bar's chord root, not the tonic: under chord 5 the two notes are
        // degrees 5 and 9. Each is held for two steps and followed by a rest.
        const string bass = "0 _ . 4 _ .";
        // The sections add up to 56 bars of 6 * 0.2 = 1.2 seconds, so 67.2 seconds of music plus
        // the 2 second tail. The echo comes 3 steps, or 0.6 seconds, later, which is half a bar.
        // Changing StepsPerBar would mean rewriting every pattern above, as they are laid out in
        // sixes.
        return new SongScore
        {
            FileName = "kucheh-bagh",
            SongName = "کوچه‌باغ",
            SingerName = "آرش نیک‌نام",
            Seed = 11,
            StepSeconds = 0.2,
            StepsPerBar = 6,
            TonicHz = 73.42,
            Scale = Shur,
            Reverb = 0.35f,
            EchoSteps = 3,
            Sections =
            [
                new() { Bars = 4, Chords = "0 0 5 0", Pad = true, Arp = "0 2 3 2 1 2", ArpVoice = SynthVoice.Pluck, ArpOctave = 2, ArpLevel = 0.4f, Tak = "..o..o", DrumLevel = 0.6f },
                new() { Bars = 8, Chords = "0 0 5 5 3 3 0 0", Melody = a, Bass = bass, Tom = tom, Tak = tak, Hat = "o.o.o.", Pad = true },
                new() { Bars = 8, Chords = "0 0 5 5 3 3 0 0", Melody = a, Counter = a, CounterVoice = SynthVoice.Flute, CounterOctave = 3, CounterLevel = 0.3f, Bass = bass, Tom = tom, Tak = tak, Kick = "x.....", Hat = "o.o.o." },
                new() { Bars = 8, Chords = "2 2 5 5 3 3 0 0", Melody = b, MelodyVoice = SynthVoice.Flute, MelodyLevel = 0.7f, Counter = answer, CounterVoice = SynthVoice.Pluck, CounterOctave = 3, CounterLevel = 0.45f, Bass = bass, Tom = tom, Tak = tak, Kick = "x.....", Hat = "o.o.o.", Pad = true },
                new() { Bars = 8, Chords = "0 0 5 5 3 3 0 0", Melody = a, Bass = bass, Arp = ". . 2 . 3 .", ArpVoice = SynthVoice.Bell, ArpLevel = 0.2f, Tom = tom, Tak = "..xoxx", Kick = "x.....", Hat = "o.o.o." },
                new() { Bars = 8, Chords = "2 2 5 5 3 3 0 0", Melody = b, Counter = b, CounterVoice = SynthVoice.Flute, CounterOctave = 2, CounterLevel = 0.35f, Bass = bass, Tom = tom, Tak = tak, Kick = "x.....", Hat = "o.o.o.", Pad = true },
                new() { Bars = 8, Chords = "0 0 5 5 3 3 0 0", Melody = a, MelodyVoice = SynthVoice.Flute, MelodyLevel = 0.65f, Bass = bass, Tom = tom, Tak = tak, Pad = true, DrumLevel = 0.8f },
                new() { Bars = 4, Chords = "0 5 3 0", Pad = true, Arp = "0 2 3 2 1 2", ArpVoice = SynthVoice.Pluck, ArpOctave = 2, ArpLevel = 0.35f, Tom = "x.....", DrumLevel = 0.5f },
            ],
        };
    }

    /// <summary>A quick, bright road song in a Hijaz colour: saw lead, claps and a driving bass.</summary>
    private static SongScore BadeJonub()
    {
        // Four bars of sixteen steps, so an 8-bar section plays it twice and the 4-bar section
        // once. The last four tokens, 0 1 2 3, run up to the 4 that starts the tune, which makes
        // the repeat join smoothly.
        const string a =
            "4 _ 4 _ 5 _ 4 _ 3 _ 2 _ 1 _ 2 _  0 _ _ _ _ _ 1 _ 2 _ 3 _ 4 _ _ _  " +
            "5 _ 4 _ 3 _ 4 _ 2 _ 3 _ 1 _ 2 _  0 _ _ _ _ _ _ _ . . . . 0 1 2 3";
        // Four bars as well, heard twice in its 8-bar sections. The 1^ in the last bar is led in
        // by a short note on degree 2, the scale step above it.
        const string b =
            "7! _ _ _ 6 _ 7 _ 8 _ 7 _ 6 _ 5 _  4 _ _ _ 5 _ 4 _ 3 _ 2 _ 3 _ _ _  " +
            "4 _ 5 _ 6 _ 5 _ 4 _ 3 _ 2 _ 3 _  1^ _ _ _ 2 _ 1 _ 0 _ _ _ _ _ _ _";
        // Single-step notes with rests between them give the driving pulse. 7 is the octave above
        // the chord root and 4 the fifth scale note up, leading into the next bar.
        const string bass = "0 . 0 . 7 . 0 . 0 . 0 . 7 . 4 .";
        // Hits on steps 0, 6 and 8 of the bar, counting from 0; the one on step 6 pushes ahead of
        // the third beat. The sections with the second tune use a kick on all four beats instead.
        const string kick = "x.....x.x.......";
        // Steps 4 and 12, the second and fourth beats. The sections with the second tune give this
        // same grid to the clap, so an edit here changes both.
        const string snare = "....x.......x...";
        // Falls halfway between the beats, on steps 2, 6, 10 and 14, where neither the snare nor
        // the four-beat kick plays.
        const string hat = "..x...x...x...x.";
        // A step is a sixteenth at 124 beats a minute, about 0.121 seconds. The 42 bars last about
        // 81.3 seconds before the tail. A 4-chord list repeats within an 8-bar section, in time
        // with the 4-bar tunes.
        return new SongScore
        {
            FileName = "bad-e-jonub",
            SongName = "باد جنوب",
            SingerName = "نگار صدری",
            Seed = 23,
            StepSeconds = 60.0 / 124 / 4,
            StepsPerBar = 16,
            TonicHz = 82.41,
            Scale = Hijaz,
            Reverb = 0.25f,
            EchoSteps = 3,
            Sections =
            [
                new() { Bars = 4, Chords = "0 0 1 0", Pad = true, Arp = "0 . 1 . 2 . 1 . 0 . 1 . 2 . 3 .", ArpLevel = 0.3f, Hat = hat, DrumLevel = 0.7f },
                new() { Bars = 8, Chords = "0 0 1 0", Melody = a, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.55f, Bass = bass, Kick = kick, Snare = snare, Hat = hat, Tak = "..x..x....x..x.." },
                new() { Bars = 8, Chords = "3 6 1 0", Melody = b, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.55f, Counter = b, CounterVoice = SynthVoice.Bell, CounterOctave = 3, CounterLevel = 0.25f, Bass = bass, Pad = true, Kick = "x...x...x...x...", Clap = snare, Hat = "x.x.x.x.x.x.x.x." },
                new() { Bars = 4, Chords = "0 1 6 0", Melody = a, MelodyVoice = SynthVoice.Flute, MelodyOctave = 2, MelodyLevel = 0.6f, Pad = true, Tak = "x..x..x...x..x..", DrumLevel = 0.6f },
                new() { Bars = 8, Chords = "0 0 1 0", Melody = a, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.55f, Arp = "0 . 1 . 2 . 1 . 0 . 1 . 2 . 3 .", ArpLevel = 0.18f, Bass = bass, Kick = kick, Snare = snare, Hat = hat, Tak = "..x..x....x..x.." },
                new() { Bars = 8, Chords = "3 6 1 0", Melody = b, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.55f, Counter = b, CounterVoice = SynthVoice.Flute, CounterOctave = 3, CounterLevel = 0.3f, Bass = bass, Pad = true, Kick = "x...x...x...x...", Clap = snare, Hat = "x.x.x.x.x.x.x.x." },
                new() { Bars = 2, Chords = "0", Pad = true, Arp = "0 . 1 . 2 . 3 . 4 . . . . . . .", ArpLevel = 0.3f },
            ],
        };
    }

    /// <summary>A slow night drive: ney over a soft swung beat and long chords.</summary>
    private static SongScore Shabgard()
    {
        // Four bars of sixteen, played once in each 4-bar section that uses it. The 6 in the last
        // bar is the raised seventh, one semitone under the octave.
        const string a =
            "4 _ _ _ _ _ 2 _ 3 _ 4 _ 5 _ 4 _  2 _ _ _ _ _ _ _ 0 _ 2 _ 5 _ 4 _  " +
            "3 _ _ _ 2 _ 1 _ 3 _ 5 _ 7 _ 5 _  4^ _ _ _ _ _ _ _ 6 _ _ _ 4 _ _ _";
        // Four bars, reaching up to 9, two scale steps above the octave. The long 4 at the end
        // lasts twelve steps and the four rests after it leave space before the next section.
        const string b =
            "7! _ _ _ 6 _ 7 _ 9 _ _ _ 7 _ _ _  5 _ _ _ 4 _ 5 _ 7 _ _ _ _ _ _ _  " +
            "8 _ 7 _ 5 _ 3 _ 5 _ _ _ 4 _ 3 _  4 _ _ _ _ _ _ _ _ _ _ _ . . . .";
        // The root is held for half the bar, 8 * 0.179 * 0.95, or about 1.36 seconds, then moves
        // to the fifth and back, ending on the third to lead on.
        const string bass = "0 _ _ _ _ _ _ _ 4 _ _ _ 0 _ 2 _";
        // These are chord tones, not scale degrees: root, third, fifth, octave, then back down and
        // around. The sequencer shifts them to each bar's chord.
        const string arp = "0 . 1 . 2 . 3 . 2 . 1 . 2 . 1 .";
        // A sixteenth at 84 beats a minute is about 0.179 seconds, and 24 bars last about 68.6
        // seconds before the tail. The echo of 6 steps comes about 1.07 seconds later, a beat and
        // a half, which suits the slow pace.
        return new SongScore
        {
            FileName = "shabgard",
            SongName = "شب‌گرد",
            SingerName = "سامان رها",
            Seed = 37,
            StepSeconds = 60.0 / 84 / 4,
            StepsPerBar = 16,
            TonicHz = 110.0,
            Scale = Esfahan,
            Swing = 0.18,
            Reverb = 0.45f,
            EchoSteps = 6,
            Sections =
            [
                new() { Bars = 2, Chords = "0 5", Pad = true, Arp = arp, ArpVoice = SynthVoice.Pluck, ArpOctave = 1, ArpLevel = 0.35f },
                new() { Bars = 4, Chords = "0 5 3 4", Melody = a, MelodyVoice = SynthVoice.Flute, MelodyOctave = 2, MelodyLevel = 0.6f, Pad = true, Bass = bass, Kick = "x.......x.x.....", Hat = "o.o.o.o.o.o.o.o.", DrumLevel = 0.7f },
                new() { Bars = 4, Chords = "0 5 3 4", Melody = a, MelodyVoice = SynthVoice.Flute, MelodyOctave = 2, MelodyLevel = 0.6f, Arp = arp, ArpVoice = SynthVoice.Pluck, ArpOctave = 1, ArpLevel = 0.3f, Pad = true, Bass = bass, Kick = "x.......x.x.....", Snare = "....o.......o...", Hat = "o.o.o.o.o.o.o.o.", DrumLevel = 0.8f },
                new() { Bars = 4, Chords = "0 5 3 4", Melody = b, MelodyVoice = SynthVoice.Flute, MelodyOctave = 2, MelodyLevel = 0.6f, Counter = b, CounterVoice = SynthVoice.Bell, CounterOctave = 2, CounterLevel = 0.2f, Pad = true, Bass = bass, Kick = "x.......x.x.....", Snare = "....x.......x...", Hat = "o.o.o.o.o.o.o.o.", DrumLevel = 0.8f },
                new() { Bars = 4, Chords = "0 5 3 4", Melody = a, MelodyVoice = SynthVoice.Pluck, MelodyOctave = 2, MelodyLevel = 0.7f, Counter = a, CounterVoice = SynthVoice.Flute, CounterOctave = 1, CounterLevel = 0.3f, Pad = true, Bass = bass, Kick = "x.......x.x.....", Snare = "....x.......x...", Hat = "o.o.o.o.o.o.o.o.", DrumLevel = 0.8f },
                new() { Bars = 4, Chords = "0 5 3 4", Melody = b, MelodyVoice = SynthVoice.Flute, MelodyOctave = 2, MelodyLevel = 0.6f, Arp = arp, ArpVoice = SynthVoice.Pluck, ArpOctave = 1, ArpLevel = 0.25f, Pad = true, Bass = bass, Kick = "x.......x.x.....", Snare = "....x.......x...", Hat = "o.o.o.o.o.o.o.o.", DrumLevel = 0.7f },
                new() { Bars = 2, Chords = "0", Pad = true, Arp = arp, ArpVoice = SynthVoice.Pluck, ArpOctave = 1, ArpLevel = 0.3f },
            ],
        };
    }

    /// <summary>A sunny pop tune in Mahur: bells, a four-on-the-floor beat and a singing lead.</summary>
    private static SongScore Aftab()
    {
        // Four bars of sixteen, heard twice in an 8-bar section. The two rests at the end separate
        // the repeat from the first pass.
        const string a =
            "4 _ 2 _ 4 _ 5 _ 4 _ 2 _ 0 _ _ _  1 _ _ _ 4 _ _ _ 3 _ 2 _ 1 _ _ _  " +
            "2 _ 4 _ 5 _ 7 _ 6 _ 5 _ 4 _ _ _  3 _ 2 _ 3 _ 5 _ 4 _ _ _ _ _ . .";
        // Four bars, lying mostly above the octave. The peak, 11, wraps to scale index 4 one
        // octave up: 7 + 12 = 19 semitones above the tonic, before the voice's own octave is
        // added.
        const string b =
            "7! _ _ _ 7 _ 8 _ 9 _ 8 _ 7 _ _ _  8 _ _ _ 6 _ 4 _ 6 _ _ _ 8 _ _ _  " +
            "9 _ 8 _ 7 _ 9 _ 11 _ _ _ 9 _ 7 _  8 _ _ _ 7 _ 6 _ 7 _ _ _ _ _ _ _";
        // Notes on steps 0, 3 and 6 of each half bar, a 3-3-2 grouping that pulls against the even
        // kick. The final note is the fifth instead of the root.
        const string bass = "0 . . 0 . . 0 . 0 . . 0 . . 4 .";
        // Skips between chord tones instead of climbing: root, fifth, third, octave, fifth, high
        // third, octave, third.
        const string arp = "0 . 2 . 1 . 3 . 2 . 4 . 3 . 1 .";
        // A sixteenth at 128 beats a minute is about 0.117 seconds; 38 bars last 71.25 seconds
        // before the tail. Neighbouring chords in 0 4 5 3 differ, also where the list repeats, so
        // the pad strikes a new chord in each bar.
        return new SongScore
        {
            FileName = "khiaban-e-aftab",
            SongName = "خیابان آفتاب",
            SingerName = "مهتاب کیانی",
            Seed = 53,
            StepSeconds = 60.0 / 128 / 4,
            StepsPerBar = 16,
            TonicHz = 98.0,
            Scale = Mahur,
            Reverb = 0.28f,
            EchoSteps = 3,
            Sections =
            [
                new() { Bars = 4, Chords = "0 4 5 3", Pad = true, Arp = arp, ArpLevel = 0.25f, Kick = "x...x...x...x...", DrumLevel = 0.6f },
                new() { Bars = 8, Chords = "0 4 5 3", Melody = a, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.5f, Bass = bass, Arp = arp, ArpLevel = 0.15f, Kick = "x...x...x...x...", Clap = "....x.......x...", Hat = "..x...x...x...x." },
                new() { Bars = 8, Chords = "0 4 5 3", Melody = b, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.5f, Counter = b, CounterVoice = SynthVoice.Bell, CounterOctave = 2, CounterLevel = 0.25f, Bass = bass, Pad = true, Kick = "x...x...x...x...", Clap = "....x.......x...", Snare = "....o.......o..o", Hat = "x.x.x.x.x.x.x.x." },
                new() { Bars = 8, Chords = "0 4 5 3", Melody = a, MelodyVoice = SynthVoice.Pluck, MelodyOctave = 2, MelodyLevel = 0.7f, Bass = bass, Arp = arp, ArpLevel = 0.2f, Pad = true, Kick = "x...x...x...x...", Clap = "....x.......x...", Hat = "..x...x...x...x." },
                new() { Bars = 8, Chords = "0 4 5 3", Melody = b, MelodyVoice = SynthVoice.SawLead, MelodyOctave = 2, MelodyLevel = 0.5f, Counter = b, CounterVoice = SynthVoice.Flute, CounterOctave = 1, CounterLevel = 0.3f, Bass = bass, Pad = true, Kick = "x...x...x...x...", Clap = "....x.......x...", Snare = "....o.......o..o", Hat = "x.x.x.x.x.x.x.x." },
                new() { Bars = 2, Chords = "0", Pad = true, Arp = arp, ArpLevel = 0.25f },
            ],
        };
    }
}
