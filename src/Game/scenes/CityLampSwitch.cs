using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.settings;

namespace Khiaban.Game.scenes;

/// <summary>Lights the city's street lamps whenever the weather is night.</summary>
public class CityLampSwitch : Behaviour
{
    public StreetLights? Lights;

    protected override void OnEnable()
    {
        WeatherState.changed += OnWeather;
        Apply(WeatherState.isNight);
    }

    protected override void OnDisable() => WeatherState.changed -= OnWeather;

    private void OnWeather(WeatherKind kind) => Apply(kind == WeatherKind.Night);

    private void Apply(bool night)
    {
        if (Lights && Lights!.lit != night)
        {
            Lights.lit = night;
        }
    }
}
