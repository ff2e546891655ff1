namespace Khiaban.Engine;

/// <summary>The ears of the scene (usually on the camera); spatial sounds are heard from here. Holds the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    internal static void ResetSettings()
    {
        _volume = 1f;
        pause = false;
    }

    /// <summary>The master volume, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener sounds are heard from (the first enabled one); null when none is: then they are heard from the origin.</summary>
    public static AudioListener? active => AudioWorld.listener;

    /// <summary>Pauses every source (and their clocks) while true.</summary>
    public static bool pause { get; set; }

    internal override void EngineEnable()
    {
        AudioWorld.Add(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        AudioWorld.Remove(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        AudioWorld.Remove(this);
        base.EngineDestroy();
    }
}
