using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.garage;

/// <summary>Switches the shown car's high beams, then its low beams, on.</summary>
public sealed class TurnOnHeadLights : Behaviour
{
    public void Set()
    {
        if (FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.GetComponent<CarController>() is { } car)
        {
            car.highBeam = true;
            car.lowBeam = true;
        }
        else
        {
            Debug.LogError($"{name}: no car with a vehicle controller is shown in the showroom.");
        }
    }
}
