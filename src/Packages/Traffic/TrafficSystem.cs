using System.Numerics;
using Khiaban.Engine;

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
/// This component holds the settings and the cars on the road and runs each step; the work is done by
/// its parts: <see cref="TrafficLaneFollower"/>, <see cref="TrafficPhysicsSwitch"/>,
/// <see cref="TrafficJunctions"/>, <see cref="TrafficPool"/> and <see cref="TrafficSpawnRing"/>.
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

    private readonly List<TrafficCar> _cars = [];
    private readonly TrafficLaneFollower _lanes;
    private readonly TrafficPhysicsSwitch _physics;
    private readonly TrafficJunctions _junctions = new();
    private readonly TrafficPool _pool;
    private readonly TrafficSpawnRing _ring;
    private bool _seeded;

    public TrafficSystem()
    {
        _lanes = new TrafficLaneFollower(this);
        _physics = new TrafficPhysicsSwitch(this, _lanes);
        _pool = new TrafficPool(this, _physics);
        _ring = new TrafficSpawnRing(this);
    }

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
    public int pooledCount => _pool.count;

    /// <summary>Cars taken away for being stuck, since the start.</summary>
    public int stuckRemovals { get; private set; }

    // One stream for turns and spawns, drawn in a fixed order, so a seed gives one run.
    internal System.Random random { get; private set; } = new(1);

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
            random = new System.Random(seed);
        }
    }

    private Vector3? PlayerPosition() => player is { } p && p ? p.position : null;

    private void Drive(TrafficNetwork net, float dt)
    {
        _junctions.Hold(net, _cars, junctionApproach);
        var centre = PlayerPosition();
        // Decide every gap before moving anyone, so the order of the list does not change the result.
        for (var i = 0; i < _cars.Count; i++)
        {
            _cars[i].gapAhead = _lanes.GapAhead(net, _cars, i, centre, _junctions);
        }
        foreach (var car in _cars)
        {
            _physics.Choose(net, car, centre);
            if (car.physical)
            {
                _physics.Drive(net, car, dt);
            }
            else
            {
                _lanes.Drive(net, car, dt);
            }
            if (car.controller is { } controller)
            {
                // Carried along its lane, the car's engine is heard at its lane speed.
                controller.carriedSpeed = car.physical ? -1f : car.speed;
            }
        }
    }

    private void Cull()
    {
        var centre = PlayerPosition();
        for (var i = _cars.Count - 1; i >= 0; i--)
        {
            var car = _cars[i];
            if (!car || !car.gameObject)
            {
                _cars.RemoveAt(i);
                continue;
            }
            if (_ring.ShouldTakeAway(car, centre, _cars.Count, out var stuck))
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
        var centre = PlayerPosition() ?? Vector3.Zero;
        if (_cars.Count >= _density || !_ring.FindNearLanes(net, centre))
        {
            return;
        }
        // A few tries a step.
        for (var attempt = 0; attempt < 24 && _cars.Count < _density; attempt++)
        {
            if (_ring.TryPick(net, centre, _cars, out var template, out var lane, out var along))
            {
                Spawn(net, template, lane, along);
            }
        }
    }

    private void Spawn(TrafficNetwork net, int template, int lane, float along)
    {
        var car = _pool.Take(template);
        car.template = template;
        if (car.physical)
        {
            _physics.ToKinematic(net, car);
        }
        car.lane = lane;
        car.distance = along;
        car.speed = net.lanes[lane].speedLimit / 3.6f * 0.5f;
        car.stuckTime = 0f;
        car.nextLane = _lanes.ChooseNext(net, lane);
        foreach (var body in car.gameObject.GetComponentsInChildren<TrafficBody>(true))
        {
            body.player = player;
            body.ResetTag();
        }
        TrafficLaneFollower.Place(net, car);
        car.gameObject.SetActive(true);
        _cars.Add(car);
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
            _physics.ToKinematic(net, car);
        }
        _pool.Put(car);
    }
}
