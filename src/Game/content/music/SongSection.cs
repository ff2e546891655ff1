namespace Khiaban.Game.content.music;

/// <summary>
/// A stretch of a song with the same instruments playing. Patterns are space-separated tokens, one per
/// step: a scale degree (0 the tonic, 7 the octave above, negative below), "_" to hold the note
/// before, "." for silence; a degree ending in "^" starts with a quick grace note from the step
/// above, "!" accents it. Melodies run through the section; bass, arpeggio and drum patterns start
/// again at every bar. Bass and arpeggio degrees count from the bar's chord root (arpeggio tokens
/// 0..4 pick the root, third, fifth, octave and the octave's third). Drum grids are one character a
/// step: "x" a hit, "o" a soft hit, "." nothing.
/// </summary>
internal sealed class SongSection
{
    public int Bars { get; init; } = 4;

    /// <summary>The chord root of each bar, as a scale degree; the list repeats over the bars.</summary>
    public string Chords { get; init; } = "0";

    public string? Melody { get; init; }

    public SynthVoice MelodyVoice { get; init; } = SynthVoice.Pluck;

    public int MelodyOctave { get; init; } = 2;

    public float MelodyLevel { get; init; } = 0.8f;

    /// <summary>A second melodic line (an answer, or the melody doubled on another instrument).</summary>
    public string? Counter { get; init; }

    public SynthVoice CounterVoice { get; init; } = SynthVoice.Flute;

    public int CounterOctave { get; init; } = 2;

    public float CounterLevel { get; init; } = 0.5f;

    public string? Bass { get; init; }

    public float BassLevel { get; init; } = 0.65f;

    public string? Arp { get; init; }

    public SynthVoice ArpVoice { get; init; } = SynthVoice.Bell;

    public int ArpOctave { get; init; } = 2;

    public float ArpLevel { get; init; } = 0.35f;

    /// <summary>Sustained chords under everything.</summary>
    public bool Pad { get; init; }

    public string? Kick { get; init; }

    public string? Snare { get; init; }

    public string? Hat { get; init; }

    public string? Clap { get; init; }

    public string? Tom { get; init; }

    public string? Tak { get; init; }

    /// <summary>Scales the drums: below 1 for quiet passages.</summary>
    public float DrumLevel { get; init; } = 1f;
}
