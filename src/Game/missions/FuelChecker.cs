using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.data;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.missions;

/// <summary>On every player car: keeps the tank and the global record together and opens the fuel panel when the tank runs dry.</summary>
public class FuelChecker : Behaviour
{
    public CarController? controller;

    private bool _reported;

    protected override void Start()
    {
        controller = GetComponent<CarController>();
        if (controller is null)
        {
            Debug.LogError($"FuelChecker on {gameObject.name}: the car has no vehicle controller; fuel is not tracked.");
            return;
        }
        controller.fuelTank = CGData.Data.fuel;
        if (FindObjectOfType<FuelInfoUI>() is { } gauge)
        {
            gauge.carController = controller;
        }
        if (FindObjectOfType<CameraCarFollow>() is { } chase)
        {
            chase.GetTarget(transform);
        }
    }

    protected override void Update()
    {
        if (controller is null || !controller)
        {
            return;
        }
        if (controller.fuelTank <= 0f)
        {
            if (FindObjectOfType<FuelCheckerUI>() is { } ui)
            {
                ui.Open();
            }
            else if (!_reported)
            {
                _reported = true;
                Debug.LogError($"FuelChecker on {gameObject.name}: the tank is empty and the scene has no fuel panel to buy fuel from.");
            }
            controller.engineRunning = false;
            return;
        }
        CGData.Data.fuel = controller.fuelTank;
    }

    /// <summary>A full tank, and the engine on.</summary>
    public void FullFuel()
    {
        if (controller is null || !controller)
        {
            Debug.LogError($"FuelChecker on {gameObject.name}: no vehicle controller to fill.");
            return;
        }
        controller.fuelTank = controller.fuelTankCapacity;
        CGData.Data.fuel = controller.fuelTankCapacity;
        controller.engineRunning = true;
    }

    /// <summary>Adds <paramref name="v"/> to the tank, past the capacity if need be, and switches the engine on.</summary>
    public void AddFuel(float v)
    {
        if (controller is null || !controller)
        {
            Debug.LogError($"FuelChecker on {gameObject.name}: no vehicle controller to add fuel to.");
            return;
        }
        controller.fuelTank += v;
        CGData.Data.fuel = controller.fuelTank;
        controller.engineRunning = true;
    }
}
