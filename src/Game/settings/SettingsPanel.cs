using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>
/// Builds the settings panel for the garage and the city: resolution, music and sound-effects
/// volume sliders (the rows of <see cref="SoundBuses"/>), the control layouts, the weather, anti-lock brakes on or off and a close button. Each control is bound to the
/// <see cref="SettingsSetter"/> operation that stores it, and <see cref="UISettingSetter"/> fills
/// the controls and applies a change at once. An always-active "Settings" object next to the panel
/// applies the stored settings when the scene starts.
/// </summary>
public static class SettingsPanel
{
    public const string PanelName = "Settings Panel";
    public const string Title = "تنظیمات";
    public const string ResolutionText = "کیفیت تصویر";
    public const string MusicText = "صدای موسیقی";
    /// <summary>The row for every sound that is not music: the engines, the tyres and crashes, the clicks.</summary>
    public const string EffectsText = "جلوه‌های صوتی";
    public const string ControlsText = "نوع کنترل";
    public const string WeatherText = "آب و هوا";
    public const string AbsText = "ترمز ضد قفل";
    public const string OnText = "روشن";
    public const string OffText = "خاموش";
    public const string CloseText = "بستن";
    public const string AntialiasingText = "صاف کردن لبه‌ها";
    public const string ShadowsText = "سایه‌ها";
    public const string DigitsText = "ارقام";

    /// <summary>The anti-aliasing choices and the samples each stands for; the figures are shown in the chosen digits.</summary>
    public static readonly IReadOnlyList<string> AntialiasingNames = ["خاموش", "2×", "4×"];
    public static readonly IReadOnlyList<int> AntialiasingSamples = [0, 2, 4];
    /// <summary>Off; simple (the cars' own, hard-edged); soft (everything casts).</summary>
    public static readonly IReadOnlyList<string> ShadowNames = ["خاموش", "ساده", "نرم"];
    public static readonly IReadOnlyList<string> DigitNames = ["فارسی ۱۲۳", "English 123"];

    // Ten rows above the close button: a choice row's buttons are 80 high.
    private const float RowGap = 82f;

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

        var (root, panel) = Dialog.Build(parent, PanelName, "Settings Box", new Vector2(1240f, 1070f));
        root.SetActive(false);
        panel.AddText("Settings Title", Title, UIAnchor.Top, new Vector2(600f, 90f), new Vector2(0f, -24f), 56f);

        var ui = root.AddComponent<UISettingSetter>();
        var y = -124f;
        ui.resvolume = SliderRow(panel, "Settings Resolution", ResolutionText, y, MinimumResolution, setter.SetRes);
        ui.musicvolume = SliderRow(panel, "Settings Music", MusicText, y -= RowGap, 0f, setter.SetMusicVolume);
        ui.MotorVolume = SliderRow(panel, "Settings Engine", EffectsText, y -= RowGap, 0f, setter.SetMotorSound);

        var controls = ChoiceRow(panel, "Control", ControlsText, y -= RowGap, ControlLayouts.names);
        controls.Event.AddPersistentListener(setter.SetControlType);
        ui.ControlType = controls;

        var antialiasing = ChoiceRow(panel, "Antialiasing", AntialiasingText, y -= RowGap, AntialiasingNames, figures: true);
        antialiasing.Event.AddPersistentListener(i => setter.SetAntialiasing(AntialiasingSamples[Math.Clamp(i, 0, AntialiasingSamples.Count - 1)]));
        ui.Antialiasing = antialiasing;

        var shadows = ChoiceRow(panel, "Shadows", ShadowsText, y -= RowGap, ShadowNames);
        shadows.Event.AddPersistentListener(setter.SetShadows);
        ui.Shadows = shadows;

        var digits = ChoiceRow(panel, "Digits", DigitsText, y -= RowGap, DigitNames);
        digits.Event.AddPersistentListener(i => setter.SetWesternDigits(i == 1));
        ui.Digits = digits;

        var weather = ChoiceRow(panel, "Weather", WeatherText, y -= RowGap, WeatherState.names);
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

        // Choice 0 is on, so a new player has the brakes that do not lock.
        var abs = ChoiceRow(panel, "Abs", AbsText, y -= RowGap, [OnText, OffText]);
        abs.Check(DrivingAids.Abs ? 0 : 1);
        abs.Event.AddPersistentListener(i => DrivingAids.Abs = i == 0);

        AdsRig.AdsSwitch(panel, new Vector2(-50f, y -= RowGap));

        var close = panel.AddButton("Settings Close", CloseText, UIAnchor.Bottom, new Vector2(320f, 90f), new Vector2(0f, 40f), () => root.SetActive(false), new Color(0.75f, 0.25f, 0.22f));
        Icons.AddTo(close, Icons.Close);
        return root;
    }

    private static Slider SliderRow(Component panel, string name, string label, float y, float min, Action<float> store)
    {
        panel.AddText(name + " Label", label, UIAnchor.TopRight, new Vector2(340f, 70f), new Vector2(-50f, y), 40f, TextAnchor.MiddleRight);
        // Right to left: more is to the left.
        return panel.AddSlider(name, UIAnchor.TopRight, new Vector2(700f, 56f), new Vector2(-420f, y - 7f), min, 1f, 1f,
            direction: SliderDirection.RightToLeft, onValueChanged: store);
    }

    /// <summary>A label and a row of choices; with <paramref name="figures"/> the choices' digits follow the digit setting.</summary>
    private static CheckListBehavoir ChoiceRow(Component panel, string name, string label, float y, IReadOnlyList<string> options, bool figures = false)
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
            if (figures && button.transform.Find("Label")?.GetComponent<Text>() is { } caption)
            {
                var option = options[i];
                FigureLabel.Follow(caption, () => NumberText.Digits(option));
            }
            var mark = button.AddPanel("Selected", UIAnchor.StretchBottom, new Vector2(-24f, 8f), new Vector2(0f, 6f), UIBuilder.theme.fillColor, 4f);
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            list.Toggles.Add(mark.gameObject);
        }
        list.CurrentIndex = 0;
        return list;
    }
}
