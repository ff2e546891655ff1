using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>
/// The game's mix, in one place: the level of each group of sounds, and the two volume rows of the
/// settings panel that scale them. The player's engine leads; the music sits under it and ducks
/// further while the car is driven hard. The rows are the ones a player expects of a game: music,
/// and sound effects (every car's engine, its tyres, knocks, nitrous and turbo, and the interface's
/// clicks). Their values are kept in the record's <see cref="CGSubData.MusicVolume"/> and
/// <see cref="CGSubData.MotorVolume"/>, so settings stored before the effects joined the engine row
/// still read.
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

    /// <summary>Tyres, knocks and crashes, nitrous and the turbo's blow-off, of every car.</summary>
    public const float Effects = 0.8f;

    /// <summary>Traffic: heard as it passes, under the racers.</summary>
    public const float TrafficEngines = 0.55f;

    /// <summary>Clicks of the interface.</summary>
    public const float Interface = 0.5f;

    /// <summary>The music row, 0..1.</summary>
    public static float musicVolume => Row(CGData.Data.MusicVolume);

    /// <summary>The sound-effects row, 0..1: the engines and everything else that is not music.</summary>
    public static float effectsVolume => Row(CGData.Data.MotorVolume);

    /// <summary>The level the interface's clicks play at: their place in the mix scaled by the effects row.</summary>
    public static float interfaceLevel => Interface * effectsVolume;

    /// <summary>The level a car's tyres, knocks, nitrous and turbo play at, for a car whose own engine volume is <paramref name="carVolume"/>.</summary>
    public static float EffectsLevel(float carVolume) => Effects * Row(carVolume);

    /// <summary>Sets the music row: the music playing now follows at once. Storing it is the settings setter's part.</summary>
    public static void ApplyMusicVolume(float v) => EngineObject.FindObjectOfType<VolumeMusicSetter>()?.Set(v);

    /// <summary>
    /// Sets the effects row on every car in the scene, the player's, the racers and the traffic alike
    /// (each car's engine volumes and its effects), so a player who turns the effects down does not
    /// still hear the street at the old level. Storing it is the settings setter's part.
    /// </summary>
    public static void ApplyEffectsVolume(float v)
    {
        foreach (var car in EngineObject.FindObjectsOfType<CarSoundController>())
        {
            car.SetVolume(v);
        }
    }

    private static float Row(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
