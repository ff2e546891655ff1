namespace Khiaban.Game.settings;

/// <summary>The weather options, in the order of the weather list (the value of <c>CGData.Data.Wheater</c>).</summary>
public enum WeatherKind
{
    Clear = 0,
    Rain = 1,
    Fog = 2,
    Night = 3,
}
