using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.scenes;

/// <summary>
/// Drives the player's car by AI from one end of the city to the other and on again, keeping its
/// tank full: the city as an unattended demo and the rendered benchmark. It takes over again
/// whenever the spawner puts a new car down.
/// </summary>
public class CityAutopilot : Behaviour
{
    public GameSpawner? spawner;
    public CityLayout? layout;

    /// <summary>Top speed on the route, km/h.</summary>
    public float speedCap = 70f;

    private GameObject? _car;
    private CarAIDriver? _driver;
    private WaypointContainer? _route;
    private int _destination = -1;

    protected override void Update()
    {
        if (spawner is null || layout is null || layout.nodes.Count < 2)
        {
            return;
        }
        var car = spawner.CurrentCar;
        if (!car)
        {
            return;
        }
        if (car != _car)
        {
            TakeOver(car!);
        }
        if (_driver is null)
        {
            return;
        }
        if (_driver.finished)
        {
            PlanFrom(car!.transform);
        }
        if (_driver.car is { } controller)
        {
            controller.fuelTank = controller.fuelTankCapacity;
        }
    }

    private void TakeOver(GameObject car)
    {
        _car = car;
        if (car.GetComponent<CarInput>() is { } input)
        {
            input.enabled = false;
        }
        _driver = car.GetComponent<CarAIDriver>() ?? car.AddComponent<CarAIDriver>();
        _driver.targetSpeedCap = speedCap;
        _driver.roadSpeedLimit = CityRoadSpeeds.RacerLimits(layout!);
        // Slows behind traffic rather than driving through it.
        _driver.obstacleLayers = 1 << CarTemplates.RacerCarLayer;
        PlanFrom(car.transform);
    }

    /// <summary>
    /// A route on from the lane the car is on (the one nearest it that runs the way it faces): the
    /// rest of that lane, then by road to the intersection farthest from where the lane ends.
    /// </summary>
    private void PlanFrom(Transform car)
    {
        var (points, from) = layout!.LaneAhead(car.position, car.forward);
        var nodes = layout.nodes;
        var to = from;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (i != _destination && Vector3.DistanceSquared(nodes[i].position, nodes[from].position) > Vector3.DistanceSquared(nodes[to].position, nodes[from].position))
            {
                to = i;
            }
        }
        _destination = to;
        points.AddRange(layout.RouteWaypoints(layout.FindRoute(from, to)));
        if (points.Count < 2)
        {
            Debug.LogWarning($"CityAutopilot: no road on from intersection {from} to {to}; the car stays where it is.");
            return;
        }
        if (_route)
        {
            Destroy(_route!.gameObject);
        }
        _route = new GameObject("Autopilot Route").AddComponent<WaypointContainer>();
        _route.loop = false;
        foreach (var point in points)
        {
            new GameObject("Waypoint", _route.transform).AddComponent<Waypoint>().transform.position = point;
        }
        _driver!.waypointContainer = _route;
        _driver.ResetPath();
    }
}
