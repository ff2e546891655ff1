/*
 * Measures the engine's UI without a window. Run builds one large screen in a HeadlessHost, warms
 * it up, then times whole frames made by Frame, and after that times layout, hit testing and
 * draw-list building separately through Time. Whole frames and separate passes work on the same
 * live widgets, so the later figures describe the screen as the last frame left it. DrawList is
 * shared by Frame and the draw-list timing.
 */
using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Bench;

/// <summary>
/// A garage-sized screen (a scroll list of rows with buttons, labels and icons, sliders, toggles, a
/// popup) stepped with the pointer moving: the frame cost of layout, hit testing and the event
/// system, plus one draw-list build a frame as the renderer makes it.
/// </summary>
internal static class UiBench
{
    /// <summary>
    /// Takes two positional numbers, rows and then frames; a missing or unreadable one falls back
    /// to 200 or 2000. The host is created before the widgets and lives until the method returns,
    /// so the separate timings at the end still run inside it.
    /// </summary>
    internal static int Run(string[] args)
    {
        var rows = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 2000;
        // The full name is needed because System.Diagnostics, imported above, has a Debug class
        // too.
        Khiaban.Engine.Debug.WriteToConsole = false;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.SetScreenSize(1920, 1080);
        var widgets = Build(rows);

        // Long enough for the JIT to replace the first quick code with optimised code.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; warmUp.Elapsed.TotalSeconds < 2.0; i++)
        {
            Frame(host, i);
        }
        // Read after the warm-up, so building the screen and compiling are left out. The byte
        // count covers this thread alone, while the collection count is for the whole process.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        var drawn = 0;
        for (var i = 0; i < frames; i++)
        {
            drawn = Frame(host, i);
        }
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine($"ui: {rows} rows, {widgets} objects, {drawn} graphics drawn a frame");
        Console.WriteLine($"frame (step + draw list): {watch.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us");
        Console.WriteLine($"allocated: {allocated / frames} bytes a frame, gen0 collections: {GC.CollectionCount(0) - gcBefore}");
        // The results of these two calls are thrown away: they exercise each path 20 times as
        // often as the measured runs below (40,000 calls by default), so those start on warmed-up
        // code.
        Time(frames * 20, Canvas.ForceUpdateCanvases);
        Time(frames * 20, () => EventSystem.Raycast(new Vector2(900, 500)));
        Console.WriteLine($"  layout pass: {Time(frames, Canvas.ForceUpdateCanvases):0.0} us");
        Console.WriteLine($"  hit test: {Time(frames, () => EventSystem.Raycast(new Vector2(900, 500))):0.0} us");
        Console.WriteLine($"  draw list: {Time(frames, () => Canvas.BuildDrawList(DrawList)):0.0} us");
        return 0;
    }

    private static readonly List<UIDrawItem> DrawList = [];

    private static double Time(int runs, Action action)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            action();
        }
        return watch.Elapsed.TotalMilliseconds * 1000.0 / runs;
    }

    /// <summary>
    /// Runs one frame in the order input, step, draw list, so that the list shows the effect of
    /// this frame's pointer. Returns the number of items in the list.
    /// </summary>
    private static int Frame(HeadlessHost host, int i)
    {
        // Sweep the pointer over the list and press now and then, so hover, press and drag paths all run.
        var t = i % 240 / 240f;
        host.SetMousePosition(new Vector2(700 + 500 * t, 200 + 600 * t));
        // Held for frames 21 to 39 of every 60, while the pointer keeps moving.
        host.SetKey(KeyCode.Mouse0, i % 60 is > 20 and < 40);
        host.Step();
        Canvas.BuildDrawList(DrawList);
        return DrawList.Count;
    }

    /// <summary>
    /// Only the list grows with the rows argument; the side panel and popup stay the same size. The
    /// returned count is of RectTransforms found from the canvas, not of drawn graphics, which Run
    /// prints separately.
    /// </summary>
    private static int Build(int rows)
    {
        var canvas = UIBuilder.CreateCanvas("Garage");
        var side = canvas.AddPanel("Side", UIAnchor.StretchRight, new(520, -80), new(-40, 0));
        for (var i = 0; i < 6; i++)
        {
            side.AddSlider("Slider" + i, UIAnchor.Top, new(440, 40), new(0, -60 - i * 80), 0, 100, 50, wholeNumbers: true);
        }
        for (var i = 0; i < 4; i++)
        {
            side.AddToggle("Toggle" + i, "گزینه " + i, UIAnchor.Bottom, new(440, 60), new(0, 60 + i * 80));
        }
        var list = canvas.AddScrollList("Cars", UIAnchor.Left, new(1100, 900), new(60, 0), spacing: 10, color: new Color(0, 0, 0, 0.4f));
        for (var i = 0; i < rows; i++)
        {
            var row = list.content!.AddPanel("Row" + i, UIAnchor.Center, new(0, 120));
            row.AddImage("Icon", UIAnchor.Left, new(100, 100), new(10, 0));
            row.AddText("Name", "خودروی شماره " + i, UIAnchor.Stretch, new(-400, 0), alignment: TextAnchor.MiddleRight);
            row.AddButton("Buy", "خرید", UIAnchor.Right, new(200, 80), new(-10, 0));
        }
        var popup = canvas.AddPanel("Popup", UIAnchor.Center, new(800, 500));
        popup.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        popup.AddText("Title", "پیام", UIAnchor.Top, new(700, 80), new(0, -20));
        popup.AddButton("Ok", "باشه", UIAnchor.Bottom, new(240, 90), new(0, 30));
        return canvas.GetComponentsInChildren<RectTransform>().Length;
    }
}
