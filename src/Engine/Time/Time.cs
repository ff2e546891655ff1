namespace Khiaban.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; unscaled time always runs.</summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _deltaTime;

    /// <summary>Scaled seconds of the current frame; inside FixedUpdate it is the fixed step.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : _deltaTime;

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the start, as of the start of this frame (or of this fixed step).</summary>
    public static float time => inFixedTimeStep ? fixedTime : frameTime;

    public static float unscaledTime => (float)unscaledTimeExact;

    /// <summary>Seconds since start-up from the host's clock, advanced per frame like the other clocks.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    public static float fixedTime => (float)fixedTimeExact;

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the game is allowed to see; a longer stall is cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static int frameCount { get; private set; }

    public static bool inFixedTimeStep { get; internal set; }

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Debug.LogError($"Time scale {value} refused: it must be zero or more.");
                return;
            }
            _timeScale = value;
        }
    }

    private static float frameTime => (float)frameTimeExact;

    // Clocks are summed in double so that waits of whole seconds end on the expected frame.
    internal static double frameTimeExact { get; private set; }

    internal static double unscaledTimeExact { get; private set; }

    internal static double fixedTimeExact { get; private set; }

    internal static double timeExact => inFixedTimeStep ? fixedTimeExact : frameTimeExact;

    internal static double fixedAccumulator { get; set; }

    /// <summary>Fixed steps the per-frame cap dropped in the last frame (a stall is not caught up).</summary>
    internal static int droppedFixedSteps { get; private set; }

    /// <summary>Fixed steps dropped since the host started.</summary>
    internal static long totalDroppedFixedSteps { get; private set; }

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/>.</summary>
    internal static void BeginFrame(float realSeconds)
    {
        var dt = Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, maximumDeltaTime);
        frameCount++;
        droppedFixedSteps = 0;
        unscaledDeltaTime = dt;
        unscaledTimeExact += dt;
        _deltaTime = dt * _timeScale;
        frameTimeExact += (double)dt * _timeScale;
        fixedAccumulator += (double)dt * _timeScale;
    }

    internal static void AdvanceFixed()
    {
        fixedTimeExact += fixedDeltaTime;
        fixedAccumulator -= fixedDeltaTime;
    }

    /// <summary>Drops the steps a stall left in the accumulator; they are counted, not run.</summary>
    internal static void DropFixedBacklog()
    {
        var dropped = Math.Max(1, (int)Math.Floor((fixedAccumulator + 1e-7) / fixedDeltaTime));
        droppedFixedSteps += dropped;
        totalDroppedFixedSteps += dropped;
        fixedAccumulator = 0;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _deltaTime = 0f;
        unscaledDeltaTime = 0f;
        unscaledTimeExact = 0;
        fixedTimeExact = 0;
        frameTimeExact = 0;
        fixedAccumulator = 0f;
        frameCount = 0;
        droppedFixedSteps = 0;
        totalDroppedFixedSteps = 0;
        fixedDeltaTime = 0.02f;
        inFixedTimeStep = false;
    }
}
