using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.vehicle;

/// <summary>
/// The player's car handed to an AI driver for a while: the player's input off, a driver added (or
/// the car's own set on the route), and all of it put back as it was when disposed.
/// </summary>
public sealed class AiTakeover : IDisposable
{
    private readonly GameObject _car;
    private readonly CarInput? _input;
    private readonly bool _inputWasOn;
    private readonly bool _added;
    private readonly (WaypointContainer? Path, float Cap, int Obstacles) _old;

    /// <param name="obstacleLayers">Layers the driver slows for; null keeps the driver's own.</param>
    public AiTakeover(GameObject car, WaypointContainer route, float speed, int? obstacleLayers = null)
    {
        _car = car;
        _input = car.GetComponent<CarInput>();
        _inputWasOn = _input is { enabled: true };
        var driver = car.GetComponent<CarAIDriver>();
        _added = driver is null;
        this.driver = driver ?? car.AddComponent<CarAIDriver>();
        _old = (this.driver.waypointContainer, this.driver.targetSpeedCap, this.driver.obstacleLayers);
        if (_input is not null)
        {
            _input.enabled = false;
        }
        this.driver.waypointContainer = route;
        this.driver.targetSpeedCap = speed;
        this.driver.obstacleLayers = obstacleLayers ?? _old.Obstacles;
        this.driver.ResetPath();
    }

    public CarAIDriver driver { get; }

    public void Dispose()
    {
        if (!_car)
        {
            return;
        }
        if (_added)
        {
            EngineObject.Destroy(driver);
        }
        else
        {
            (driver.waypointContainer, driver.targetSpeedCap, driver.obstacleLayers) = _old;
            driver.ResetPath();
        }
        if (_input is not null)
        {
            _input.enabled = _inputWasOn;
        }
    }
}
