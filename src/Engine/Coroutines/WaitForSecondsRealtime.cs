namespace Khiaban.Engine;

/// <summary>Waits seconds of unscaled time: it runs on while the game is paused.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}
