using Khiaban.Engine;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.vehicle;

/// <summary>
/// Ties the city's traffic to the player's car, which the spawner replaces on every respawn, race
/// start or off-road switch, and keeps traffic cars fuelled: they are not the player's to refill.
/// </summary>
public class TrafficCarLink : Behaviour
{
    public GameSpawner? spawner;
    public TrafficSystem? traffic;

    protected override void LateUpdate()
    {
        if (traffic is null || spawner is null)
        {
            return;
        }
        // The camera registers when the scene wakes, after the builder wired this object.
        traffic.viewCamera ??= Camera.main;
        var car = spawner.CurrentCar;
        traffic.player = car ? car!.transform : null;
        foreach (var trafficCar in traffic.cars)
        {
            if (trafficCar && trafficCar.GetComponent<CarController>() is { } controller && controller.fuelTank < controller.fuelTankCapacity * 0.5f)
            {
                controller.fuelTank = controller.fuelTankCapacity;
                controller.engineRunning = true;
            }
        }
    }
}
