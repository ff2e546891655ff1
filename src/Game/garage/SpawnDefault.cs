using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>Puts the shown car's record back on it, undoing every preview that was not bought.</summary>
public sealed class SpawnDefault : Behaviour
{
    public void SpawnDeafault()
    {
        if (FindObjectOfType<ModelViewer>()?.GetCurrentCar() is { } car)
        {
            car.Spawn();
        }
        else
        {
            Debug.LogError($"{name}: no car is shown in the showroom.");
        }
    }
}
