using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// Drives a <see cref="CarController"/> along a <see cref="WaypointContainer"/>: steers for a
/// point ahead on the path, and looks down the path for bends, keeping to a speed from which it
/// can still slow for each one in time. A brake zone (<see cref="EnterBrakeZone"/>) caps the
/// speed while the car is in it; <see cref="targetSpeedCap"/> and an obstacle ahead (its own ray
/// or <see cref="obstacleDistance"/> set by traffic) slow or stop it. A car that stays stuck
/// backs off and tries again.
/// </summary>
public sealed class CarAIDriver : Behaviour
{
    public WaypointContainer? waypointContainer;

    /// <summary>Top speed the driver allows itself, km/h; traffic sets its lane speed here.</summary>
    public float targetSpeedCap = float.PositiveInfinity;

    /// <summary>
    /// The top speed for the road at a point, km/h (a street slower than a ring road), set by the
    /// world the car drives in; the driver keeps to the least of it where it is and where it steers for.
    /// </summary>
    public Func<Vector3, float>? roadSpeedLimit;

    /// <summary>The least speed it plans for a bend, m/s: a walking pace round the tightest.</summary>
    public const float HairpinSpeed = 2f;

    /// <summary>Sideways acceleration it accepts in bends, m/s²: its nerve.</summary>
    public float cornerGrip = 5.5f;

    /// <summary>Deceleration it plans its braking with, m/s².</summary>
    public float plannedDeceleration = 5f;

    public float minLookAhead = 5f;

    /// <summary>Seconds of travel to the point it steers for.</summary>
    public float lookAheadTime = 0.5f;

    /// <summary>Cast a ray ahead for obstacles on these layers; none when zero.</summary>
    public int obstacleLayers;

    public float obstacleRange = 30f;

    /// <summary>Gap it keeps to an obstacle ahead, metres.</summary>
    public float stopDistance = 6f;

    /// <summary>Distance to the obstacle or car ahead, set by traffic; infinity for none. Read with the ray's result.</summary>
    public float obstacleDistance = float.PositiveInfinity;

    private CarController? _car;
    private int _target = -1;
    private float _stuckTime;
    private float _reverseTime;
    private float _steerWhileStuck;

    /// <summary>The waypoint it is heading for.</summary>
    public int currentWaypoint => _target;

    /// <summary>Laps finished on a loop.</summary>
    public int lap { get; private set; }

    /// <summary>Set at the end of an open path.</summary>
    public bool finished { get; private set; }

    public bool inBrakeZone { get; private set; }

    /// <summary>km/h while <see cref="inBrakeZone"/>.</summary>
    public float brakeZoneSpeedLimit { get; private set; } = float.PositiveInfinity;

    public bool isRecovering => _reverseTime > 0f;

    /// <summary>The speed it aims for now, km/h.</summary>
    public float desiredSpeed { get; private set; }

    public CarController? car => _car ? _car : _car = GetComponent<CarController>();

    /// <summary>Entering a brake zone: keep to <paramref name="speed"/> km/h until <see cref="ExitBrakeZone"/>.</summary>
    public void EnterBrakeZone(float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f)
        {
            Debug.LogError($"CarAIDriver on {name}: brake-zone speed {speed} is not a speed; the zone is ignored.");
            return;
        }
        inBrakeZone = true;
        brakeZoneSpeedLimit = speed;
    }

    public void ExitBrakeZone()
    {
        inBrakeZone = false;
        brakeZoneSpeedLimit = float.PositiveInfinity;
    }

    /// <summary>Starts the path again from the waypoint nearest the car.</summary>
    public void ResetPath()
    {
        _target = -1;
        lap = 0;
        finished = false;
    }

    protected override void Awake()
    {
        if (car is null)
        {
            Debug.LogError($"CarAIDriver on {name} needs a CarController on the same object.");
        }
    }

    protected override void FixedUpdate()
    {
        if (car is not { } c)
        {
            return;
        }
        var path = waypointContainer;
        if (path is null || !path || path.count < 2 || finished)
        {
            c.SetInput(0f, 0f, 0f, 1f);
            return;
        }
        var dt = Time.fixedDeltaTime;
        var position = transform.position;
        var v = c.speed / 3.6f;
        var n = path.count;
        if (_target < 0)
        {
            _target = path.NearestIndex(position);
            if (!path.loop && _target == 0)
            {
                _target = 1;
            }
        }

        Advance(path, position, v);
        if (finished)
        {
            c.SetInput(0f, 0f, 0f, 1f);
            return;
        }

        var aim = PointAhead(path, position, MathF.Max(minLookAhead, MathF.Abs(v) * lookAheadTime + 2f));
        var local = transform.InverseTransformDirection(aim - position);
        var angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        var limit = MathF.Max(c.currentSteerLimit, 1f);
        var steer = Math.Clamp(angle / limit, -1f, 1f);

        var desired = SafeSpeed(path, position, n);
        desired = MathF.Min(desired, MathF.Min(targetSpeedCap, c.maxspeed) / 3.6f);
        if (roadSpeedLimit is { } road)
        {
            var here = road(position);
            var ahead = road(aim);
            desired = MathF.Min(desired, MathF.Min(float.IsNaN(here) ? float.PositiveInfinity : here, float.IsNaN(ahead) ? float.PositiveInfinity : ahead) / 3.6f);
        }
        if (inBrakeZone)
        {
            desired = MathF.Min(desired, brakeZoneSpeedLimit / 3.6f);
        }
        var gap = MathF.Min(float.IsNaN(obstacleDistance) ? float.PositiveInfinity : obstacleDistance, CastAhead(aim - position));
        var blocked = gap < stopDistance;
        if (float.IsFinite(gap))
        {
            desired = MathF.Min(desired, MathF.Sqrt(MathF.Max(0f, 2f * plannedDeceleration * (gap - stopDistance))));
        }
        desiredSpeed = desired * 3.6f;

        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            c.SetInput(0f, 1f, _steerWhileStuck, 0f);
            return;
        }

        var error = desired - v;
        var throttle = Math.Clamp(error * 0.6f, 0f, 1f);
        var brake = Math.Clamp(-error * 0.4f, 0f, 1f);
        var handbrake = 0f;
        if (desired < 0.3f && MathF.Abs(v) < 1f)
        {
            // Waiting: the brake pedal at a standstill would select reverse.
            throttle = 0f;
            brake = 0f;
            handbrake = 1f;
        }
        else if (c.currentGear == DrivetrainModel.ReverseGear)
        {
            // Back from a recovery: in reverse the throttle brakes, and at a standstill it selects first.
            throttle = 1f;
            brake = 0f;
        }
        else if (v < -0.5f)
        {
            throttle = 0f;
            brake = 1f;
        }

        if (!blocked && throttle > 0.5f && MathF.Abs(v) < 1f)
        {
            _stuckTime += dt;
            if (_stuckTime > 2f)
            {
                _stuckTime = 0f;
                _reverseTime = 1.8f;
                _steerWhileStuck = -steer;
            }
        }
        else
        {
            _stuckTime = 0f;
        }
        c.SetInput(throttle, brake, steer, handbrake);
    }

    private void Advance(WaypointContainer path, Vector3 position, float v)
    {
        var n = path.count;
        var reach = MathF.Max(3f, MathF.Abs(v) * 0.25f);
        for (var guard = 0; guard < n; guard++)
        {
            var target = path.GetPoint(_target);
            var previous = path.GetPoint(_target - 1);
            var p = WaypointContainer.Flat(position);
            var a = WaypointContainer.Flat(previous);
            var b = WaypointContainer.Flat(target);
            var ab = b - a;
            var passed = ab.LengthSquared() > 1e-6f && Vector2.Dot(p - a, ab) >= ab.LengthSquared();
            if (Vector2.Distance(p, b) > reach && !passed)
            {
                return;
            }
            if (!path.HasNext(_target))
            {
                finished = true;
                return;
            }
            _target = (_target + 1) % n;
            if (_target == 0)
            {
                lap++;
            }
        }
    }

    // The point a given distance down the path from the car's place on its current segment.
    private Vector3 PointAhead(WaypointContainer path, Vector3 position, float distance)
    {
        var a = path.GetPoint(_target - 1);
        var b = path.GetPoint(_target);
        var ab = b - a;
        var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(position - a, ab) / ab.LengthSquared(), 0f, 1f) : 1f;
        var from = a + ab * t;
        var index = _target;
        var left = distance;
        for (var guard = 0; guard < path.count + 1; guard++)
        {
            var to = path.GetPoint(index);
            var length = Vector3.Distance(from, to);
            if (length >= left)
            {
                return from + (to - from) * (left / length);
            }
            left -= length;
            if (!path.HasNext(index))
            {
                return to;
            }
            from = to;
            index++;
        }
        return from;
    }

    // The fastest speed from which every bend (and the end of an open path) within braking reach
    // can still be taken. A bend is an arc that starts half way along its inbound leg, so the car
    // keeps to a bend's speed until half way along the leg after it.
    private float SafeSpeed(WaypointContainer path, Vector3 position, int n)
    {
        var v = car!.speed / 3.6f;
        var horizon = v * v / (2f * plannedDeceleration) + 30f;
        var best = float.PositiveInfinity;
        var behind = path.GetPoint(_target - 1);
        if (path.loop || _target >= 2)
        {
            var leg = Vector3.Distance(behind, path.GetPoint(_target));
            if (Vector3.Distance(position, behind) < 0.5f * leg)
            {
                best = CornerSpeed(path, _target - 1);
            }
        }
        var distance = Vector3.Distance(position, path.GetPoint(_target));
        var index = _target;
        for (var guard = 0; guard < n && distance < horizon; guard++)
        {
            var inbound = Vector3.Distance(path.GetPoint(index - 1), path.GetPoint(index));
            var corner = path.HasNext(index) ? CornerSpeed(path, index) : 0f;
            var to = path.HasNext(index) ? MathF.Max(0f, distance - 0.5f * inbound) : distance;
            best = MathF.Min(best, MathF.Sqrt(corner * corner + 2f * plannedDeceleration * to));
            if (!path.HasNext(index))
            {
                break;
            }
            distance += Vector3.Distance(path.GetPoint(index), path.GetPoint(index + 1));
            index++;
        }
        return best;
    }

    private float CornerSpeed(WaypointContainer path, int index)
    {
        var here = path.GetPoint(index);
        var inbound = here - path.GetPoint(index - 1);
        var outbound = path.GetPoint(index + 1) - here;
        var lengthIn = inbound.Length();
        var lengthOut = outbound.Length();
        if (lengthIn < 1e-3f || lengthOut < 1e-3f)
        {
            return float.PositiveInfinity;
        }
        var cos = Math.Clamp(Vector3.Dot(inbound, outbound) / (lengthIn * lengthOut), -1f, 1f);
        var turn = MathF.Acos(cos);
        if (turn < 1e-3f)
        {
            return float.PositiveInfinity;
        }
        // The arc that meets both legs at their middles. A path that turns straight back is a hairpin
        // of no radius (in floats the tangent of a right angle comes out large and negative): the car
        // creeps up to it and turns round, rather than stopping short of it for good.
        var radius = MathF.Max(0f, 0.5f * MathF.Min(lengthIn, lengthOut) / MathF.Tan(turn / 2f));
        return MathF.Max(HairpinSpeed, MathF.Sqrt(cornerGrip * radius));
    }

    // Along the way it is steering, not straight ahead, so that in a bend it sees the car in front.
    private float CastAhead(Vector3 towards)
    {
        if (obstacleLayers == 0)
        {
            return float.PositiveInfinity;
        }
        var up = transform.up;
        towards -= up * Vector3.Dot(towards, up);
        if (towards.LengthSquared() < 1e-6f)
        {
            towards = transform.forward;
        }
        var body = GetComponent<Rigidbody>();
        var origin = transform.position + up * 0.6f;
        return Physics.SphereCast(origin, 0.7f, towards, out var hit, obstacleRange, obstacleLayers, body) ? hit.distance : float.PositiveInfinity;
    }
}
