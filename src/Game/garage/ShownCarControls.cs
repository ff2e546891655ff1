using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.VehiclePhysics;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.garage;

/// <summary>
/// Keeps the upgrade panel's preview controls on the car on the stand: the smoothness slider shows
/// that car's body smoothness and the lights switch its lamps, after every browse or reset, so one
/// press always acts on what the player sees. Setting them here does not run their listeners.
/// </summary>
public sealed class ShownCarControls : Behaviour
{
    public ModelViewer? viewer;
    public Slider? smoothness;
    public SwitchWidget? lights;

    protected override void LateUpdate()
    {
        var car = viewer ? viewer!.GetCurrentCar() : null;
        if (car is null)
        {
            return;
        }
        if (smoothness && car.CarSO?.CarData is { } record && smoothness!.value != record.BodySmoothness)
        {
            smoothness.SetValueWithoutNotify(record.BodySmoothness);
        }
        if (lights && car.GetComponent<CarController>() is { } controller)
        {
            var on = controller.lowBeam || controller.highBeam;
            if (lights!.isOn != on)
            {
                lights.SetIsOnWithoutNotify(on);
            }
        }
    }
}
