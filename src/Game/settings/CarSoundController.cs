using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>Sets the engine-sound volumes of the vehicle controller on its own object.</summary>
public class CarSoundController : Behaviour
{
    protected override void Start() => SetVolume(CGData.Data.MotorVolume);

    public void SetVolume(float v)
    {
        var controller = GetComponent<IEngineSoundVolumes>();
        if (controller is null)
        {
            Debug.LogError($"CarSoundController on {name}: no vehicle controller with engine sounds on this object.");
            return;
        }
        controller.minEngineSoundVolume = v;
        controller.maxEngineSoundVolume = v;
        controller.idleEngineSoundVolume = v;
    }
}
