using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>
/// Fills the settings panel's controls from the record, then listens to them and applies each new
/// value at once, without storing it; storing is for the <see cref="SettingsSetter"/> operations
/// bound to the same controls.
/// </summary>
public class UISettingSetter : Behaviour
{
    public Slider? MotorVolume;
    public Slider? musicvolume;
    public Slider? resvolume;
    public CheckListBehavoir? ControlType;
    public CheckListBehavoir? Antialiasing;
    public CheckListBehavoir? Shadows;
    public CheckListBehavoir? Digits;

    protected override void Start()
    {
        var data = CGData.Data;
        if (MotorVolume)
        {
            MotorVolume!.value = SoundBuses.effectsVolume;
            MotorVolume.onValueChanged.AddListener(SoundBuses.ApplyEffectsVolume);
        }
        if (musicvolume)
        {
            musicvolume!.value = SoundBuses.musicVolume;
            musicvolume.onValueChanged.AddListener(SoundBuses.ApplyMusicVolume);
        }
        if (resvolume)
        {
            resvolume!.value = data.Resoloutionv;
            resvolume.onValueChanged.AddListener(static v => Resoloution.SetResoloution(v));
        }
        if (ControlType)
        {
            ControlType!.Check(data.ContorlrType);
            ControlType.Event.AddListener(static i => FindObjectOfType<ControlSetter>()?.Set(i));
        }
        // These apply through the operations bound to them, which store as they apply.
        if (Antialiasing)
        {
            var samples = SettingsPanel.AntialiasingSamples;
            var index = 0;
            for (var i = 0; i < samples.Count; i++)
            {
                index = samples[i] <= (data.Antialiasing < 0 ? QualitySettings.antiAliasing : data.Antialiasing) ? i : index;
            }
            if (data.Antialiasing < 0)
            {
                Show(Antialiasing!, index);
            }
            else
            {
                Antialiasing!.Check(index);
            }
        }
        if (Shadows)
        {
            if (data.Shadows < 0)
            {
                Show(Shadows!, (int)QualitySettings.shadows);
            }
            else
            {
                Shadows!.Check(Math.Clamp(data.Shadows, 0, 2));
            }
        }
        if (Digits)
        {
            Digits!.Check(data.WesternDigits ? 1 : 0);
        }
    }

    // Shown, not stored: the renderer's own choice stays until the player picks one.
    private static void Show(CheckListBehavoir list, int index)
    {
        list.CurrentIndex = index;
        for (var i = 0; i < list.Toggles.Count; i++)
        {
            list.Toggles[i]?.SetActive(i == index);
        }
    }
}
