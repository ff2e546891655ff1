using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>One object of the weather list: while it is shown, the city has its weather.</summary>
public class WeatherOption : Behaviour
{
    public WeatherKind Weather;

    protected override void OnEnable() => WeatherState.Apply(Weather);
}
