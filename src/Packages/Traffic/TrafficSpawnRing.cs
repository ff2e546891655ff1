using System.Numerics;

namespace Khiaban.Packages.Traffic;

/// <summary>
/// Where cars are put down and taken away: in a ring round the player, out of the camera's view, and
/// clear of other cars.
/// </summary>
internal sealed class TrafficSpawnRing(TrafficSystem system)
{
    private readonly List<int> _nearLanes = [];
    private Vector3 _nearLanesCentre = new(float.NaN);

    /// <summary>Whether the car should go back to its pool: out of view, and out of the ring, one too many, or stuck.</summary>
    public bool ShouldTakeAway(TrafficCar car, Vector3? centre, int count, out bool stuck)
    {
        var position = car.transform.position;
        var hidden = !system.InView(position);
        var tooFar = centre is { } c && Vector3.Distance(c, position) > system.maxSpawnDistance;
        var tooMany = count > system.density;
        stuck = car.stuckTime > system.stuckTimeout;
        return hidden && (tooFar || tooMany || stuck);
    }

    /// <summary>Finds again the lanes that reach into the ring once the player has moved a good way; false when there are none.</summary>
    public bool FindNearLanes(TrafficNetwork net, Vector3 centre)
    {
        // The first centre is NaN, so the first call always finds them.
        if (!(Vector3.Distance(centre, _nearLanesCentre) < 25f))
        {
            _nearLanesCentre = centre;
            _nearLanes.Clear();
            foreach (var lane in net.lanes)
            {
                if (lane.DistanceTo(centre, out _) < system.maxSpawnDistance + 25f)
                {
                    _nearLanes.Add(lane.id);
                }
            }
        }
        return _nearLanes.Count > 0;
    }

    /// <summary>Draws a spot on a near lane and a template; true when the spot is in the ring, out of view and free, and the template is there.</summary>
    public bool TryPick(TrafficNetwork net, Vector3 centre, List<TrafficCar> cars, out int template, out int lane, out float along)
    {
        var random = system.random;
        var road = net.lanes[_nearLanes[random.Next(_nearLanes.Count)]];
        lane = road.id;
        along = (float)random.NextDouble() * road.length;
        template = random.Next(system.templates.Count);
        var position = road.PointAt(along);
        var d = Vector3.Distance(position, centre);
        return !(d < system.minSpawnDistance || d > system.maxSpawnDistance || system.InView(position) || !IsSpotFree(cars, lane, along)
            || system.templates[template] is not { } t || !t);
    }

    private bool IsSpotFree(List<TrafficCar> cars, int lane, float along)
    {
        foreach (var car in cars)
        {
            if (car.lane == lane && MathF.Abs(car.distance - along) < system.standingGap * 2f)
            {
                return false;
            }
        }
        return true;
    }
}
