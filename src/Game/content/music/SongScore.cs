namespace Khiaban.Game.content.music;

/// <summary>A whole song for the synthesiser: its key and scale, its pulse and its sections in order.</summary>
internal sealed class SongScore
{
    public required string FileName { get; init; }

    public required string SongName { get; init; }

    public required string SingerName { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Seconds per step (an eighth or a sixteenth note).</summary>
    public double StepSeconds { get; init; } = 0.125;

    public int StepsPerBar { get; init; } = 16;

    /// <summary>The tonic of the bass octave, in hertz.</summary>
    public double TonicHz { get; init; } = 110.0;

    /// <summary>The seven degrees in semitones above the tonic; fractions give the quarter tones of the Persian modes.</summary>
    public required double[] Scale { get; init; }

    /// <summary>How late the off-beat steps come, as a fraction of a step.</summary>
    public double Swing { get; init; }

    public float Reverb { get; init; } = 0.3f;

    /// <summary>The echo's delay, in steps.</summary>
    public int EchoSteps { get; init; } = 3;

    public required SongSection[] Sections { get; init; }

    public int bars => Sections.Sum(static s => s.Bars);

    /// <summary>The music's length plus a tail for the last notes and the reverb to die away.</summary>
    public double seconds => bars * StepsPerBar * StepSeconds + 2.0;
}
