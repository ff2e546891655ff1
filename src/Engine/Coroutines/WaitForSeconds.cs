namespace Khiaban.Engine;

/// <summary>Waits seconds of game time; at a time scale of 0 it never ends.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}
