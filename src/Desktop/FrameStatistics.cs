using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Khiaban.Desktop;

/// <summary>Frame times of a run, written as JSON for the benchmarks.</summary>
internal sealed class FrameStatistics
{
    private readonly List<double> _frameMs = new(4096);
    private readonly List<double> _engineMs = new(4096);
    private readonly List<double> _submitMs = new(4096);
    private readonly List<double> _drawCalls = new(4096);
    private readonly List<double> _triangles = new(4096);
    private readonly Stopwatch _clock = new();
    private double _engineSpan;
    private long _droppedSteps;
    private int _framesDroppingSteps;
    private double _submitEnd;
    // The process's CPU time over the steady frames: every thread, the GL driver's shading threads too.
    private TimeSpan _cpuAtSteady;
    private TimeSpan _cpuAtEnd;

    // The first frames compile shaders and upload meshes.
    private const int SteadyFrom = 10;

    public TimeSpan StartupToFirstFrame { get; private set; }

    public void BeginFrame() => _clock.Restart();

    /// <summary>The engine's step for the next frame (input, scripts, physics), run after this frame's draws went to the driver, is done, having dropped this many fixed steps to the per-frame cap.</summary>
    public void EngineDone(int droppedFixedSteps = 0)
    {
        _engineSpan = _clock.Elapsed.TotalMilliseconds - _submitEnd;
        if (droppedFixedSteps > 0)
        {
            _droppedSteps += droppedFixedSteps;
            _framesDroppingSteps++;
        }
    }

    /// <summary>What the 3D view of this frame drew.</summary>
    public void Scene(int drawCalls, int triangles)
    {
        _drawCalls.Add(drawCalls);
        _triangles.Add(triangles);
    }

    /// <summary>Every draw is handed to the GPU driver; what is left of the frame is the next engine step and presenting it.</summary>
    public void SubmitDone()
    {
        _submitEnd = _clock.Elapsed.TotalMilliseconds;
        _engineSpan = 0;
    }

    public void EndFrame(TimeSpan sinceStart)
    {
        if (_frameMs.Count == 0)
        {
            StartupToFirstFrame = sinceStart;
        }
        if (_frameMs.Count == SteadyFrom)
        {
            _cpuAtSteady = Environment.CpuUsage.TotalTime;
        }
        _cpuAtEnd = Environment.CpuUsage.TotalTime;
        _frameMs.Add(_clock.Elapsed.TotalMilliseconds);
        _engineMs.Add(_engineSpan);
        _submitMs.Add(_submitEnd);
    }

    public void Write(string path) => Write(path, RunFigures());

    /// <summary>The frames' figures with the run's own: its start-up and its peak memory.</summary>
    public Dictionary<string, object> RunFigures()
    {
        var figures = Figures();
        figures["startup_to_first_frame_ms"] = Round(StartupToFirstFrame.TotalMilliseconds);
        figures["peak_memory_mb"] = Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));
        return figures;
    }

    /// <summary>Writes figures as JSON and prints their headline.</summary>
    public static void Write(string path, Dictionary<string, object> figures)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }
        File.WriteAllText(path, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {figures["frames"]}, median {figures["median_ms"]} ms, p99 {figures["p99_ms"]} ms, max {figures["max_ms"]} ms, dropped fixed steps {figures["dropped_fixed_steps"]}"));
    }

    /// <summary>The steady frames' times and what they drew.</summary>
    public Dictionary<string, object> Figures()
    {
        // The first frames compile shaders and upload meshes; they are start-up, not steady frames.
        var steady = Steady(_frameMs);
        double Percentile(double p) => steady.Count == 0 ? 0 : steady[Math.Min(steady.Count - 1, (int)Math.Ceiling(p * steady.Count) - 1)];
        return new Dictionary<string, object>
        {
            ["frames"] = _frameMs.Count,
            ["median_ms"] = Round(Percentile(0.5)),
            ["p95_ms"] = Round(Percentile(0.95)),
            ["p99_ms"] = Round(Percentile(0.99)),
            ["max_ms"] = Round(steady.Count == 0 ? 0 : steady[^1]),
            // Where a median frame goes: the engine, handing draws to the driver, and the rest (presenting).
            ["engine_median_ms"] = Round(Median(_engineMs)),
            ["submit_median_ms"] = Round(Median(_submitMs)),
            ["draw_calls_median"] = Median(_drawCalls),
            ["triangles_median"] = Median(_triangles),
            // What a frame costs the CPU whatever else runs: the figure a loaded machine moves least.
            ["cpu_ms_per_frame"] = Round(_frameMs.Count > SteadyFrom + 1 ? (_cpuAtEnd - _cpuAtSteady).TotalMilliseconds / (_frameMs.Count - SteadyFrom - 1) : 0),
            // Physics that a stall left undone: the game slowed down rather than caught up.
            ["dropped_fixed_steps"] = _droppedSteps,
            ["frames_dropping_fixed_steps"] = _framesDroppingSteps,
        };
    }

    private static double Median(List<double> values)
    {
        var steady = Steady(values);
        return steady.Count == 0 ? 0 : steady[steady.Count / 2];
    }

    private static List<double> Steady(List<double> values)
    {
        var steady = values.Count > 20 ? values.Skip(SteadyFrom).ToList() : [.. values];
        steady.Sort();
        return steady;
    }

    public static double Round(double v) => Math.Round(v, 3);
}
