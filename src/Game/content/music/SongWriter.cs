/*
 * Turns a SongScore into samples in two stages: Notes expands the patterns into a flat list of
 * timed notes, then Render gives each to the synthesiser with its reverb and echo amounts and
 * mixes the result. Inside Notes, local functions for the lines, arpeggio and drums share the note
 * list, the current section and the count of bars already passed. They also draw from one noise
 * sequence, so the order in which parts are expanded affects the small variations in loudness and
 * timing.
 */
namespace Khiaban.Game.content.music;

/// <summary>The sequencer: reads a song's patterns into notes and has the synthesiser play them.</summary>
internal static class SongWriter
{
    /// <summary>Interleaved stereo samples at <see cref="Synthesizer.SampleRate"/>; the same song gives the same samples.</summary>
    public static float[] Render(SongScore score)
    {
        var synth = new Synthesizer(score.seconds, score.Seed);
        // Seeded from the song, so the variations repeat from run to run; seed 11 gives 11 * 31 +
        // 7 = 348.
        var humanise = new NoiseSource(score.Seed * 31 + 7);
        foreach (var note in Notes(score, humanise))
        {
            var (reverb, echo) = Sends(note.Voice, score.Reverb);
            synth.Add(note, reverb, echo);
        }
        // The echo delay is given in steps and becomes seconds here, so it follows the tempo: 3
        // steps of 0.2 make 0.6 seconds.
        return synth.Mix(score.EchoSteps * score.StepSeconds);
    }

    /// <summary>
    /// The list is grouped by section and then by part, not sorted by start time. The noise source
    /// is a struct passed by value, so the caller's copy does not advance.
    /// </summary>
    internal static List<NoteEvent> Notes(SongScore score, NoiseSource humanise)
    {
        var notes = new List<NoteEvent>();
        var bar0 = 0;
        foreach (var section in score.Sections)
        {
            var chords = Tokens(section.Chords);
            var steps = section.Bars * score.StepsPerBar;
            // Integer division finds the bar and the remainder repeats the chord list. With 6
            // steps a bar and "0 0 5 0", step 13 is in bar 2, so the root is 5. A token that is
            // not a degree counts as the tonic.
            int Root(int step) => ParseDegree(chords[(step / score.StepsPerBar) % chords.Length]) ?? 0;
            double Time(int step)
            {
                var t = (bar0 * score.StepsPerBar + step) * score.StepSeconds;
                // Odd steps, counted from the section's start, come late by the swing; note
                // lengths are unaffected.
                return step % 2 == 1 ? t + score.Swing * score.StepSeconds : t;
            }

            if (section.Pad)
            {
                // One chord per change of root, so a chord held over bars is not struck again.
                for (var bar = 0; bar < section.Bars;)
                {
                    var root = Root(bar * score.StepsPerBar);
                    var bars = 1;
                    // Looks ahead while the root stays the same, but not past the section. "0 0 1
                    // 0" over 8 bars gives chords of 2, 1, 3, 1 and 1 bars, since the repeat joins
                    // equal roots.
                    while (bar + bars < section.Bars && Root((bar + bars) * score.StepsPerBar) == root)
                    {
                        bars++;
                    }
                    var length = bars * score.StepsPerBar * score.StepSeconds;
                    // Every other scale degree from the root makes a triad, so the scale decides
                    // whether it is major, minor or in between.
                    foreach (var d in (ReadOnlySpan<int>)[0, 2, 4])
                    {
                        notes.Add(new NoteEvent(SynthVoice.Pad, Time(bar * score.StepsPerBar), length, Frequency(score, root + d, 1), 0.8f, 0f));
                    }
                    bar += bars;
                }
            }
            Line(section.Melody, section.MelodyVoice, section.MelodyOctave, section.MelodyLevel, 0.12f, false);
            Line(section.Counter, section.CounterVoice, section.CounterOctave, section.CounterLevel, -0.3f, false);
            Line(section.Bass, SynthVoice.Bass, 0, section.BassLevel, 0f, true);
            Arpeggio();
            Drums(section.Kick, SynthVoice.Kick, 0.9f, 0f);
            Drums(section.Snare, SynthVoice.Snare, 0.55f, 0.05f);
            Drums(section.Hat, SynthVoice.Hat, 0.3f, 0.35f);
            Drums(section.Clap, SynthVoice.Clap, 0.45f, -0.1f);
            Drums(section.Tom, SynthVoice.Tom, 0.8f, -0.15f);
            Drums(section.Tak, SynthVoice.Tak, 0.45f, 0.25f);
            // Must follow all the parts, because Time reads this variable when called, not a copy
            // from the section's start.
            bar0 += section.Bars;

            void Line(string? pattern, SynthVoice voice, int octave, float level, float pan, bool perBar)
            {
                if (pattern is null)
                {
                    return;
                }
                var tokens = Tokens(pattern);
                for (var step = 0; step < steps; step++)
                {
                    var token = tokens[(perBar ? step % score.StepsPerBar : step) % tokens.Length];
                    var degree = ParseDegree(token);
                    if (degree is null)
                    {
                        continue;
                    }
                    var hold = 1;
                    // A note grows over the "_" tokens after it and stops at the section's end, or
                    // at the bar line for a per-bar pattern. "0^ _ _ 1" gives a hold of 3.
                    while (step + hold < steps && (perBar ? (step + hold) % score.StepsPerBar != 0 : true)
                        && tokens[(perBar ? (step + hold) % score.StepsPerBar : step + hold) % tokens.Length] == "_")
                    {
                        hold++;
                    }
                    var d = degree.Value + (perBar ? Root(step) : 0);
                    var accent = token.Contains('!') ? 1.15f : 1f;
                    var velocity = level * accent * (0.9f + 0.12f * humanise.Next01());
                    // Up to 4 ms early or late; the clamp to zero below keeps the first note from
                    // starting before the song.
                    var start = Time(step) + humanise.Next() * 0.004;
                    var duration = hold * score.StepSeconds * 0.95;
                    if (token.Contains('^'))
                    {
                        // The grace note ends where the main note starts. A 0.2 second step is
                        // capped at 0.07; a 0.121 second step gives about 0.048.
                        var grace = Math.Min(0.07, score.StepSeconds * 0.4);
                        notes.Add(new NoteEvent(voice, Math.Max(0, start - grace), grace, Frequency(score, d + 1, octave), velocity * 0.8f, pan));
                    }
                    notes.Add(new NoteEvent(voice, Math.Max(0, start), duration, Frequency(score, d, octave), velocity, pan));
                }
            }

            void Arpeggio()
            {
                if (section.Arp is null)
                {
                    return;
                }
                var tokens = Tokens(section.Arp);
                for (var step = 0; step < steps; step++)
                {
                    var pick = ParseDegree(tokens[step % score.StepsPerBar % tokens.Length]);
                    if (pick is null)
                    {
                        continue;
                    }
                    // Turns a chord tone into scale steps above the root; picks outside 0..4 are
                    // clamped. 9 is the third, 2, plus an octave of 7.
                    var tone = Math.Clamp(pick.Value, 0, 4) switch
                    {
                        0 => 0,
                        1 => 2,
                        2 => 4,
                        3 => 7,
                        _ => 9,
                    };
                    var pan = step % 2 == 0 ? -0.45f : 0.45f;
                    var velocity = section.ArpLevel * (0.85f + 0.2f * humanise.Next01());
                    notes.Add(new NoteEvent(section.ArpVoice, Time(step), score.StepSeconds * 0.9, Frequency(score, Root(step) + tone, section.ArpOctave), velocity, pan));
                }
            }

            void Drums(string? grid, SynthVoice voice, float level, float pan)
            {
                if (grid is null)
                {
                    return;
                }
                for (var step = 0; step < steps; step++)
                {
                    var c = grid[step % score.StepsPerBar % grid.Length];
                    if (c is not ('x' or 'o'))
                    {
                        continue;
                    }
                    // A soft hit has 55% of the level, and the noise scales each hit by 0.92 to
                    // 1.02.
                    var velocity = level * section.DrumLevel * (c == 'x' ? 1f : 0.55f) * (0.92f + 0.1f * humanise.Next01());
                    notes.Add(new NoteEvent(voice, Math.Max(0, Time(step) + humanise.Next() * 0.002), score.StepSeconds, 0, velocity, pan));
                }
            }
        }
        return notes;
    }

    /// <summary>The pitch of a scale degree, <paramref name="octave"/> octaves above the bass tonic.</summary>
    public static double Frequency(SongScore score, int degree, int octave)
    {
        // The remainder of a negative number is negative in C#, hence the second step: -1 becomes
        // index 6, and the floor below puts it an octave down. In Shur at octave 2 that is 10 + 12
        // = 22 semitones above the tonic.
        var index = ((degree % 7) + 7) % 7;
        var octaves = (int)Math.Floor(degree / 7.0) + octave;
        return score.TonicHz * Math.Pow(2.0, (score.Scale[index] + 12.0 * octaves) / 12.0);
    }

    /// <summary>
    /// A blank pattern becomes a single rest, so the array is never empty and the callers can take
    /// remainders by its length.
    /// </summary>
    private static string[] Tokens(string pattern) => pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries) is { Length: > 0 } t ? t : ["."];

    /// <summary>
    /// Null means no new note: both "_" and "." fail to parse. The marks are stripped first, so
    /// "4^" gives 4, and callers check the token itself for them.
    /// </summary>
    private static int? ParseDegree(string token)
    {
        var digits = token.TrimEnd('^', '!');
        return int.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : null;
    }

    /// <summary>
    /// Scales the song's reverb by voice. The bass, kick, tom and hat fall to the last case and
    /// stay nearly dry; only the pluck, flute, lead and bell are echoed.
    /// </summary>
    private static (float reverb, float echo) Sends(SynthVoice voice, float reverb) => voice switch
    {
        SynthVoice.Pluck or SynthVoice.Flute => (reverb, 0.25f),
        SynthVoice.SawLead => (reverb * 0.8f, 0.2f),
        SynthVoice.Bell => (reverb * 1.2f, 0.3f),
        SynthVoice.Pad => (reverb * 1.2f, 0f),
        SynthVoice.Snare or SynthVoice.Clap or SynthVoice.Tak => (reverb * 0.6f, 0f),
        _ => (reverb * 0.15f, 0f),
    };
}
