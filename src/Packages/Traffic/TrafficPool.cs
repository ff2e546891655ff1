using Khiaban.Engine;

namespace Khiaban.Packages.Traffic;

/// <summary>Cars off the road, one stack per template, so none is destroyed while the system lives.</summary>
internal sealed class TrafficPool(TrafficSystem system, TrafficPhysicsSwitch physics)
{
    private readonly Dictionary<int, Stack<TrafficCar>> _stacks = [];

    public int count => _stacks.Values.Sum(static s => s.Count);

    /// <summary>A waiting car of <paramref name="template"/>, or a new copy of it.</summary>
    public TrafficCar Take(int template)
    {
        var stack = StackFor(template);
        if (stack.Count > 0)
        {
            return stack.Pop();
        }
        var source = system.templates[template];
        var made = EngineObject.Instantiate(source);
        made.name = source.name + " (traffic)";
        var car = made.GetComponent<TrafficCar>() ?? made.AddComponent<TrafficCar>();
        physics.Prepare(made, car);
        return car;
    }

    /// <summary>Hides the car and keeps it for its template.</summary>
    public void Put(TrafficCar car)
    {
        car.gameObject.SetActive(false);
        StackFor(car.template).Push(car);
    }

    private Stack<TrafficCar> StackFor(int template)
    {
        if (!_stacks.TryGetValue(template, out var stack))
        {
            _stacks[template] = stack = new Stack<TrafficCar>();
        }
        return stack;
    }
}
