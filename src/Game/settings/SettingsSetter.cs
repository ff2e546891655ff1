using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>
/// Applies the stored resolution, music volume and control layout when the scene starts, and holds
/// the operations that store and apply each setting; the settings controls call them. A scene
/// without the component a value is applied to keeps the stored value and skips the apply.
/// </summary>
public class SettingsSetter : Behaviour
{
    protected override void Start()
    {
        var data = CGData.Data;
        SetRes(data.Resoloutionv);
        SetMusicVolume(data.MusicVolume);
        SetControlType(data.ContorlrType);
        SetAntialiasing(data.Antialiasing);
        SetShadows(data.Shadows);
    }

    public void SetRes(float v)
    {
        var data = CGData.Data;
        data.Resoloutionv = v;
        // Before the screen probe has run the record holds no size; the window is the screen then.
        var width = data.Width > 0 ? data.Width : Screen.width;
        var height = data.Height > 0 ? data.Height : Screen.height;
        Resoloution.Apply(width, height, v);
    }

    public void SetMusicVolume(float v)
    {
        CGData.Data.MusicVolume = v;
        SoundBuses.ApplyMusicVolume(v);
    }

    public void SetMotorSound(float v)
    {
        CGData.Data.MotorVolume = v;
        SoundBuses.ApplyEffectsVolume(v);
    }

    public void SetControlType(int n)
    {
        CGData.Data.ContorlrType = n;
        FindObjectOfType<ControlSetter>()?.Set(n);
    }

    public void SetWeater(int i) => CGData.Data.Wheater = i;

    /// <summary>Western digits (true) or Persian ones for every number shown; labels follow at their next refresh.</summary>
    public void SetWesternDigits(bool western) => CGData.Data.WesternDigits = western;

    /// <summary>Samples a pixel: 0, 2 or 4; a negative value keeps the renderer's own choice.</summary>
    public void SetAntialiasing(int samples)
    {
        if (samples < 0)
        {
            CGData.Data.Antialiasing = -1;
            return;
        }
        QualitySettings.antiAliasing = samples;
        CGData.Data.Antialiasing = QualitySettings.antiAliasing;
    }

    /// <summary>0 no shadows, 1 hard, 2 soft; a negative value keeps the renderer's own choice.</summary>
    public void SetShadows(int level)
    {
        if (level < 0)
        {
            CGData.Data.Shadows = -1;
            return;
        }
        var quality = (ShadowQuality)Math.Clamp(level, 0, 2);
        QualitySettings.shadows = quality;
        CGData.Data.Shadows = (int)quality;
    }
}
