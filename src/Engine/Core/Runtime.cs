using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Khiaban.Engine;

/// <summary>
/// The frame loop and the lifecycle of every object. One frame: input → fixed steps (physics) →
/// Update → async continuations and coroutines → LateUpdate → end of frame (destroys, scene loads).
/// Every callback into game code is caught on its own: a failing component is logged and the
/// frame goes on.
/// </summary>
internal static class Runtime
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

    /// <summary>Input and UI pointer events for the frame, before any game code runs.</summary>
    internal static event Action? InputPhase;

    /// <summary>The physics step, once per fixed step after FixedUpdate, with the fixed step length.</summary>
    internal static event Action<float>? PhysicsStep;

    /// <summary>After LateUpdate: cameras and renderers read a settled frame here.</summary>
    internal static event Action? FrameSettled;

    /// <summary>Last thing of a frame, after destroys and scene loads (prefs are flushed here).</summary>
    internal static event Action? FrameEnded;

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

    // ----- the frame -----

    internal static void Frame(float realSeconds)
    {
        Time.BeginFrame(realSeconds);
        Guard(InputPhase);
        RunPendingStarts();
        RunFixedSteps();
        RunPendingStarts();
        RunPhase(Updates, static b => b.EngineUpdate());
        MainThreadContext.Instance.Pump();
        StepCoroutines();
        RunPhase(LateUpdates, static b => b.EngineLateUpdate());
        Guard(FrameSettled);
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
                Time.fixedAccumulator = 0;
                break;
            }
            Time.AdvanceFixed();
            Time.inFixedTimeStep = true;
            try
            {
                RunPhase(FixedUpdates, static b => b.EngineFixedUpdate());
                if (PhysicsStep is not null)
                {
                    try
                    {
                        PhysicsStep(step);
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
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
        Guard(FrameEnded);
    }

    // ----- activation -----

    /// <summary>Brings the object's subtree in line with its active state and its parents'.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        var parent = go.transform.parent;
        var shouldBeActive = go.activeSelf && go.scene is { isLoaded: true } && (parent is null || parent.gameObject.activeInHierarchy);
        if (shouldBeActive == go.activeInHierarchy)
        {
            return;
        }
        if (shouldBeActive)
        {
            if (_deferActivation == 0)
            {
                Activate(go);
            }
        }
        else
        {
            Deactivate(go);
        }
    }

    private static void Activate(GameObject go)
    {
        go.activeInHierarchy = true;
        foreach (var c in go.components.ToArray())
        {
            if (c.isDestroyed)
            {
                continue;
            }
            if (!c.awoken)
            {
                c.awoken = true;
                Call(c, static x => x.EngineAwake());
            }
            if (!go.activeInHierarchy)
            {
                return; // Awake switched its own object off
            }
            if (c.isSwitchedOn && !c.enableDelivered)
            {
                Enable(c);
            }
        }
        foreach (var child in go.transform.children.ToArray())
        {
            if (go.activeInHierarchy && child.gameObject.activeSelf && !child.gameObject.activeInHierarchy && child.parent == go.transform)
            {
                Activate(child.gameObject);
            }
        }
    }

    private static void Deactivate(GameObject go)
    {
        go.activeInHierarchy = false;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b)
            {
                StopCoroutines(b);
            }
            if (c.enableDelivered)
            {
                Disable(c);
            }
        }
        foreach (var child in go.transform.children.ToArray())
        {
            if (child.gameObject.activeInHierarchy)
            {
                Deactivate(child.gameObject);
            }
        }
    }

    private static void Enable(Component c)
    {
        c.enableDelivered = true;
        if (c is Behaviour b)
        {
            var callbacks = OverridesOf(b.GetType());
            if ((callbacks & Callbacks.Update) != 0)
            {
                Updates.Add(b);
            }
            if ((callbacks & Callbacks.LateUpdate) != 0)
            {
                LateUpdates.Add(b);
            }
            if ((callbacks & Callbacks.FixedUpdate) != 0)
            {
                FixedUpdates.Add(b);
            }
            if (!b.started && !b.startPending)
            {
                b.startPending = true;
                PendingStarts.Add(b);
            }
        }
        Call(c, static x => x.EngineEnable());
    }

    private static void Disable(Component c)
    {
        c.enableDelivered = false;
        if (c is Behaviour b)
        {
            Updates.Remove(b);
            LateUpdates.Remove(b);
            FixedUpdates.Remove(b);
        }
        Call(c, static x => x.EngineDisable());
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.isDestroyed || !b.awoken || !b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (b.enabled && !b.enableDelivered)
        {
            Enable(b);
        }
        else if (!b.enabled && b.enableDelivered)
        {
            Disable(b);
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        c.awoken = true;
        Call(c, static x => x.EngineAwake());
        if (go.activeInHierarchy && c.isSwitchedOn && !c.enableDelivered && !c.isDestroyed)
        {
            Enable(c);
        }
    }

    // ----- destroying -----

    internal static void Destroy(EngineObject obj, float delay)
    {
        if (!obj)
        {
            return;
        }
        if (obj is Transform)
        {
            Debug.LogError($"The transform of {obj.name} cannot be destroyed on its own; destroy its object.");
            return;
        }
        if (delay > 0f)
        {
            DelayedDestroys.Add((obj, Time.frameTimeExact + delay));
            return;
        }
        switch (obj)
        {
            case GameObject go when !go.destroyPending:
                go.destroyPending = true;
                DestroyQueue.Add(go);
                break;
            case Component c when !c.destroyPending:
                c.destroyPending = true;
                DestroyQueue.Add(c);
                break;
            case GameObject or Component:
                break;
            default:
                DestroyQueue.Add(obj);
                break;
        }
    }

    internal static void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                Debug.LogError($"The transform of {obj.name} cannot be destroyed on its own; destroy its object.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.isDestroyed = true;
                break;
        }
    }

    private static void ProcessDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0)
        {
            return;
        }
        var now = Time.frameTimeExact + 1e-6;
        for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].At <= now)
            {
                var target = DelayedDestroys[i].Target;
                DelayedDestroys.RemoveAt(i);
                Destroy(target, 0f);
            }
        }
    }

    private static void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyImmediate(obj);
            }
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.isDestroyed)
        {
            return;
        }
        if (go.activeInHierarchy)
        {
            Deactivate(go);
        }
        SendDestroy(go);
        var t = go.transform;
        if (t.parent is not null)
        {
            t.parent.children.Remove(t);
        }
        else
        {
            go.scene?.roots.Remove(go);
        }
        MarkDestroyed(go);
    }

    private static void SendDestroy(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.awoken && !c.isDestroyed)
            {
                Call(c, static x => x.EngineDestroy());
            }
        }
        foreach (var child in go.transform.children.ToArray())
        {
            SendDestroy(child.gameObject);
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.isDestroyed = true;
        foreach (var c in go.components)
        {
            c.isDestroyed = true;
            if (c is Behaviour b)
            {
                StopCoroutines(b);
            }
        }
        foreach (var child in go.transform.children)
        {
            MarkDestroyed(child.gameObject);
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }
        if (c.enableDelivered)
        {
            Disable(c);
        }
        if (c is Behaviour b)
        {
            StopCoroutines(b);
        }
        if (c.awoken)
        {
            Call(c, static x => x.EngineDestroy());
        }
        c.gameObject.RemoveComponent(c);
        c.isDestroyed = true;
    }

    // ----- scenes -----

    internal static void RequestSceneLoad(string name, LoadSceneMode mode) => _pendingLoad = (name, mode);

    private static void LoadNow(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in loadedScenes.ToArray())
            {
                foreach (var root in old.roots.ToArray())
                {
                    DestroyGameObject(root);
                }
                old.isLoaded = false;
            }
            loadedScenes.Clear();
            activeScene = null;
        }
        var scene = new Scene(name, ++_nextSceneHandle);
        loadedScenes.Add(scene);
        activeScene ??= scene;
        if (mode == LoadSceneMode.Single)
        {
            activeScene = scene;
        }
        BuildScene(scene, SceneManager.GetBuilder(name));
        SceneManager.RaiseSceneLoaded(scene, mode);
    }

    /// <summary>Runs a builder as if the scene came from a file: fields are set before any Awake.</summary>
    internal static void BuildScene(Scene scene, Action<Scene> builder)
    {
        var previous = activeScene;
        activeScene = scene;
        _deferActivation++;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Debug.LogError($"Building scene \"{scene.name}\" failed; what was built so far stays.");
            Debug.LogException(e);
        }
        finally
        {
            _deferActivation--;
        }
        if (previous is not null && previous.isLoaded && previous != scene && !loadedScenes.Contains(scene))
        {
            activeScene = previous;
        }
        foreach (var root in scene.roots.ToArray())
        {
            RefreshActivation(root);
        }
        // Objects the builder kept across loads have left the scene's roots but still wait for their Awake.
        foreach (var root in dontDestroyScene?.roots.ToArray() ?? [])
        {
            RefreshActivation(root);
        }
    }

    internal static void KeepAcrossLoads(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.isTemplate)
        {
            Debug.LogError($"{root.name} is a template; only objects in a scene can be kept across loads.");
            return;
        }
        dontDestroyScene ??= new Scene("DontDestroyOnLoad", ++_nextSceneHandle);
        dontDestroyScene.isLoaded = true;
        if (root.scene == dontDestroyScene)
        {
            return;
        }
        root.scene?.roots.Remove(root);
        dontDestroyScene.AddRoot(root);
        SetSceneRecursive(root.transform, dontDestroyScene);
    }

    private static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.gameObject.scene = scene;
        foreach (var child in t.children)
        {
            SetSceneRecursive(child, scene);
        }
    }

    // ----- lookups -----

    /// <summary>Visits active objects depth-first over the loaded scenes, then the kept ones; stop by returning false.</summary>
    internal static void VisitActiveObjects(Func<GameObject, bool> visit)
    {
        foreach (var scene in loadedScenes)
        {
            if (!VisitRoots(scene, visit))
            {
                return;
            }
        }
        if (dontDestroyScene is not null)
        {
            VisitRoots(dontDestroyScene, visit);
        }
    }

    private static bool VisitRoots(Scene scene, Func<GameObject, bool> visit)
    {
        foreach (var root in scene.roots.ToArray())
        {
            if (!VisitTree(root, visit))
            {
                return false;
            }
        }
        return true;
    }

    private static bool VisitTree(GameObject go, Func<GameObject, bool> visit)
    {
        if (!go.activeInHierarchy || go.isDestroyed)
        {
            return true;
        }
        if (!visit(go))
        {
            return false;
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!VisitTree(children[i].gameObject, visit))
            {
                return false;
            }
        }
        return true;
    }

    internal static T? FindObjectOfType<T>() where T : class
    {
        T? result = null;
        VisitActiveObjects(go =>
        {
            result = go.GetComponent<T>();
            return result is null;
        });
        return result;
    }

    internal static T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        VisitActiveObjects(go =>
        {
            go.CollectComponents(found);
            return true;
        });
        return [.. found];
    }

    // ----- coroutines -----

    internal static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (!owner || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine not started: {owner.name} is inactive or destroyed.");
            coroutine.Stop();
            return coroutine;
        }
        if (coroutine.Step())
        {
            (owner.coroutines ??= []).Add(coroutine);
            Coroutines.Add(coroutine);
        }
        return coroutine;
    }

    internal static void StopCoroutines(Behaviour b)
    {
        if (b.coroutines is null)
        {
            return;
        }
        foreach (var c in b.coroutines)
        {
            c.Stop();
        }
        b.coroutines.Clear();
    }

    private static void StepCoroutines()
    {
        if (Coroutines.Count == 0)
        {
            return;
        }
        var batch = Coroutines.ToArray();
        foreach (var c in batch)
        {
            if (!c.isDone && (c.owner.isDestroyed || !c.owner.gameObject.activeInHierarchy))
            {
                c.Stop();
            }
            if (!c.isDone)
            {
                c.Step();
            }
        }
        Coroutines.RemoveAll(static c => c.isDone);
        foreach (var c in batch)
        {
            if (c.isDone)
            {
                c.owner.coroutines?.Remove(c);
            }
        }
    }

    // ----- application -----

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

    // ----- plumbing -----

    /// <summary>Raised when a new host starts from nothing; engine modules drop their state here.</summary>
    internal static event Action? Resetting;

    /// <summary>Forgets every object and scene (a new host starts from nothing). Hooks stay subscribed.</summary>
    internal static void Reset()
    {
        Guard(Resetting);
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
