using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>
/// Switches a street lamp or a headlight with the weather: its lights (on this object and below)
/// shine and its glow shows only at night.
/// </summary>
public class NightLight : Behaviour
{
    /// <summary>The glowing part (the lamp's bulb); its material's emission follows the lights.</summary>
    public Renderer? Glow;

    public Color GlowColor = new(1f, 0.85f, 0.55f);

    public bool isOn { get; private set; }

    protected override void OnEnable()
    {
        WeatherState.changed += OnWeather;
        Set(WeatherState.isNight);
    }

    protected override void OnDisable() => WeatherState.changed -= OnWeather;

    private void OnWeather(WeatherKind kind) => Set(kind == WeatherKind.Night);

    private void Set(bool on)
    {
        if (!this)
        {
            return;
        }
        isOn = on;
        foreach (var light in GetComponentsInChildren<Light>(includeInactive: true))
        {
            light.enabled = on;
        }
        if (Glow)
        {
            var material = Glow!.material;
            material.EnableKeyword("_EMISSION");
            material.SetColor("_EmissionColor", on ? GlowColor : Color.black);
        }
    }
}
