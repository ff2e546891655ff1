using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>Sets the volume of the music's audio source, on the same object.</summary>
public class VolumeMusicSetter : Behaviour
{
    protected override void Start() => Set(CGData.Data.MusicVolume);

    public void Set(float v)
    {
        var source = GetComponent<AudioSource>();
        if (source is null)
        {
            Debug.LogError($"VolumeMusicSetter on {name}: no audio source on this object.");
            return;
        }
        source.volume = v;
    }
}
