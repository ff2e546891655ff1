namespace Khiaban.Packages.Traffic;

/// <summary>
/// Which car each busy crossing is kept for. Lanes of one crossing cut across each other, so one car
/// at a time: the first car of a lane near a crossing asks for it, and the others stop short of it
/// until it is free.
/// </summary>
internal sealed class TrafficJunctions
{
    private readonly Dictionary<int, TrafficCar> _holders = [];
    private readonly List<int> _freed = [];

    /// <summary>Whether <paramref name="junction"/> is kept for a car other than <paramref name="car"/>.</summary>
    public bool KeptForOther(int junction, TrafficCar car) => _holders.TryGetValue(junction, out var holder) && holder != car;

    public void Hold(TrafficNetwork net, List<TrafficCar> cars, float approach)
    {
        // A crossing is let go once its car has left it (or the road).
        _freed.Clear();
        foreach (var (junction, holder) in _holders)
        {
            if (!holder || !cars.Contains(holder) || !OnOrBefore(net, holder, junction))
            {
                _freed.Add(junction);
            }
        }
        foreach (var junction in _freed)
        {
            _holders.Remove(junction);
        }
        // A car already on a crossing has it (put down there, say); then the first car of each lane near one asks.
        foreach (var car in cars)
        {
            var junction = net.lanes[car.lane].junction;
            if (junction >= 0)
            {
                _holders.TryAdd(junction, car);
            }
        }
        foreach (var car in cars)
        {
            var lane = net.lanes[car.lane];
            if (lane.junction >= 0 || car.nextLane < 0)
            {
                continue;
            }
            var junction = net.lanes[car.nextLane].junction;
            if (junction >= 0 && lane.length - car.distance < approach && FirstOnLane(cars, car))
            {
                _holders.TryAdd(junction, car);
            }
        }
    }

    private static bool OnOrBefore(TrafficNetwork net, TrafficCar car, int junction) =>
        net.lanes[car.lane].junction == junction || (car.nextLane >= 0 && net.lanes[car.nextLane].junction == junction);

    private static bool FirstOnLane(List<TrafficCar> cars, TrafficCar car)
    {
        foreach (var other in cars)
        {
            if (other != car && other.lane == car.lane && other.distance > car.distance)
            {
                return false;
            }
        }
        return true;
    }
}
