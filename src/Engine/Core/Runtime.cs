using System.Collections.Concurrent;
using System.Reflection;
using Khiaban.Engine.UI;

namespace Khiaban.Engine;

/// <summary>
/// The frame loop and the lifecycle of every object. One frame: input → fixed steps (physics) →
/// Update → async continuations and coroutines → LateUpdate → settled (layout, sound) → end of frame
/// (destroys, scene loads, prefs). <see cref="Frame"/> calls each module's part itself, in that
/// order. Every callback into game code is caught on its own: a failing component is logged and the
/// frame goes on.
/// </summary>
internal static partial class Runtime
{
    [Flags]
    private enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Focus = 8,
        Quit = 16,
    }

    private static readonly ConcurrentDictionary<Type, Callbacks> OverridesByType = new();
    private static readonly List<Behaviour> Updates = [];
    private static readonly List<Behaviour> LateUpdates = [];
    private static readonly List<Behaviour> FixedUpdates = [];
    private static readonly List<Behaviour> PendingStarts = [];
    private static readonly List<Coroutine> Coroutines = [];
    private static readonly List<EngineObject> DestroyQueue = [];
    private static readonly List<(EngineObject Target, double At)> DelayedDestroys = [];
    private static Behaviour[] _buffer = new Behaviour[64];
    private static (string Name, LoadSceneMode Mode)? _pendingLoad;
    private static int _deferActivation;
    private static int _nextSceneHandle;

    /// <summary>Maximum fixed steps in one frame; a longer stall drops the rest rather than spiral.</summary>
    internal const int MaxFixedStepsPerFrame = 8;

    internal static List<Scene> loadedScenes { get; } = [];

    internal static Scene? activeScene { get; private set; }

    internal static Scene? dontDestroyScene { get; private set; }

    internal static Scene sceneForNewObjects => activeScene ?? EnsureActiveScene();

    internal static Scene EnsureActiveScene()
    {
        if (activeScene is null)
        {
            activeScene = new Scene("Untitled", ++_nextSceneHandle);
            loadedScenes.Add(activeScene);
        }
        return activeScene;
    }

    internal static void Frame(float realSeconds)
    {
        Time.BeginFrame(realSeconds);
        // Pointer events before any game code, so a click is seen by this frame's updates.
        Guard(UIModule.InputPhase);
        RunPendingStarts();
        RunFixedSteps();
        RunPendingStarts();
        RunPhase(Updates, static b => b.EngineUpdate());
        MainThreadContext.Instance.Pump();
        StepCoroutines();
        RunPhase(LateUpdates, static b => b.EngineLateUpdate());
        // Positions and texts are final now: layout takes the texts LateUpdate set, and sound is heard
        // from where the listener ended up. Neither reads what the other does.
        Guard(UIModule.FrameSettled);
        Guard(AudioWorld.Tick);
        EndOfFrame();
    }

    private static void RunFixedSteps()
    {
        var step = Time.fixedDeltaTime;
        var steps = 0;
        while (Time.fixedAccumulator >= step - 1e-7)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                Time.DropFixedBacklog();
                break;
            }
            Time.AdvanceFixed();
            Time.inFixedTimeStep = true;
            try
            {
                RunPhase(FixedUpdates, static b => b.EngineFixedUpdate());
                // After FixedUpdate: the forces and velocities it set move the bodies in this step.
                try
                {
                    PhysicsWorld.FixedStep(step);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
            steps++;
        }
    }

    private static void RunPendingStarts()
    {
        while (PendingStarts.Count > 0)
        {
            var batch = PendingStarts.ToArray();
            PendingStarts.Clear();
            foreach (var b in batch)
            {
                b.startPending = false;
                if (b.started || b.isDestroyed || !b.enableDelivered)
                {
                    continue;
                }
                b.started = true;
                Call(b, static x => x.EngineStart());
            }
        }
    }

    private static void RunPhase(List<Behaviour> list, Action<Behaviour> call)
    {
        var count = list.Count;
        if (count == 0)
        {
            return;
        }
        if (_buffer.Length < count)
        {
            _buffer = new Behaviour[Math.Max(count, _buffer.Length * 2)];
        }
        // Loop over a copy: components added or removed by the calls do not disturb this pass.
        var buffer = _buffer;
        list.CopyTo(buffer);
        for (var i = 0; i < count; i++)
        {
            var b = buffer[i];
            buffer[i] = null!;
            if (b.started && b.enableDelivered && !b.isDestroyed)
            {
                Call(b, call);
            }
        }
    }

    private static void EndOfFrame()
    {
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            LoadNow(load.Name, load.Mode);
            ProcessDestroyQueue();
        }
        // A change made in a frame is on disk at its end, so a crash loses nothing.
        Guard(PlayerPrefs.FlushIfDirty);
    }

    internal static void SendFocus(bool hasFocus)
    {
        Application.isFocused = hasFocus;
        foreach (var b in ActiveBehaviours(Callbacks.Focus))
        {
            Call(b, x => x.EngineApplicationFocus(hasFocus));
        }
    }

    internal static void SendQuit()
    {
        foreach (var b in ActiveBehaviours(Callbacks.Quit))
        {
            Call(b, static x => x.EngineApplicationQuit());
        }
    }

    private static List<Behaviour> ActiveBehaviours(Callbacks wanted)
    {
        var found = new List<Behaviour>();
        VisitActiveObjects(go =>
        {
            foreach (var c in go.components)
            {
                if (c is Behaviour { enableDelivered: true } b && (OverridesOf(b.GetType()) & wanted) != 0)
                {
                    found.Add(b);
                }
            }
            return true;
        });
        return found;
    }

    /// <summary>Forgets every object and scene (a new host starts from nothing).</summary>
    internal static void Reset()
    {
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        PendingStarts.Clear();
        Coroutines.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        foreach (var scene in loadedScenes)
        {
            scene.isLoaded = false;
        }
        if (dontDestroyScene is not null)
        {
            dontDestroyScene.isLoaded = false;
        }
        loadedScenes.Clear();
        activeScene = null;
        dontDestroyScene = null;
        _pendingLoad = null;
        _deferActivation = 0;
    }

    private static Callbacks OverridesOf(Type type) => OverridesByType.GetOrAdd(type, static t =>
    {
        var callbacks = Callbacks.None;
        if (Overrides(t, "Update"))
        {
            callbacks |= Callbacks.Update;
        }
        if (Overrides(t, "LateUpdate"))
        {
            callbacks |= Callbacks.LateUpdate;
        }
        if (Overrides(t, "FixedUpdate"))
        {
            callbacks |= Callbacks.FixedUpdate;
        }
        if (Overrides(t, "OnApplicationFocus"))
        {
            callbacks |= Callbacks.Focus;
        }
        if (Overrides(t, "OnApplicationQuit"))
        {
            callbacks |= Callbacks.Quit;
        }
        return callbacks;
    });

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } m && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }

    private static void Call<T>(T target, Action<T> call) where T : Component
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Debug.LogError($"{target.GetType().Name} on {target.name} failed:");
            Debug.LogException(e);
        }
    }

    private static void Guard(Action? hook)
    {
        if (hook is null)
        {
            return;
        }
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
