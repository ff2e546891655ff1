/*
 * Times the vehicle simulation step by step in a HeadlessHost. Run reads its options, has Build
 * lay out the ground, the waypoint loop and the cars, lets the race run in, and then records the
 * time of each step in an array. Percentile turns that array into the printed figures, and the
 * drivers' final state shows whether the cars were really racing while the clock ran.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Bench;

/// <summary>
/// Cost of one 0.02 s step of a race: N cars (50 unless --cars N) driven by the AI round a loop
/// of waypoints on a ground plane, with their wheels, engines, sound and visual wheels.
/// </summary>
public static class VehicleBenchmark
{
    public static int Run(string[] args)
    {
        var cars = Option(args, "--cars", 50);
        var steps = Option(args, "--steps", 1500);
        Khiaban.Engine.Debug.WriteToConsole = false;
        using var host = new HeadlessHost(frameTime: 0.02f);
        var drivers = Build(cars);
        // Unmeasured steps come first: Car places each car above the ground, so the drop and the
        // standing start stay out of the figures, as does much of the first compilation.
        host.Step(250);
        // Allocated before the byte counter is read, so the array itself does not count towards
        // the bytes per step.
        var times = new double[steps];
        var clock = new Stopwatch();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            clock.Restart();
            host.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Laps include those driven during the run-in. The speed below is the mean over the cars
        // at the final moment, not over the run.
        var laps = drivers.Sum(d => d.lap);
        var speed = drivers.Average(d => d.car!.speed);
        Console.WriteLine($"vehicles: {cars} AI cars on a 977 m loop, {steps} steps of 0.02 s (frame and fixed step together)");
        Console.WriteLine($"  step: median {Percentile(times, 0.5):F3} ms   p99 {Percentile(times, 0.99):F3} ms   max {times.Max():F3} ms");
        Console.WriteLine($"  {allocated / steps} bytes allocated a step; mean speed at the end {speed:F0} km/h, {laps} laps in all; {host.errors.Count} errors");
        if (args.Contains("--detail"))
        {
            foreach (var d in drivers)
            {
                Console.WriteLine($"  {d.name}: {d.car!.speed:F0} km/h, wants {d.desiredSpeed:F0}, gear {d.car.currentGear}, lap {d.lap}, waypoint {d.currentWaypoint}, {(d.isRecovering ? "recovering, " : "")}{d.waypointContainer!.DistanceToPath(d.transform.position):F1} m off the path, up {d.transform.up.Y:F2}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Builds the loop anticlockwise in x and z from (60, 0, -150): up one straight, round a half
    /// circle, down the other and round again. Its length is 2 × 300 + 2π × 60, about 977 m, the
    /// figure Run prints, so changing either constant means changing that text.
    /// </summary>
    private static List<CarAIDriver> Build(int count)
    {
        var ground = new GameObject("ground");
        // The box is 1 m thick and centred at -0.5, which puts its top at y = 0, the height of the
        // waypoints.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 1f, 1000f);

        const float straight = 300f;
        const float radius = 60f;
        var track = new GameObject("track").AddComponent<WaypointContainer>();
        var points = new List<Vector3>();
        // Each of the four stretches stops one interval short of its end, because the next begins
        // exactly there. This one gives z = -150 to 120 in steps of 30, and the arc adds z = 150,
        // so the 10 + 12 + 10 + 12 = 44 points hold no duplicates.
        for (var i = 0; i < 10; i++)
        {
            points.Add(new Vector3(radius, 0f, -straight / 2f + straight * i / 10f));
        }
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.PI * i / 12f;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, straight / 2f + radius * MathF.Sin(a)));
        }
        for (var i = 0; i < 10; i++)
        {
            points.Add(new Vector3(-radius, 0f, straight / 2f - straight * i / 10f));
        }
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.PI + MathF.PI * i / 12f;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, -straight / 2f + radius * MathF.Sin(a)));
        }
        foreach (var p in points)
        {
            var w = new GameObject("wp", track.transform);
            w.transform.position = p;
            w.AddComponent<Waypoint>();
        }

        var drivers = new List<CarAIDriver>();
        for (var i = 0; i < count; i++)
        {
            // In single file along the loop, each facing the next point.
            var at = points[i * points.Count / count];
            // The modulo closes the loop: a car on the last point, 43, faces point 0.
            var next = points[(i * points.Count / count + 1) % points.Count];
            // The arguments are x before z because a heading of 0 looks along +Z and grows towards
            // +X. On the first straight the difference is (0, 30), giving 0; on the way back it is
            // (0, -30), giving π.
            var heading = MathF.Atan2(next.X - at.X, next.Z - at.Z);
            var car = Car($"car {i}", at, heading);
            var ai = car.gameObject.AddComponent<CarAIDriver>();
            ai.waypointContainer = track;
            ai.targetSpeedCap = 100f;
            ai.obstacleLayers = 1;
            drivers.Add(ai);
        }
        return drivers;
    }

    /// <summary>
    /// Assembles a car from primitives, with root as the parent of the body, wheels and pivots. The
    /// controller is added last, when the rigidbody and all four wheels are already in place; keep
    /// that order.
    /// </summary>
    private static CarController Car(string name, Vector3 position, float heading)
    {
        var root = new GameObject(name);
        // With the body's own offset and half height, the underside starts 0.6 + 0.35 - 0.3 = 0.65
        // m above the ground.
        root.transform.position = position + new Vector3(0f, 0.6f, 0f);
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        var body = new GameObject("body", root.transform);
        body.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.centerOfMass = new Vector3(0f, 0.15f, 0f);
        foreach (var (x, z) in new[] { (-0.78f, 1.3f), (0.78f, 1.3f), (-0.78f, -1.3f), (0.78f, -1.3f) })
        {
            var w = new GameObject("wheel", root.transform);
            w.transform.localPosition = new Vector3(x, 0.3f, z);
            w.AddComponent<WheelCollider>();
            // The pivot is a sibling of the wheel, not its child, so it does not inherit the
            // collider object's movement; CarWheel gets it through visualWheel.
            var pivot = new GameObject("pivot", root.transform);
            new GameObject("model", pivot.transform);
            w.AddComponent<CarWheel>().visualWheel = pivot.transform;
        }
        return root.AddComponent<CarController>();
    }

    /// <summary>
    /// Looks at the first occurrence of the name only. A missing name, a name with nothing after it
    /// or a value that is not a whole number all give the fallback without a message.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's array keeps its step order. With
    /// 1500 values, p = 0.99 takes rank 1485, index 1484; the clamp turns the -1 that p = 0 would
    /// give into index 0.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
