namespace Khiaban.Game.content.music;

/// <summary>The instruments of the song synthesiser.</summary>
public enum SynthVoice
{
    /// <summary>A plucked string, close to a tar or setar.</summary>
    Pluck,

    /// <summary>A breathy flute with vibrato, close to a ney.</summary>
    Flute,

    /// <summary>A bright filtered saw for pop leads.</summary>
    SawLead,

    /// <summary>A metallic bell (two-operator FM).</summary>
    Bell,

    Bass,
    Pad,
    Kick,
    Snare,
    Hat,
    Clap,

    /// <summary>The deep stroke of a goblet drum.</summary>
    Tom,

    /// <summary>The sharp rim stroke of a goblet drum.</summary>
    Tak,
}
