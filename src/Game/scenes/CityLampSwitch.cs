/*
 * Keeps the street lamps in step with the weather: while enabled it listens to
 * WeatherState.changed, and both that event and enabling itself end in Apply, which lights the
 * lamps for night and sets the glow for rain.
 */
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.settings;

namespace Khiaban.Game.scenes;

/// <summary>Lights the city's street lamps whenever the weather is night, and lets them glow in the rain.</summary>
public class CityLampSwitch : Behaviour
{
    public StreetLights? Lights;

    protected override void OnEnable()
    {
        WeatherState.changed += OnWeather;
        // Takes the weather already in force, without waiting for the next change.
        Apply(WeatherState.current);
    }

    protected override void OnDisable() => WeatherState.changed -= OnWeather;

    private void OnWeather(WeatherKind kind) => Apply(kind);

    private void Apply(WeatherKind kind)
    {
        if (!Lights)
        {
            return;
        }
        var night = kind == WeatherKind.Night;
        if (Lights!.lit != night)
        {
            Lights.lit = night;
        }
        if (Lights.glowing != (kind == WeatherKind.Rain))
        {
            Lights.glowing = kind == WeatherKind.Rain;
        }
    }
}
