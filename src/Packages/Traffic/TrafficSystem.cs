using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// Keeps <see cref="density"/> traffic cars on the lanes of <see cref="network"/> around the player:
/// each follows its lane at the lane's speed, keeps its distance from the car or player ahead along
/// the road, and picks a connected lane at random (seeded) at every junction. Cars are put down and
/// taken away in a ring around the player, out of the camera's view; one that stands still for
/// <see cref="stuckTimeout"/> seconds out of view is taken away and put down elsewhere. Cars come
/// from per-template pools, so none is destroyed while the system lives.
/// </summary>
/// <remarks>
/// Near the player (<see cref="physicsDistance"/>) a car that carries the vehicle package's car and
/// AI driver drives itself with full physics along a path laid down its lanes; farther off it is
/// carried kinematically along its lane, which is what lets a whole city of them cost little.
/// </remarks>
public sealed class TrafficSystem : Behaviour
{
    public TrafficNetwork? network;

    /// <summary>Car objects to copy; each should carry the vehicle package's car.</summary>
    public List<GameObject> templates = [];

    /// <summary>The player's car: the centre of the ring and an obstacle on the road.</summary>
    public Transform? player;

    /// <summary>When set, no car appears or vanishes inside its view.</summary>
    public Camera? viewCamera;

    [SerializeField]
    private int _density = 8;

    public int seed = 1;

    public float minSpawnDistance = 60f;

    public float maxSpawnDistance = 250f;

    public float stuckTimeout = 12f;

    /// <summary>Gap kept to the car ahead when standing, metres (bumper to bumper is this less a car length).</summary>
    public float standingGap = 8f;

    public float acceleration = 2.5f;

    public float deceleration = 6f;

    /// <summary>How far ahead a car looks along its lanes, metres.</summary>
    public float lookAhead = 60f;

    /// <summary>How near the lane's centre line the player must be to count as on it.</summary>
    public float playerLaneWidth = 2.5f;

    /// <summary>Within this distance of the player a car drives with physics, when it can.</summary>
    public float physicsDistance = 150f;

    /// <summary>A car on physics this far from its lane's centre line is taken for lost.</summary>
    public float offLaneLimit = 6f;

    /// <summary>How near a crossing (lanes of one junction) the first car of a lane asks for it, metres; the others stop short of it until it is free.</summary>
    public float junctionApproach = 25f;

    // Waypoints laid ahead of a physical car.
    private const int PathPoints = 24;

    private readonly List<TrafficCar> _cars = [];

    // The car each busy crossing is kept for; lanes of a crossing cut across each other, so one car at a time.
    private readonly Dictionary<int, TrafficCar> _junctionHolders = [];
    private readonly List<int> _freedJunctions = [];
    private readonly List<int> _nearLanes = [];
    private Vector3 _nearLanesCentre = new(float.NaN);
    private readonly Dictionary<int, Stack<TrafficCar>> _pool = [];
    private System.Random _random = new(1);
    private bool _seeded;

    /// <summary>Number of cars it keeps around the player; 0 for none.</summary>
    public int density
    {
        get => _density;
        set
        {
            if (value < 0)
            {
                Debug.LogError($"TrafficSystem: density {value} is below zero; 0 is used.");
                value = 0;
            }
            _density = value;
        }
    }

    public IReadOnlyList<TrafficCar> cars => _cars;

    /// <summary>Cars waiting in the pools.</summary>
    public int pooledCount => _pool.Values.Sum(static s => s.Count);

    /// <summary>Cars taken away for being stuck, since the start.</summary>
    public int stuckRemovals { get; private set; }

    /// <summary>Whether the camera (if any) sees <paramref name="point"/>.</summary>
    public bool InView(Vector3 point)
    {
        if (viewCamera is not { } cam || !cam || !cam.isActiveAndEnabled)
        {
            return false;
        }
        // A margin of a car's size round the frame, so a car's nose does not pop in at the edge.
        var vp = cam.WorldToViewportPoint(point);
        return vp.Z > -3f && vp.Z < cam.farClipPlane && vp.X > -0.15f && vp.X < 1.15f && vp.Y > -0.15f && vp.Y < 1.15f;
    }

    /// <summary>Takes every car off the road and back to its pool.</summary>
    public void Clear()
    {
        for (var i = _cars.Count - 1; i >= 0; i--)
        {
            Release(i);
        }
    }

    protected override void Start()
    {
        Seed();
        if (network is null)
        {
            Debug.LogError($"TrafficSystem on {name} has no road network; no traffic will run.");
        }
        if (templates.Count == 0 || templates.Any(static t => t is null || !t))
        {
            Debug.LogError($"TrafficSystem on {name}: its car templates are missing or destroyed; only the ones there are used.");
        }
    }

    protected override void OnDisable() => Clear();

    protected override void FixedUpdate()
    {
        if (network is not { } net || net.lanes.Count == 0)
        {
            return;
        }
        Seed();
        var dt = Time.fixedDeltaTime;
        Drive(net, dt);
        Cull();
        Fill(net);
    }

    private void Seed()
    {
        if (!_seeded)
        {
            _seeded = true;
            _random = new System.Random(seed);
        }
    }

    private void Drive(TrafficNetwork net, float dt)
    {
        HoldJunctions(net);
        // Decide every gap before moving anyone, so the order of the list does not change the result.
        for (var i = 0; i < _cars.Count; i++)
        {
            _cars[i].gapAhead = GapAhead(net, i);
        }
        var centre = player is { } p && p ? p.position : (Vector3?)null;
        foreach (var car in _cars)
        {
            var near = centre is { } c && Vector3.Distance(c, car.transform.position) < physicsDistance;
            var canDrive = car.driver is not null && car.controller is not null && car.body is not null;
            if (near && canDrive != car.physical && canDrive)
            {
                ToPhysics(net, car);
            }
            else if (!near && car.physical)
            {
                ToKinematic(net, car);
            }
            if (car.physical)
            {
                DrivePhysical(net, car, dt);
                continue;
            }
            var lane = net.lanes[car.lane];
            var limit = lane.speedLimit / 3.6f;
            var gap = car.gapAhead - standingGap;
            var safe = gap <= 0f ? 0f : MathF.Sqrt(2f * deceleration * gap);
            var desired = MathF.Min(limit, safe);
            car.speed = desired > car.speed
                ? MathF.Min(desired, car.speed + acceleration * dt)
                // Braking harder than planned when something cuts in: a traffic car never drives into what is ahead.
                : MathF.Max(desired, car.speed - deceleration * 2f * dt);
            if (gap <= 0f)
            {
                car.speed = 0f;
            }
            // Never past the standing gap in one step.
            var move = MathF.Min(car.speed * dt, MathF.Max(0f, gap));
            Advance(net, car, move);

            var wantsToGo = limit > 0.5f;
            car.stuckTime = car.speed < 0.5f && wantsToGo ? car.stuckTime + dt : 0f;
            Place(net, car);
        }
    }

    private void HoldJunctions(TrafficNetwork net)
    {
        // A crossing is let go once its car has left it (or the road).
        _freedJunctions.Clear();
        foreach (var (junction, holder) in _junctionHolders)
        {
            if (!holder || !_cars.Contains(holder) || !OnOrBefore(net, holder, junction))
            {
                _freedJunctions.Add(junction);
            }
        }
        foreach (var junction in _freedJunctions)
        {
            _junctionHolders.Remove(junction);
        }
        // A car already on a crossing has it (put down there, say); then the first car of each lane near one asks.
        foreach (var car in _cars)
        {
            var junction = net.lanes[car.lane].junction;
            if (junction >= 0)
            {
                _junctionHolders.TryAdd(junction, car);
            }
        }
        foreach (var car in _cars)
        {
            var lane = net.lanes[car.lane];
            if (lane.junction >= 0 || car.nextLane < 0)
            {
                continue;
            }
            var junction = net.lanes[car.nextLane].junction;
            if (junction >= 0 && lane.length - car.distance < junctionApproach && FirstOnLane(car))
            {
                _junctionHolders.TryAdd(junction, car);
            }
        }
    }

    private static bool OnOrBefore(TrafficNetwork net, TrafficCar car, int junction) =>
        net.lanes[car.lane].junction == junction || (car.nextLane >= 0 && net.lanes[car.nextLane].junction == junction);

    private bool FirstOnLane(TrafficCar car)
    {
        foreach (var other in _cars)
        {
            if (other != car && other.lane == car.lane && other.distance > car.distance)
            {
                return false;
            }
        }
        return true;
    }

    private void DrivePhysical(TrafficNetwork net, TrafficCar car, float dt)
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
            car.nextLane = ChooseNext(net, car.lane);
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
        driver.targetSpeedCap = net.lanes[car.lane].speedLimit;
        driver.stopDistance = standingGap;
        driver.obstacleDistance = car.gapAhead;
        var waiting = car.gapAhead < standingGap + 2f;
        // Knocked off its road (by the player, most likely) counts as stuck: it will not find its way back.
        var lost = off > offLaneLimit;
        car.stuckTime = lost || (car.speed < 0.5f && !waiting) ? car.stuckTime + dt : car.speed < 0.5f ? car.stuckTime + dt * 0.5f : 0f;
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

    private void ToKinematic(TrafficNetwork net, TrafficCar car)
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
            car.nextLane = ChooseNext(net, lane);
        }
        car.distance = along;
    }

    // The rest of the car's lane and the lanes it will take after, as its driver's waypoints.
    private void LayPath(TrafficNetwork net, TrafficCar car)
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
        var after = -1;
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
            after = net.lanes[next].next.Count > 0 ? net.lanes[next].next[0] : -1;
            next = after;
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

    private void Advance(TrafficNetwork net, TrafficCar car, float move)
    {
        var d = car.distance + move;
        for (var guard = 0; guard < 8; guard++)
        {
            var length = net.lanes[car.lane].length;
            if (d <= length)
            {
                break;
            }
            if (car.nextLane < 0)
            {
                d = length;
                break;
            }
            d -= length;
            car.lane = car.nextLane;
            car.nextLane = ChooseNext(net, car.lane);
        }
        car.distance = d;
    }

    private int ChooseNext(TrafficNetwork net, int lane)
    {
        var next = net.lanes[lane].next;
        return next.Count == 0 ? -1 : next[_random.Next(next.Count)];
    }

    // The distance along the road to the nearest car, or the player, ahead.
    private float GapAhead(TrafficNetwork net, int index)
    {
        var car = _cars[index];
        var best = float.PositiveInfinity;
        var lane = car.lane;
        var offset = -car.distance;
        var next = car.nextLane;
        var playerPosition = player is { } p && p ? p.position : (Vector3?)null;
        for (var hop = 0; hop < 4 && offset < lookAhead; hop++)
        {
            for (var j = 0; j < _cars.Count; j++)
            {
                var other = _cars[j];
                if (j != index && other.lane == lane)
                {
                    var g = offset + other.distance;
                    // Two cars level on a lane: the one listed first counts as ahead, so only the other waits.
                    if (g > 0f || (g == 0f && j < index))
                    {
                        best = MathF.Min(best, g);
                    }
                }
            }
            if (playerPosition is { } pp)
            {
                var d = net.lanes[lane].DistanceTo(pp, out var along);
                var g = offset + along;
                if (d < playerLaneWidth && g > 0f)
                {
                    best = MathF.Min(best, g);
                }
            }
            if (best < float.PositiveInfinity || lane < 0)
            {
                break;
            }
            offset += net.lanes[lane].length;
            if (next < 0)
            {
                // A dead end: stop at its end.
                best = MathF.Min(best, offset + standingGap);
                break;
            }
            // A crossing kept for another car: stop where this lane meets it.
            var junction = net.lanes[next].junction;
            if (junction >= 0 && net.lanes[lane].junction != junction && _junctionHolders.TryGetValue(junction, out var holder) && holder != car)
            {
                best = MathF.Min(best, offset + standingGap);
                break;
            }
            lane = next;
            next = net.lanes[lane].next.Count > 0 ? net.lanes[lane].next[0] : -1;
        }
        return best;
    }

    private static void Place(TrafficNetwork net, TrafficCar car)
    {
        var lane = net.lanes[car.lane];
        var position = lane.PointAt(car.distance);
        var direction = lane.DirectionAt(car.distance);
        var yaw = MathF.Atan2(direction.X, direction.Z);
        var t = car.transform;
        t.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    private void Cull()
    {
        var centre = player is { } p && p ? p.position : (Vector3?)null;
        for (var i = _cars.Count - 1; i >= 0; i--)
        {
            var car = _cars[i];
            if (!car || !car.gameObject)
            {
                _cars.RemoveAt(i);
                continue;
            }
            var position = car.transform.position;
            var hidden = !InView(position);
            var tooFar = centre is { } c && Vector3.Distance(c, position) > maxSpawnDistance;
            var tooMany = _cars.Count > _density;
            var stuck = car.stuckTime > stuckTimeout;
            if (hidden && (tooFar || tooMany || stuck))
            {
                if (stuck)
                {
                    stuckRemovals++;
                }
                Release(i);
            }
        }
    }

    private void Fill(TrafficNetwork net)
    {
        var usable = templates.Count(static t => t is not null && t);
        if (usable == 0)
        {
            return;
        }
        var centre = player is { } p && p ? p.position : Vector3.Zero;
        if (_cars.Count >= _density)
        {
            return;
        }
        RefreshNearLanes(net, centre);
        if (_nearLanes.Count == 0)
        {
            return;
        }
        // A few tries a step: a spot in the ring that is out of view and clear of other cars.
        for (var attempt = 0; attempt < 24 && _cars.Count < _density; attempt++)
        {
            var lane = net.lanes[_nearLanes[_random.Next(_nearLanes.Count)]];
            var along = (float)_random.NextDouble() * lane.length;
            var template = _random.Next(templates.Count);
            var position = lane.PointAt(along);
            var d = Vector3.Distance(position, centre);
            if (d < minSpawnDistance || d > maxSpawnDistance || InView(position) || !Clear(lane.id, along) || templates[template] is not { } t || !t)
            {
                continue;
            }
            Spawn(net, template, lane.id, along);
        }
    }

    // Lanes that reach into the ring, found again once the player has moved a good way.
    private void RefreshNearLanes(TrafficNetwork net, Vector3 centre)
    {
        if (Vector3.Distance(centre, _nearLanesCentre) < 25f)
        {
            return;
        }
        _nearLanesCentre = centre;
        _nearLanes.Clear();
        foreach (var lane in net.lanes)
        {
            if (lane.DistanceTo(centre, out _) < maxSpawnDistance + 25f)
            {
                _nearLanes.Add(lane.id);
            }
        }
    }

    private bool Clear(int lane, float along)
    {
        foreach (var car in _cars)
        {
            if (car.lane == lane && MathF.Abs(car.distance - along) < standingGap * 2f)
            {
                return false;
            }
        }
        return true;
    }

    private void Spawn(TrafficNetwork net, int template, int lane, float along)
    {
        if (!_pool.TryGetValue(template, out var stack))
        {
            _pool[template] = stack = new Stack<TrafficCar>();
        }
        TrafficCar car;
        if (stack.Count > 0)
        {
            car = stack.Pop();
        }
        else
        {
            var made = (GameObject)Instantiate(templates[template]);
            made.name = templates[template].name + " (traffic)";
            car = made.GetComponent<TrafficCar>() ?? made.AddComponent<TrafficCar>();
            Prepare(made, car);
        }
        car.template = template;
        if (car.physical)
        {
            ToKinematic(net, car);
        }
        car.lane = lane;
        car.distance = along;
        car.speed = net.lanes[lane].speedLimit / 3.6f * 0.5f;
        car.stuckTime = 0f;
        car.nextLane = ChooseNext(net, lane);
        foreach (var body in car.gameObject.GetComponentsInChildren<TrafficBody>(true))
        {
            body.player = player;
            body.ResetTag();
        }
        Place(net, car);
        car.gameObject.SetActive(true);
        _cars.Add(car);
    }

    // Held on its lane by the system: its own driver and physics stand aside, its body is marked as traffic.
    private void Prepare(GameObject made, TrafficCar car)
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
            var path = new GameObject(made.name + " path", transform).AddComponent<WaypointContainer>();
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

    private void Release(int index)
    {
        var car = _cars[index];
        _cars.RemoveAt(index);
        if (!car || !car.gameObject)
        {
            return;
        }
        if (car.physical && network is { } net)
        {
            ToKinematic(net, car);
        }
        car.gameObject.SetActive(false);
        if (!_pool.TryGetValue(car.template, out var stack))
        {
            _pool[car.template] = stack = new Stack<TrafficCar>();
        }
        stack.Push(car);
    }
}
