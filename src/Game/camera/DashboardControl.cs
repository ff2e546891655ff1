using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.camera;

/// <summary>Where the dashboard's controls are bound: it finds the scene's vehicle controller when it starts.</summary>
public class DashboardControl : Behaviour
{
    public CarController? carControllerV3;

    protected override void Start()
    {
        carControllerV3 = FindObjectOfType<CarController>();
        if (carControllerV3 is null)
        {
            Debug.LogError($"DashboardControl on {name}: the scene has no vehicle controller.");
        }
    }

    /// <summary>Bound to the left-indicator button; the cars have no indicator lamps, so it does nothing.</summary>
    public void LeftIndicator()
    {
    }
}
