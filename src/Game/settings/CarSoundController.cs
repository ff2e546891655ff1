using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.settings;

/// <summary>Sets the engine-sound volumes of the vehicle controller on its own object, and the level of its other sounds with them.</summary>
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
        // The car's tyres, knocks and nitrous are on the same row as its engine.
        if (GetComponent<CarSoundEffects>() is { } effects)
        {
            effects.effectsLevel = SoundBuses.EffectsLevel(v);
        }
    }
}
