using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.settings;

/// <summary>Sets the engine-sound volumes of the vehicle controller on its own object.</summary>
public class CarSoundController : Behaviour
{
    protected override void Start() => SetVolume(CGData.Data.MotorVolume);

    /// <summary>
    /// The car-sound component of the player's car: the car the player drives, or where none is
    /// driven (the garage) the first car no AI drives. Traffic and racers keep their own volume;
    /// the scene order alone would hand the setting to whichever car came first, and a respawn
    /// puts the player's car after the traffic.
    /// </summary>
    public static CarSoundController? OfPlayersCar()
    {
        CarSoundController? undriven = null;
        foreach (var sound in FindObjectsOfType<CarSoundController>())
        {
            if (sound.GetComponent<CarController>() is { isPlayerCar: true })
            {
                return sound;
            }
            if (undriven is null && sound.GetComponent<CarAIDriver>() is null)
            {
                undriven = sound;
            }
        }
        return undriven;
    }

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
