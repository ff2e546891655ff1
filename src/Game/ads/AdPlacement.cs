using Khiaban.Engine;
using Khiaban.Game.missions;

namespace Khiaban.Game.ads;

/// <summary>When the interstitial may come: on entering the garage from the city, never while a race or its countdown runs.</summary>
public static class AdPlacement
{
    /// <summary>Whether a race or its countdown is running now.</summary>
    public static Func<bool> RaceRunning { get; set; } = RacingNow;

    private static bool _leftCity;

    /// <summary>The city's ways to the garage call this as they go.</summary>
    public static void LeavingCityForGarage() => _leftCity = !RaceRunning();

    /// <summary>True once after the city was left for the garage outside a race.</summary>
    public static bool TakeArrivalFromCity()
    {
        var arrived = _leftCity;
        _leftCity = false;
        return arrived;
    }

    public static void ResetForHost()
    {
        _leftCity = false;
        RaceRunning = RacingNow;
    }

    // A race counts from its start line (the countdown included) to its end; a time race while its level runs.
    private static bool RacingNow() =>
        EngineObject.FindObjectOfType<RaceStarter>() is { CurrentTrack: not null }
        || (EngineObject.FindObjectOfType<TimeRace>() is { CurrentLevel: { } level } && level);
}
