using System.Numerics;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// Carries a car along its lanes without physics: the speed it may go for what is ahead, where a step
/// takes it, and the lane it turns into at each lane's end.
/// </summary>
internal sealed class TrafficLaneFollower(TrafficSystem system)
{
    public void Drive(TrafficNetwork net, TrafficCar car, float dt)
    {
        var lane = net.lanes[car.lane];
        var limit = lane.speedLimit / 3.6f;
        var gap = car.gapAhead - system.standingGap;
        var safe = gap <= 0f ? 0f : MathF.Sqrt(2f * system.deceleration * gap);
        var desired = MathF.Min(limit, safe);
        car.speed = desired > car.speed
            ? MathF.Min(desired, car.speed + system.acceleration * dt)
            // Braking harder than planned when something cuts in: a traffic car never drives into what is ahead.
            : MathF.Max(desired, car.speed - system.deceleration * 2f * dt);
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

    public int ChooseNext(TrafficNetwork net, int lane)
    {
        var next = net.lanes[lane].next;
        return next.Count == 0 ? -1 : next[system.random.Next(next.Count)];
    }

    /// <summary>The distance along the road to the nearest car, or the player, ahead of <c>cars[index]</c>.</summary>
    public float GapAhead(TrafficNetwork net, List<TrafficCar> cars, int index, Vector3? playerPosition, TrafficJunctions junctions)
    {
        var car = cars[index];
        var best = float.PositiveInfinity;
        var lane = car.lane;
        var offset = -car.distance;
        var next = car.nextLane;
        for (var hop = 0; hop < 4 && offset < system.lookAhead; hop++)
        {
            for (var j = 0; j < cars.Count; j++)
            {
                var other = cars[j];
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
                if (d < system.playerLaneWidth && g > 0f)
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
                best = MathF.Min(best, offset + system.standingGap);
                break;
            }
            // A crossing kept for another car: stop where this lane meets it.
            var junction = net.lanes[next].junction;
            if (junction >= 0 && net.lanes[lane].junction != junction && junctions.KeptForOther(junction, car))
            {
                best = MathF.Min(best, offset + system.standingGap);
                break;
            }
            lane = next;
            next = net.lanes[lane].next.Count > 0 ? net.lanes[lane].next[0] : -1;
        }
        return best;
    }

    /// <summary>Puts the car's object where its lane and distance say, facing along the lane.</summary>
    public static void Place(TrafficNetwork net, TrafficCar car)
    {
        var lane = net.lanes[car.lane];
        var position = lane.PointAt(car.distance);
        var direction = lane.DirectionAt(car.distance);
        var yaw = MathF.Atan2(direction.X, direction.Z);
        car.transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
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
}
