using Khiaban.Engine;
using Khiaban.Game.settings;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.vehicle;

/// <summary>Lets the game's car-sound setting reach the vehicle controller's three engine-sound volumes.</summary>
public class EngineSoundVolumes : Behaviour, IEngineSoundVolumes
{
    public float minEngineSoundVolume
    {
        get => Controller()?.minEngineSoundVolume ?? 0f;
        set => Set(c => c.minEngineSoundVolume = value);
    }

    public float maxEngineSoundVolume
    {
        get => Controller()?.maxEngineSoundVolume ?? 0f;
        set => Set(c => c.maxEngineSoundVolume = value);
    }

    public float idleEngineSoundVolume
    {
        get => Controller()?.idleEngineSoundVolume ?? 0f;
        set => Set(c => c.idleEngineSoundVolume = value);
    }

    private void Set(Action<CarController> write)
    {
        if (Controller() is { } controller)
        {
            write(controller);
        }
        else
        {
            Debug.LogError($"EngineSoundVolumes on {name}: no vehicle controller on this object; the volume is not set.");
        }
    }

    private CarController? Controller() => GetComponent<CarController>();
}
