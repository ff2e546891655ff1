using Khiaban.Engine;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>
/// Builds the city's weather: a check list whose objects are the four weathers (the rain one carries
/// the falling rain) with a <see cref="WheaterSetter"/>, which shows the stored weather at start.
/// </summary>
public static class WeatherRig
{
    public static CheckListBehavoir Build(Transform? parent = null)
    {
        var root = new GameObject("Weather", parent);
        var list = root.AddComponent<CheckListBehavoir>();
        foreach (var kind in Enum.GetValues<WeatherKind>())
        {
            var option = new GameObject(kind.ToString(), root.transform);
            option.SetActive(false);
            option.AddComponent<WeatherOption>().Weather = kind;
            if (kind == WeatherKind.Rain)
            {
                new GameObject("Rain", option.transform).AddComponent<RainEffect>();
            }
            list.Toggles.Add(option);
        }
        var setter = root.AddComponent<WheaterSetter>();
        list.Event.AddPersistentListener(setter.Check);
        return list;
    }
}
