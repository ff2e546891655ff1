/*
 * Times single physics steps in a headless host and prints medians, 99th percentiles, solver
 * share, allocations and ray cast cost. Run applies the solver settings, builds and steps a
 * throwaway scene, then builds the same scene again for the timed steps. Build fills whichever
 * host is current, and Rays casts into the timed scene once its steps are done. Option reads the
 * command line and Percentile summarises the samples.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Bench;

/// <summary>
/// Cost of one 0.02 s physics step: 300 dynamic boxes dropped among 2,000 static boxes on a
/// ground plane. Options: --threads (multi-threaded solver), --substeps N, --iterations N,
/// --awake (no sleeping), --steps N,
/// --coins N (static trigger spheres scattered in the lanes).
/// </summary>
public static class PhysicsBenchmark
{
    public static int Run(string[] args)
    {
        var multithreaded = args.Contains("--threads");
        var awake = args.Contains("--awake");
        var substeps = Option(args, "--substeps", 2);
        var iterations = Option(args, "--iterations", 4);
        var steps = Option(args, "--steps", 400);
        var coins = Option(args, "--coins", 0);
        const int warmup = 30;

        Khiaban.Engine.Debug.WriteToConsole = false;
        PhysicsWorld.multithreaded = multithreaded;
        PhysicsWorld.substeps = substeps;
        // The second count is two lower but not below zero: 4 gives (4, 2), and 1 gives (1, 0).
        PhysicsWorld.iterations = (iterations, Math.Max(0, iterations - 2));
        // A whole throwaway run first, so the timed one runs fully compiled code.
        using (var warm = new HeadlessHost(frameTime: 0.02f))
        {
            // The using block disposes this host before the timed one is created, so the two
            // scenes do not coexist.
            Build(awake, coins);
            warm.Step(steps);
        }
        using var host = new HeadlessHost(frameTime: 0.02f);
        Build(awake, coins);

        var times = new double[steps];
        var active = new int[steps];
        var solver = new double[steps];
        // One row per step and one column per solver timing; Last serves as the column count, so
        // it must cover the length of DebugTimings.
        var buckets = new double[steps, (int)Jitter2.World.Timings.Last];
        var clock = new Stopwatch();
        // These 30 steps, 0.6 s of simulated time, run before the counters are read and stay out
        // of the results.
        host.Step(warmup);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < steps; i++)
        {
            clock.Restart();
            host.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
            // Read after the clock, so gathering statistics does not lengthen the step's time. The
            // index ties this count to times[i] for the filter further down.
            active[i] = PhysicsWorld.world.RigidBodies.ActiveCount;
            var timings = PhysicsWorld.world.DebugTimings;
            for (var k = 0; k < timings.Length; k++)
            {
                solver[i] += timings[k];
                buckets[i, k] = timings[k];
            }
        }

        // Both counters are closed before any printing, since building the output strings
        // allocates too.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        collections = GC.CollectionCount(0) - collections;
        Console.WriteLine($"physics step: 300 dynamic + 2,000 static boxes, {(multithreaded ? "multi" : "single")}-threaded, {substeps} substeps, {iterations} iterations{(awake ? ", never sleeping" : "")}{(coins > 0 ? $", {coins} trigger coins" : "")}");
        Console.WriteLine($"  all {steps} steps:      median {Percentile(times, 0.5):F3} ms   p99 {Percentile(times, 0.99):F3} ms   max {times.Max():F3} ms");
        // 150 is half of the 300 crates, so this picks out the busy steps. It can be empty, and
        // Percentile cannot take an empty array, hence the check before printing.
        var moving = times.Where((_, i) => active[i] > 150).ToArray();
        if (moving.Length > 0)
        {
            Console.WriteLine($"  {moving.Length} steps with >150 bodies awake: median {Percentile(moving, 0.5):F3} ms   p99 {Percentile(moving, 0.99):F3} ms");
        }
        Console.WriteLine($"  bodies awake at the end: {active[^1]}; allocated {allocated / steps} bytes a step, {collections} gen-0 collections");
        Console.WriteLine($"  of which in the solver: median {Percentile(solver, 0.5):F3} ms   p99 {Percentile(solver, 0.99):F3} ms");
        // Must run while the host is alive, because the rays need its ground and boxes.
        Rays();
        if (args.Contains("--detail"))
        {
            for (var k = 0; k < (int)Jitter2.World.Timings.Last; k++)
            {
                var column = Enumerable.Range(0, steps).Select(i => buckets[i, k]).ToArray();
                Console.WriteLine($"    {(Jitter2.World.Timings)k,-18} median {Percentile(column, 0.5):F3} ms   mean {column.Average():F3} ms");
            }
        }
        return 0;
    }

    /// <summary>
    /// Needs a live host. The fixed seed gives the warm-up and timed runs identical scenes, and
    /// coins draw their random numbers last, so their count does not shift buildings or crates.
    /// </summary>
    private static void Build(bool awake, int coins)
    {
        var ground = new GameObject("ground");
        // Half the 1 m thickness below zero puts the top surface at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);

        var random = new System.Random(42);
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("building" + i);
            var height = 1f + random.NextSingle() * 5f;
            // A grid 45 wide with 4 m spacing: building 0 stands at (-88, -88) and building 1999
            // at (-12, 88). Half the height as y rests the base on the ground.
            go.transform.position = new Vector3((i % 45 - 22) * 4f, height * 0.5f, (i / 45 - 22) * 4f);
            go.AddComponent<BoxCollider>().size = new Vector3(2f, height, 2f);
        }
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("crate" + i);
            // In the lanes between the buildings, some stacked on top of each other.
            var lane = i % 150;
            // Buildings are 2 m wide on multiples of 4, so the added 2 lands in the middle of a
            // gap. Crates 0 and 150 share x = -54, z = -38; the later one gets 1.2 m extra, plus
            // its own random height.
            go.transform.position = new Vector3((lane % 15 - 7) * 8f + 2f, 1f + (i / 150) * 1.2f + random.NextSingle() * 6f, (lane / 15 - 5) * 8f + 2f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle(), random.NextSingle() * 0.5f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 10f;
            rb.velocity = new Vector3(random.NextSingle() * 4f - 2f, 0f, random.NextSingle() * 4f - 2f);
        }
        for (var i = 0; i < coins; i++)
        {
            var coin = new GameObject("coin" + i);
            // The z offset of 2 keeps the 0.5 m sphere inside a lane whatever x is drawn, and its
            // lowest point is 0.1 m above the ground.
            coin.transform.position = new Vector3(random.NextSingle() * 160f - 80f, 0.6f, (i % 45 - 22) * 4f + 2f);
            var trigger = coin.AddComponent<SphereCollider>();
            trigger.radius = 0.5f;
            trigger.isTrigger = true;
        }
        if (awake)
        {
            PhysicsWorld.Flush();
            // Reached in both builds, so the warm-up and the timed run alike have sleeping turned
            // off.
            PhysicsWorld.world.AllowDeactivation = false;
        }
    }

    /// <summary>What a wheel pays: short rays down onto the road and the boxes.</summary>
    private static void Rays()
    {
        const int count = 20_000;
        var random = new System.Random(7);
        var origins = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Origins are prepared up front to keep random draws out of the timing. They start
            // below 9 m, so a 10 m ray is long enough to reach the ground.
            origins[i] = new Vector3(random.NextSingle() * 180f - 90f, 1f + random.NextSingle() * 8f, random.NextSingle() * 180f - 90f);
        }
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            hits += Khiaban.Engine.Physics.Raycast(origins[i], -Vector3.UnitY, out _, 10f) ? 1 : 0;
        }
        // Drops the hits of the 2,000 untimed warm-up rays, so the printed count covers just the
        // timed ones.
        hits = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            hits += Khiaban.Engine.Physics.Raycast(origins[i], -Vector3.UnitY, out _, 10f) ? 1 : 0;
        }
        var micros = clock.Elapsed.TotalMilliseconds * 1000.0 / count;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"  raycast down, up to 10 m: {micros:F2} us a ray, {allocated / count} bytes a ray ({hits} of {count} hit)");
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing name, a name with nothing after it or a value that is not an integer gives the
        // fallback. Zero and negative numbers are passed through.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }

    private static double Percentile(double[] values, double p)
    {
        // Sorts a copy, because Run still matches times to active by index after calling this.
        var sorted = values.OrderBy(v => v).ToArray();
        // With 400 values, 0.5 picks index 200 and 0.99 index 396; the Min keeps p = 1 on the last
        // element.
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
