namespace Khiaban.Engine;

/// <summary>
/// State that lives outside the engine and outlasts a host (the game's static fields) registers how
/// it starts over; every new host, windowed or headless, runs these when it starts, once the engine
/// itself is clean, in the order they were registered.
/// </summary>
public static class HostStart
{
    private static readonly List<Action> Resets = [];

    /// <summary>Adds a reset for every host from now on; the same one twice is kept once.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    internal static void Run()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = [.. Resets];
        }
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                Debug.LogError("A reset at host start failed:");
                Debug.LogException(e);
            }
        }
    }
}
