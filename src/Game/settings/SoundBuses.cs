namespace Khiaban.Game.settings;

/// <summary>
/// The game's mix, in one place: the level of each group of sounds before the player's own volume
/// settings (music and engine, the settings panel's sliders) scale them. The player's engine leads;
/// the music sits under it and ducks further while the car is driven hard.
/// </summary>
public static class SoundBuses
{
    /// <summary>The songs, at rest and in the menus.</summary>
    public const float Music = 0.5f;

    /// <summary>How far the music falls (as a fraction of its level) at full throttle and speed.</summary>
    public const float MusicDuckWhileDriving = 0.45f;

    /// <summary>The player's car (and the car on show in the garage).</summary>
    public const float PlayerEngine = 1f;

    /// <summary>AI racers: heard as they pass, never over the player's own engine.</summary>
    public const float RacerEngines = 0.7f;

    /// <summary>Clicks of the interface.</summary>
    public const float Interface = 0.5f;
}
