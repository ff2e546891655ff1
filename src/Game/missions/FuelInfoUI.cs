using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.missions;

/// <summary>The fuel gauge: a bar as wide as the tank is full, scaled once when the gauge starts.</summary>
public class FuelInfoUI : Behaviour
{
    public RectTransform? RectTransform;
    public float Step;
    public Rect rect;
    public CarController? carController;

    private bool _scaled;

    protected override void Start()
    {
        carController ??= FindObjectOfType<CarController>();
        if (RectTransform is null || !RectTransform)
        {
            Debug.LogError($"FuelInfoUI on {gameObject.name}: no gauge bar is set.");
            return;
        }
        rect = RectTransform.rect;
        if (carController is not null)
        {
            Scale(carController);
        }
    }

    protected override void Update()
    {
        if (RectTransform is null || !RectTransform || carController is null || !carController)
        {
            return;
        }
        if (!_scaled)
        {
            // The city places its car after the HUD has started; the first car handed over scales the bar.
            Scale(carController);
        }
        RectTransform.sizeDelta = new Vector2(MathF.Max(0f, carController.fuelTank) * Step, rect.height);
    }

    private void Scale(CarController car)
    {
        _scaled = true;
        Step = rect.width / car.fuelTankCapacity;
    }
}
