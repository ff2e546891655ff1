/*
 * Builds a generated city with a lane network, an AI-driven player car and a traffic system, then
 * steps the headless host a fixed number of times and reports what the steps cost. Setup must
 * finish before the measured loop: the route feeds the player's driver, and the network, car
 * templates and player feed the traffic. Besides timing each step, the loop gathers figures on
 * what was simulated, such as distance driven and cars on physics, so that a fast result can be
 * checked against the work done.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Bench;

/// <summary>
/// Game time against wall time for the city with traffic, headless: the generated city, traffic
/// density 8 (unless --density N), and the player's car driven by its AI along a route across town,
/// for 60 s of game time (--seconds N) in 0.02 s steps.
/// </summary>
public static class TrafficBenchmark
{
    public static int Run(string[] args)
    {
        var density = Option(args, "--density", 8);
        var seconds = Option(args, "--seconds", 60);
        Khiaban.Engine.Debug.WriteToConsole = false;
        using var host = new HeadlessHost(frameTime: 0.02f);
        var setup = Stopwatch.StartNew();
        var layout = CityGenerator.Generate(1404);
        CityBuilder.Build(layout);
        var network = CityTraffic.BuildNetwork(layout);

        var racers = CarTemplates.RacerCars();
        var route = layout.FindRoute(0, layout.nodes.Count - 1);
        var points = layout.RouteWaypoints(route);
        // The AI follows this container, so the route's points become child Waypoint objects in
        // driving order; loop is off because the route ends across town.
        var path = new GameObject("Route").AddComponent<WaypointContainer>();
        path.loop = false;
        foreach (var point in points)
        {
            new GameObject("Waypoint", path.transform).AddComponent<Waypoint>().transform.position = point;
        }
        // Yaw from the first route point to the second, measured from +Z, hence X before Z in
        // Atan2. A second point 10 units along +X gives Atan2(10, 0), a quarter turn. A route of
        // one point keeps yaw 0.
        var heading = points.Count > 1 ? MathF.Atan2(points[1].X - points[0].X, points[1].Z - points[0].Z) : 0f;
        // Spawned 0.3 above the first route point.
        var player = (GameObject)EngineObject.Instantiate(racers[1], points[0] + new Vector3(0f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
        var driver = player.GetComponent<CarAIDriver>()!;
        driver.waypointContainer = path;
        driver.targetSpeedCap = 70f;
        // A layer mask with only the racer car layer's bit set, so the driver's obstacle check is
        // limited to that layer.
        driver.obstacleLayers = 1 << CarTemplates.RacerCarLayer;

        var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
        traffic.network = network;
        traffic.templates = racers;
        traffic.player = player.transform;
        traffic.density = density;
        // Spawn distances come from the game's own city scene, so this run follows any change made
        // there.
        traffic.minSpawnDistance = Khiaban.Game.scenes.CityScene.TrafficNearest;
        traffic.maxSpawnDistance = Khiaban.Game.scenes.CityScene.TrafficFarthest;
        // One step before the measuring starts, so that the first step's work counts as setup and
        // not as the slowest sample.
        host.Step();
        var setupTime = setup.Elapsed.TotalMilliseconds;

        // 60 s of game time gives 3000 steps, matching the host's frame time of 0.02; the two
        // values must change together.
        var steps = (int)(seconds / 0.02f);
        var times = new double[steps];
        var clock = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = ThreadCpuSeconds();
        var wall = Stopwatch.StartNew();
        var travelled = 0f;
        var last = player.transform.position;
        var fewest = int.MaxValue;
        var physicalSteps = 0;
        var worstOffLane = 0f;
        for (var i = 0; i < steps; i++)
        {
            clock.Restart();
            host.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
            // Sums the straight line between successive positions, so it measures the path driven
            // and not the distance from the start.
            travelled += Vector3.Distance(last, player.transform.position);
            last = player.transform.position;
            fewest = Math.Min(fewest, traffic.cars.Count);
            // By index: a foreach over the read-only list would count its enumerator in the step's allocations.
            for (var c = 0; c < traffic.cars.Count; c++)
            {
                var car = traffic.cars[c];
                if (car.physical)
                {
                    // Counts one per physical car per step: 9000 over 3000 steps is reported as
                    // 3.0 cars on average.
                    physicalSteps++;
                    worstOffLane = MathF.Max(worstOffLane, network.lanes[car.lane].DistanceTo(car.transform.position, out _));
                }
            }
        }
        var total = wall.Elapsed.TotalSeconds;
        var cpu = ThreadCpuSeconds() - cpuBefore;
        var allocatedPerStep = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)steps;
        var collections = GC.CollectionCount(0) - gcBefore;
        Console.WriteLine($"traffic: city 1404 ({network.lanes.Count} lanes), density {density}, player AI on a {points.Count}-point route, {seconds} s of game time in 0.02 s steps");
        Console.WriteLine($"  wall time {total:F2} s (target 1 s)   setup {setupTime:F0} ms");
        Console.WriteLine($"  main thread CPU {cpu:F2} s (the figure least moved by a loaded machine)   allocated {allocatedPerStep / 1024:F1} KB a step, {collections} gen-0 collections");
        Console.WriteLine($"  step: median {Percentile(times, 0.5):F3} ms   p99 {Percentile(times, 0.99):F3} ms   max {times.Max():F3} ms");
        Console.WriteLine($"  player drove {travelled:F0} m; traffic cars {traffic.cars.Count} at the end, fewest {fewest}; {traffic.stuckRemovals} stuck removals; {host.errors.Count} errors");
        Console.WriteLine($"  {physicalSteps / (float)steps:F1} cars on physics a step on average; worst {worstOffLane:F1} m off its lane");
        // Repeated messages are collapsed and at most five are shown, while the count printed
        // above includes the repeats.
        foreach (var e in host.errors.Distinct().Take(5))
        {
            Console.WriteLine($"  error: {e}");
        }
        return 0;
    }

    /// <summary>
    /// Filled in by native code, so the field order and sizes must match the C timespec: two 64-bit
    /// integers on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CPU time of this thread: what the steps cost, without the time other processes had the core.
    private static double ThreadCpuSeconds()
    {
        const int threadCpuClock = 3;
        // The platform test comes first, so libc is not called elsewhere. Off Linux, or when the
        // call fails, NaN carries through the subtraction and shows up in the report instead of a
        // believable number. 2 s and 500,000,000 ns give 2.5.
        return OperatingSystem.IsLinux() && ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
    }

    /// <summary>
    /// Reads the value following the named option. An absent name, a name in last place or a value
    /// that is not a whole number gives the fallback: "--seconds 1.5" runs for 60.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        // Nearest-rank percentile: for 3000 steps and p = 0.99 the rank is 2970, so index 2969.
        // The clamp covers p = 0, which would otherwise give index -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
