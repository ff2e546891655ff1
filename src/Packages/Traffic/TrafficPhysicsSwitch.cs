using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// Hands a car between the system and its own physics: near the player a car that carries the vehicle
/// package's car and AI driver drives itself along a path laid down its lanes; farther off it is held
/// kinematic and carried along its lane.
/// </summary>
internal sealed class TrafficPhysicsSwitch(TrafficSystem system, TrafficLaneFollower lanes)
{
    // Waypoints laid ahead of a physical car.
    private const int PathPoints = 24;

    /// <summary>Puts the car on physics or takes it off, by its distance from <paramref name="centre"/>.</summary>
    public void Choose(TrafficNetwork net, TrafficCar car, Vector3? centre)
    {
        var near = centre is { } c && Vector3.Distance(c, car.transform.position) < system.physicsDistance;
        var canDrive = car.driver is not null && car.controller is not null && car.body is not null;
        if (near && canDrive != car.physical && canDrive)
        {
            ToPhysics(net, car);
        }
        else if (!near && car.physical)
        {
            ToKinematic(net, car);
        }
    }

    /// <summary>Follows a physical car along its lanes and gives its driver the lane's speed and the gap ahead.</summary>
    public void Drive(TrafficNetwork net, TrafficCar car, float dt)
    {
        if (car.pathPending)
        {
            car.pathPending = false;
            car.driver!.ResetPath();
            car.driver.enabled = true;
        }
        var position = car.transform.position;
        var off = net.lanes[car.lane].DistanceTo(position, out var along);
        var changed = false;
        for (var guard = 0; guard < 4 && car.nextLane >= 0 && along >= net.lanes[car.lane].length - 0.5f; guard++)
        {
            car.lane = car.nextLane;
            car.nextLane = lanes.ChooseNext(net, car.lane);
            net.lanes[car.lane].DistanceTo(position, out along);
            changed = true;
        }
        car.distance = along;
        car.speed = MathF.Abs(car.controller!.speed) / 3.6f;
        if (changed)
        {
            LayPath(net, car);
        }
        var driver = car.driver!;
        var standingGap = system.standingGap;
        driver.targetSpeedCap = net.lanes[car.lane].speedLimit;
        driver.stopDistance = standingGap;
        driver.obstacleDistance = car.gapAhead;
        var waiting = car.gapAhead < standingGap + 2f;
        // Knocked off its road (by the player, most likely) counts as stuck: it will not find its way back.
        var lost = off > system.offLaneLimit;
        car.stuckTime = lost || (car.speed < 0.5f && !waiting) ? car.stuckTime + dt : car.speed < 0.5f ? car.stuckTime + dt * 0.5f : 0f;
    }

    public void ToKinematic(TrafficNetwork net, TrafficCar car)
    {
        car.physical = false;
        car.pathPending = false;
        var body = car.body!;
        body.isKinematic = true;
        body.useGravity = false;
        car.driver!.enabled = false;
        car.controller!.canControl = false;
        var lane = net.NearestLaneFrom(car.lane, car.nextLane, car.transform.position, out var along);
        if (lane != car.lane)
        {
            car.lane = lane;
            car.nextLane = lanes.ChooseNext(net, lane);
        }
        car.distance = along;
    }

    /// <summary>
    /// Readies a new copy to be held on its lane by the system: its own driver and physics stand aside,
    /// its driver gets a path of its own, its body is marked as traffic.
    /// </summary>
    public void Prepare(GameObject made, TrafficCar car)
    {
        car.body = made.GetComponent<Rigidbody>();
        car.driver = made.GetComponent<CarAIDriver>();
        car.controller = made.GetComponent<CarController>();
        if (car.body is { } rb)
        {
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        if (car.driver is { } driver)
        {
            driver.enabled = false;
            // Its path lives outside the car, or the waypoints would move with it.
            var path = new GameObject(made.name + " path", system.transform).AddComponent<WaypointContainer>();
            path.loop = false;
            for (var i = 0; i < PathPoints + 1; i++)
            {
                new GameObject("Waypoint", path.transform).AddComponent<Waypoint>();
            }
            driver.waypointContainer = path;
            car.path = path;
        }
        if (car.controller is { } controller)
        {
            controller.canControl = false;
        }
        var colliders = made.GetComponentsInChildren<Collider>(true).ToList();
        if (colliders.Count == 0)
        {
            made.AddComponent<TrafficBody>();
        }
        foreach (var collider in colliders)
        {
            if (collider.GetComponent<TrafficBody>() is null)
            {
                collider.gameObject.AddComponent<TrafficBody>();
            }
        }
    }

    private void ToPhysics(TrafficNetwork net, TrafficCar car)
    {
        car.physical = true;
        var body = car.body!;
        body.isKinematic = false;
        body.useGravity = true;
        body.velocity = net.lanes[car.lane].DirectionAt(car.distance) * car.speed;
        body.angularVelocity = Vector3.Zero;
        car.controller!.canControl = true;
        LayPath(net, car);
    }

    // The rest of the car's lane and the lanes it will take after, as its driver's waypoints.
    private static void LayPath(TrafficNetwork net, TrafficCar car)
    {
        var path = car.path!;
        var points = new List<Vector3>(PathPoints);
        var lane = net.lanes[car.lane];
        // Only what lies ahead of the car: a point behind it would turn it round.
        var run = 0f;
        for (var i = 1; i < lane.points.Count; i++)
        {
            run += Vector3.Distance(lane.points[i - 1], lane.points[i]);
            if (run > car.distance + 1f || i == lane.points.Count - 1)
            {
                points.Add(lane.points[i]);
            }
        }
        var next = car.nextLane;
        for (var hop = 0; hop < 3 && next >= 0 && points.Count < PathPoints; hop++)
        {
            foreach (var point in net.lanes[next].points.Skip(1))
            {
                if (points.Count < PathPoints)
                {
                    points.Add(point);
                }
            }
            // Only the first hop is decided; after it the path runs on along the first way out, and is laid again at each lane.
            next = net.lanes[next].next.Count > 0 ? net.lanes[next].next[0] : -1;
        }
        points.Insert(0, lane.PointAt(MathF.Max(0f, car.distance - 5f)));
        car.pathPending = true;
        path.waypoints.Clear();
        for (var i = 0; i < points.Count && i < path.transform.childCount; i++)
        {
            var child = path.transform.GetChild(i);
            child.position = points[i];
            path.waypoints.Add(child.GetComponent<Waypoint>()!);
        }
    }
}
