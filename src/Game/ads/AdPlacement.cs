namespace Khiaban.Game.ads;

/// <summary>When the interstitial may come: on entering the garage from the city, never while a race or its countdown runs.</summary>
public static class AdPlacement
{
    /// <summary>Whether a race or its countdown is running now.</summary>
    public static Func<bool> RaceRunning { get; set; } = static () => false;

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
        RaceRunning = static () => false;
    }
}
