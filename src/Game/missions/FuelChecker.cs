using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.data;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.missions;

/// <summary>
/// On every player car: keeps the tank and the global record together, and when the tank runs dry
/// stops the engine and opens the fuel panel, once: a player who closes it is left standing with
/// the panel a HUD button away, not shown it again every frame.
/// </summary>
public class FuelChecker : Behaviour
{
    public CarController? controller;

    private bool _reported;

    // Set when the panel has been opened for this empty tank; fuel in the tank clears it.
    private bool _offered;

    /// <summary>True while the tank is empty (the engine is kept off then).</summary>
    public bool isEmpty => controller is not null && controller && controller.fuelTank <= 0f;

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
            controller.engineRunning = false;
            if (_offered)
            {
                return;
            }
            _offered = true;
            if (FindObjectOfType<FuelCheckerUI>() is { } ui)
            {
                ui.Open();
            }
            else if (!_reported)
            {
                _reported = true;
                Debug.LogError($"FuelChecker on {gameObject.name}: the tank is empty and the scene has no fuel panel to buy fuel from.");
            }
            return;
        }
        _offered = false;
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

    /// <summary>Fills the tank up to <paramref name="level"/> (at most its capacity) and switches the engine on; a fuller tank keeps its fuel.</summary>
    public void FillTo(float level)
    {
        if (controller is null || !controller)
        {
            Debug.LogError($"FuelChecker on {gameObject.name}: no vehicle controller to fill.");
            return;
        }
        controller.fuelTank = MathF.Max(controller.fuelTank, MathF.Min(level, controller.fuelTankCapacity));
        CGData.Data.fuel = controller.fuelTank;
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
