namespace Khiaban.Game.settings;

/// <summary>The three engine-sound volumes of a car's vehicle controller, 0..1.</summary>
public interface IEngineSoundVolumes
{
    float minEngineSoundVolume { get; set; }

    float maxEngineSoundVolume { get; set; }

    float idleEngineSoundVolume { get; set; }
}
