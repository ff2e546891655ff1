using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Traffic;

/// <summary>Where a traffic car is on the network and how it is doing; the system moves it.</summary>
public sealed class TrafficCar : Behaviour
{
    /// <summary>Index of the template it was made from, so it goes back to the right pool.</summary>
    public int template { get; internal set; }

    public int lane { get; internal set; } = -1;

    /// <summary>Metres from the start of <see cref="lane"/>.</summary>
    public float distance { get; internal set; }

    /// <summary>m/s.</summary>
    public float speed { get; internal set; }

    /// <summary>The lane it will take at the end of this one; -1 at a dead end.</summary>
    public int nextLane { get; internal set; } = -1;

    /// <summary>Seconds it has stood still while wanting to move.</summary>
    public float stuckTime { get; internal set; }

    /// <summary>True while it drives itself with full physics near the player; false while the system carries it along its lane.</summary>
    public bool physical { get; internal set; }

    /// <summary>The path its AI driver follows while <see cref="physical"/>: the rest of its lane and the lanes after.</summary>
    internal WaypointContainer? path;

    internal CarAIDriver? driver;

    // A path laid this frame is read by the driver from the next one, so the driver restarts on it then.
    internal bool pathPending;

    internal CarController? controller;

    internal Rigidbody? body;

    /// <summary>Gap to whatever is ahead along its lanes, metres; infinity for a clear road.</summary>
    public float gapAhead { get; internal set; } = float.PositiveInfinity;
}
