namespace Khiaban.Game.content.music;

/// <summary>One note for the synthesiser: when, how long, how high, how loud, where in the stereo field.</summary>
internal readonly record struct NoteEvent(SynthVoice Voice, double Start, double Duration, double Frequency, float Velocity, float Pan);
