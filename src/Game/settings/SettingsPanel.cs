using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>
/// Builds the settings panel for the garage and the city: resolution, music and engine volume
/// sliders, the control layouts, the weather and a close button. Each control is bound to the
/// <see cref="SettingsSetter"/> operation that stores it, and <see cref="UISettingSetter"/> fills
/// the controls and applies a change at once. An always-active "Settings" object next to the panel
/// applies the stored settings when the scene starts.
/// </summary>
public static class SettingsPanel
{
    public const string Title = "تنظیمات";
    public const string ResolutionText = "کیفیت تصویر";
    public const string MusicText = "صدای موسیقی";
    public const string EngineText = "صدای موتور";
    public const string ControlsText = "نوع کنترل";
    public const string WeatherText = "آب و هوا";
    public const string CloseText = "بستن";

    /// <summary>The lowest resolution fraction the slider offers.</summary>
    public const float MinimumResolution = 0.5f;

    /// <summary>
    /// Returns the panel, inactive; show it with SetActive(true). <paramref name="sceneWeather"/> is
    /// the scene's own weather list (the city's), which then follows the panel's choice at once.
    /// </summary>
    public static GameObject Build(Component parent, CheckListBehavoir? sceneWeather = null)
    {
        var settings = parent.AddRect("Settings", UIAnchor.Center, Vector2.Zero).gameObject;
        var setter = settings.AddComponent<SettingsSetter>();
        settings.AddComponent<Resoloution>();

        var panel = parent.AddPanel("Settings Panel", UIAnchor.Center, new Vector2(1240f, 920f), Vector2.Zero, new Color(0.07f, 0.08f, 0.11f, 0.96f), 28f);
        var root = panel.gameObject;
        root.SetActive(false);
        panel.AddText("Settings Title", Title, UIAnchor.Top, new Vector2(600f, 90f), new Vector2(0f, -24f), 56f);

        var ui = root.AddComponent<UISettingSetter>();
        ui.resvolume = SliderRow(panel, "Settings Resolution", ResolutionText, -150f, MinimumResolution, setter.SetRes);
        ui.musicvolume = SliderRow(panel, "Settings Music", MusicText, -260f, 0f, setter.SetMusicVolume);
        ui.MotorVolume = SliderRow(panel, "Settings Engine", EngineText, -370f, 0f, setter.SetMotorSound);

        var controls = ChoiceRow(panel, "Control", ControlsText, -500f, ControlLayouts.names);
        controls.Event.AddPersistentListener(setter.SetControlType);
        ui.ControlType = controls;

        var weather = ChoiceRow(panel, "Weather", WeatherText, -630f, WeatherState.names);
        var weatherSetter = weather.gameObject.AddComponent<WheaterSetter>();
        weather.Event.AddPersistentListener(weatherSetter.Check);
        if (sceneWeather is not null)
        {
            weather.Event.AddPersistentListener(i =>
            {
                if (sceneWeather && sceneWeather.CurrentIndex != i)
                {
                    sceneWeather.Check(i);
                }
            });
        }

        AdsRig.AdsSwitch(panel, new Vector2(-50f, -735f));

        panel.AddButton("Settings Close", CloseText, UIAnchor.Bottom, new Vector2(320f, 90f), new Vector2(0f, 40f), () => root.SetActive(false), new Color(0.75f, 0.25f, 0.22f));
        return root;
    }

    private static Slider SliderRow(Component panel, string name, string label, float y, float min, Action<float> store)
    {
        panel.AddText(name + " Label", label, UIAnchor.TopRight, new Vector2(340f, 70f), new Vector2(-50f, y), 40f, TextAnchor.MiddleRight);
        // Right to left: more is to the left.
        return panel.AddSlider(name, UIAnchor.TopRight, new Vector2(700f, 56f), new Vector2(-420f, y - 7f), min, 1f, 1f,
            direction: SliderDirection.RightToLeft, onValueChanged: store);
    }

    private static CheckListBehavoir ChoiceRow(Component panel, string name, string label, float y, IReadOnlyList<string> options)
    {
        panel.AddText(name + " Label", label, UIAnchor.TopRight, new Vector2(340f, 70f), new Vector2(-50f, y), 40f, TextAnchor.MiddleRight);
        var row = panel.AddRect(name + " Choices", UIAnchor.TopRight, new Vector2(720f, 90f), new Vector2(-410f, y + 10f));
        var list = row.gameObject.AddComponent<CheckListBehavoir>();
        var gap = 16f;
        var width = (720f - gap * (options.Count - 1)) / options.Count;
        for (var i = 0; i < options.Count; i++)
        {
            var index = i;
            var button = row.AddButton($"{name} {i}", options[i], UIAnchor.TopRight, new Vector2(width, 80f), new Vector2(-(width + gap) * i, 0f),
                () => list.Check(index), new Color(0.2f, 0.24f, 0.32f), 32f);
            var mark = button.AddPanel("Selected", UIAnchor.StretchBottom, new Vector2(-24f, 8f), new Vector2(0f, 6f), UIBuilder.theme.fillColor, 4f);
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            list.Toggles.Add(mark.gameObject);
        }
        list.CurrentIndex = 0;
        return list;
    }
}
