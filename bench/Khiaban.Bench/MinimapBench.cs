/*
 * Measures what a minimap costs while a car circles a generated street grid in a headless host.
 * Run builds the roads, draws them into the map twice to compare cold and warm times, adds markers
 * and attaches a minimap to the car. It then times the same frames north-up, heading-up and with
 * the minimap switched off. Frame is the unit of work in each loop: it moves the car, steps the
 * host and rebuilds the shared draw list.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.Minimap;

namespace Khiaban.Bench;

/// <summary>
/// The minimap over a city-sized street grid: drawing the map once, then the cost a frame of a
/// minimap following a moving car, north-up (only the shown part moves) and heading-up (a small
/// turned picture redrawn every few frames), each with one draw-list build as the renderer makes it.
/// </summary>
internal static class MinimapBench
{
    internal static int Run(string[] args)
    {
        var size = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 1200f;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;
        Khiaban.Engine.Debug.WriteToConsole = false;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.SetScreenSize(1280, 720);

        var roads = new List<(Vector2, Vector2, float)>();
        // x includes the far edge, while z stops one piece short because each piece reaches 60
        // further. At 1200 that is 21 lines of 20 pieces in both directions, 840 in total.
        for (var x = 0f; x <= size; x += 60f)
        {
            for (var z = 0f; z < size; z += 60f)
            {
                roads.Add((new Vector2(x, z), new Vector2(x, z + 60f), 10f));
                roads.Add((new Vector2(z, x), new Vector2(z + 60f, x), 10f));
            }
        }
        var map = new GameObject("Map").AddComponent<MinimapMap>();
        map.SetBounds(Vector2.Zero, new Vector2(size, size), pixelsPerMetre: 2f);
        var draw = Stopwatch.StartNew();
        map.SetRoads(roads);
        draw.Stop();
        var cold = draw.Elapsed.TotalMilliseconds;
        draw.Restart();
        // The same roads again, now with the code already run once, which gives the warm figure.
        map.SetRoads(roads);
        draw.Stop();
        for (var i = 0; i < 12; i++)
        {
            // Kinds cycle through five values and every third marker, 4 of the 12, carries a
            // label.
            map.AddMarker(new Vector3(i * 97f % size, 0f, i * 61f % size), (MinimapMarkerKind)(i % 5), i % 3 == 0 ? "نقطه" : null);
        }
        Console.WriteLine($"minimap: {roads.Count} road pieces, {map.texture!.width}x{map.texture.height} texture, drawn in {cold:0.0} ms cold, {draw.Elapsed.TotalMilliseconds:0.0} ms warm");

        var canvas = UIBuilder.CreateCanvas();
        var minimap = Minimap.Create(canvas, diameter: 280f);
        var car = new GameObject("Car");
        minimap.SetTarget(car.transform);
        foreach (var headingUp in new[] { false, true })
        {
            minimap.headingUp = headingUp;
            // Warm-up runs for a fixed time rather than a frame count. The measured loop restarts
            // at i = 0, so each mode drives the same path.
            var warmUp = Stopwatch.StartNew();
            for (var i = 0; warmUp.Elapsed.TotalSeconds < 1.5; i++)
            {
                Frame(host, car, i, size);
            }
            // Version and byte counter are read after the warm-up and subtracted later, so only
            // the measured frames are reported.
            var uploads = map.texture.version;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var drawn = 0;
            for (var i = 0; i < frames; i++)
            {
                drawn = Frame(host, car, i, size);
            }
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Console.WriteLine($"{(headingUp ? "heading-up" : "north-up")}: {watch.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us a frame (step + draw list, {drawn} graphics), " +
                $"{allocated / frames} bytes allocated a frame, map texture rebuilt {map.texture.version - uploads} times");
        }

        // The same frames with no minimap at all: what the widget adds is the difference.
        minimap.gameObject.SetActive(false);
        var bare = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            Frame(host, car, i, size);
        }
        Console.WriteLine($"without the minimap: {bare.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us a frame");
        return 0;
    }

    /// <summary>
    /// Reused by each call to Frame, so no new list adds to the bytes counted per frame.
    /// </summary>
    private static readonly List<UIDrawItem> DrawList = [];

    private static int Frame(HeadlessHost host, GameObject car, int i, float size)
    {
        // The car circles the map centre at 0.3 of the size, 0.004 radians a frame, so a lap takes
        // about 1,571 frames. At i = 0 it is on the +Z side heading for +X, hence the 90 degrees
        // added to the yaw.
        var a = i * 0.004f;
        car.transform.position = new Vector3(size / 2f + MathF.Sin(a) * size * 0.3f, 0f, size / 2f + MathF.Cos(a) * size * 0.3f);
        car.transform.eulerAngles = new Vector3(0f, a * Mathf.Rad2Deg + 90f, 0f);
        // The car must be placed before the step, and the draw list built after it, for the count
        // to reflect this frame's position.
        host.Step();
        Canvas.BuildDrawList(DrawList);
        return DrawList.Count;
    }
}
