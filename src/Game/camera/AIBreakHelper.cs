using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.camera;

/// <summary>On an AI car's body, beside the collider that enters brake zones: hands the zone the car's AI driver.</summary>
public class AIBreakHelper : Behaviour
{
    public CarAIDriver? controller;

    public void SetBreak(float speed)
    {
        if (Driver() is { } driver)
        {
            driver.EnterBrakeZone(speed);
        }
    }

    public void SetBreakFree()
    {
        if (Driver() is { } driver)
        {
            driver.ExitBrakeZone();
        }
    }

    internal CarAIDriver? Driver()
    {
        if (controller is null || !controller)
        {
            Debug.LogError($"AIBreakHelper on {name}: no AI driver is set.");
            return null;
        }
        return controller;
    }
}
