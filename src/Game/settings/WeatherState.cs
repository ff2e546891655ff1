using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>
/// The weather the city shows now. Street lamps and headlights read <see cref="isNight"/> (or listen
/// to <see cref="changed"/>) to switch on; road materials may read <see cref="isWet"/>.
/// </summary>
public static class WeatherState
{
    public static IReadOnlyList<string> names { get; } = ["آفتابی", "بارانی", "مه‌آلود", "شب"];

    public static WeatherKind current { get; private set; } = WeatherKind.Clear;

    public static bool isNight => current == WeatherKind.Night;

    public static bool isWet => current == WeatherKind.Rain;

    /// <summary>Raised after a weather is applied. Listeners added by scene objects must leave when those objects go.</summary>
    public static event Action<WeatherKind>? changed;

    /// <summary>Clear weather and no listeners: the objects that listened belonged to the last host.</summary>
    internal static void ResetForHost()
    {
        current = WeatherKind.Clear;
        changed = null;
    }

    /// <summary>Sets the sky, the ambient light, the sun and the fog for a weather.</summary>
    public static void Apply(WeatherKind kind)
    {
        switch (kind)
        {
            case WeatherKind.Clear:
                Look(new(0.25f, 0.45f, 0.8f), new(0.75f, 0.85f, 0.95f), new(0.35f, 0.33f, 0.3f), new(0.4f, 0.42f, 0.46f), 1f,
                    new(1f, 0.95f, 0.85f), 1f, new(0.75f, 0.85f, 0.95f), 150f, 700f, 0.3f);
                break;
            case WeatherKind.Rain:
                Look(new(0.27f, 0.3f, 0.35f), new(0.5f, 0.53f, 0.57f), new(0.2f, 0.2f, 0.21f), new(0.33f, 0.35f, 0.38f), 0.85f,
                    new(0.8f, 0.85f, 0.9f), 0.35f, new(0.45f, 0.48f, 0.52f), 30f, 260f, 0.95f);
                break;
            case WeatherKind.Fog:
                Look(new(0.62f, 0.64f, 0.66f), new(0.72f, 0.73f, 0.74f), new(0.4f, 0.4f, 0.4f), new(0.5f, 0.5f, 0.52f), 0.9f,
                    new(0.9f, 0.9f, 0.88f), 0.3f, new(0.72f, 0.73f, 0.74f), 3f, 65f, 0.7f);
                break;
            case WeatherKind.Night:
                Look(new(0.01f, 0.015f, 0.05f), new(0.05f, 0.07f, 0.15f), new(0.02f, 0.02f, 0.03f), new(0.12f, 0.14f, 0.22f), 0.5f,
                    new(0.6f, 0.7f, 1f), 0.12f, new(0.03f, 0.04f, 0.08f), 40f, 320f, 0.35f);
                break;
            default:
                Debug.LogError($"Weather {(int)kind} is not one of the {names.Count} weathers; the sky stays as it is.");
                return;
        }
        current = kind;
        changed?.Invoke(kind);
    }

    private static void Look(Color skyTop, Color horizon, Color ground, Color ambient, float ambientIntensity,
        Color sunColor, float sunIntensity, Color fog, float fogStart, float fogEnd, float clouds)
    {
        RenderSettings.cloudCover = clouds;
        RenderSettings.wetness = clouds > 0.9f ? 1f : 0f;
        RenderSettings.skyTopColor = skyTop;
        RenderSettings.skyHorizonColor = horizon;
        RenderSettings.skyGroundColor = ground;
        RenderSettings.ambientLight = ambient;
        RenderSettings.ambientIntensity = ambientIntensity;
        if (RenderSettings.sun is { } sun)
        {
            sun.color = sunColor;
            sun.intensity = sunIntensity;
        }
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fog;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
    }
}
