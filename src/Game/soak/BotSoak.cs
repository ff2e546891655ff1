using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
using Khiaban.Packages.Traffic;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Game.soak;

/// <summary>
/// A bot that plays the whole game on a headless host for a span of game time, choosing what to do
/// next with a seeded random policy: the garage's purchases and customisation, the city's driving,
/// races, time races, checkpoints, coins and fuel, respawns, pauses, focus losses and scene changes.
/// It keeps what a long run shows of the game's health: exceptions and error lines, a ledger of the
/// wallet from the log, and samples of the heap, the scene's objects and the GPU's meshes and textures.
/// The policy's choices repeat for a seed; what the cars do need not, so nothing here counts on a
/// particular trajectory.
/// </summary>
public sealed partial class BotSoak
{
    /// <summary>Game time between two samples of the free-roaming city.</summary>
    public const double SampleEvery = 30;

    /// <summary>Game time between two looks at what the scene shows, for the GPU model.</summary>
    public const double SeeEvery = 10;

    private const int KeptLines = 20;

    private readonly HeadlessHost _host;
    private readonly System.Random _random;
    private readonly int _seed;
    private readonly ScriptLanguage _language = GameScript.CreateLanguage();
    private readonly GpuResidency _gpu = new();
    private readonly List<SoakSample> _samples = [];
    private readonly List<string> _exceptions = [];
    private readonly List<string> _errors = [];
    private readonly Dictionary<string, (int Tried, int Done)> _actions = new(StringComparer.Ordinal);
    private int _exceptionCount;
    private int _errorCount;
    private int _startFrame;
    private double _budget;
    private double _nextSample;
    private double _nextSee;
    private int _blockedClicks;
    private string _why = "";
    private long _cityTicks;
    private int _cityFrames;
    private int _sceneHandle = -1;
    private double _sceneSince;
    private readonly SortedDictionary<string, int> _misses = new(StringComparer.Ordinal);

    /// <param name="host">A host with the game's scenes registered and the game's state reset, on a data folder of its own.</param>
    public BotSoak(HeadlessHost host, int seed)
    {
        (_host, _seed, _random) = (host, seed, new System.Random(seed));
    }

    /// <summary>Seconds of game time played so far: frames at the host's fixed frame time, pauses included.</summary>
    public double gameSeconds => (Time.frameCount - _startFrame) * (double)_host.frameTime;

    private bool timeUp => gameSeconds >= _budget;

    /// <summary>Plays from the splash screen for <paramref name="seconds"/> of game time and reports.</summary>
    public SoakReport Run(double seconds, double settleSeconds)
    {
        _budget = seconds;
        _startFrame = Time.frameCount;
        _nextSample = settleSeconds > 0 ? Math.Min(SampleEvery, settleSeconds) : SampleEvery;
        _host.SetScreenSize(1280, 720);
        _host.KeepLinks();
        Debug.MessageLogged += OnLog;
        var wall = Stopwatch.StartNew();
        using var ledger = new WalletLedger(CGData.Data.Money, CGData.Data.Score);
        try
        {
            PlayFromSplash();
            while (!timeUp && !Application.isQuitting)
            {
                var frame = Time.frameCount;
                try
                {
                    Next();
                    if (Time.frameCount == frame)
                    {
                        // An action that found nothing to do still lets the game go on.
                        Step();
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Out of the frame itself: what the engine did not catch. Note it and start the run over from the garage.
                    Note(_exceptions, ref _exceptionCount, e.ToString());
                    ReleaseInput();
                    _host.LoadScene(GarageScene.Name);
                }
            }
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            ReleaseInput();
        }
        return new SoakReport
        {
            seed = _seed,
            gameSeconds = gameSeconds,
            wallSeconds = wall.Elapsed.TotalSeconds,
            cityGameSeconds = _cityFrames * (double)_host.frameTime,
            cityWallSeconds = _cityTicks / (double)Stopwatch.Frequency,
            settleSeconds = settleSeconds,
            exceptions = [.. _exceptions.Take(KeptLines), .. Enumerable.Repeat("(more)", Math.Min(1, _exceptionCount - _exceptions.Count))],
            errors = ErrorList(),
            ledger = ledger,
            money = CGData.Data.Money,
            score = CGData.Data.Score,
            samples = [.. _samples],
            actions = new Dictionary<string, (int, int)>(_actions),
            blockedClicks = _blockedClicks,
            linksOpened = _host.openedLinks.Count,
            mostHeld = [.. _gpu.MostHeld(6)],
            misses = new SortedDictionary<string, int>(_misses, StringComparer.Ordinal),
        };
    }

    private List<string> ErrorList()
    {
        var list = new List<string>(_errors);
        for (var i = list.Count; i < _errorCount; i++)
        {
            list.Add("(not kept)");
        }
        return list;
    }

    private static string ActiveScene => SceneManager.GetActiveScene().name;

    private void PlayFromSplash()
    {
        _host.LoadScene(SplashScene.Name);
        StepUntil(() => ActiveScene == GarageScene.Name, 20);
    }

    /// <summary>One thing to do, chosen for where the game is.</summary>
    private void Next()
    {
        switch (ActiveScene)
        {
            case GarageScene.Name:
                InGarage();
                break;
            case CityScene.Name:
                InCity();
                break;
            default:
                // Splash and loading pass by themselves.
                if (!StepUntil(() => ActiveScene is GarageScene.Name or CityScene.Name, 20))
                {
                    Count("stuck scene " + ActiveScene, false);
                    _host.LoadScene(GarageScene.Name);
                }
                break;
        }
    }

    private void Count(string action, bool done)
    {
        var (tried, finished) = _actions.GetValueOrDefault(action);
        _actions[action] = (tried + 1, finished + (done ? 1 : 0));
        if (!done)
        {
            var key = $"{action}: {(_why.Length > 0 ? _why : "did not start")}";
            _misses[key] = _misses.GetValueOrDefault(key) + 1;
        }
        _why = "";
    }

    /// <summary>Steps frames, looking at the scene and sampling on the way; false once the soak's time is up.</summary>
    private bool Step(int frames = 1)
    {
        for (var i = 0; i < frames && !timeUp; i++)
        {
            var inCity = SceneManager.GetActiveScene().name == CityScene.Name;
            var before = Stopwatch.GetTimestamp();
            _host.Step();
            if (inCity)
            {
                _cityTicks += Stopwatch.GetTimestamp() - before;
                _cityFrames++;
            }
            SampleIfDue();
            if (gameSeconds >= _nextSee)
            {
                _nextSee = gameSeconds + SeeEvery;
                Look(null);
            }
        }
        return !timeUp;
    }

    private bool StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Round(seconds / _host.frameTime)));

    /// <summary>Steps until the condition holds; false if it did not within the seconds or the soak's time ran out.</summary>
    private bool StepUntil(Func<bool> condition, double seconds)
    {
        var end = gameSeconds + seconds;
        while (!condition())
        {
            if (gameSeconds >= end || !Step())
            {
                return condition();
            }
        }
        return true;
    }

    /// <summary>Walks every object of the loaded scenes and the kept ones: counts them, and shows the GPU model what is drawn.</summary>
    private void Look(List<int>? counts)
    {
        var objects = 0;
        var components = 0;
        var pooled = 0;
        var scenes = new HashSet<Scene>();
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            scenes.Add(SceneManager.GetSceneAt(i));
        }
        if (EngineObject.FindObjectOfType<SaveController>()?.gameObject.scene is { } kept)
        {
            scenes.Add(kept);
        }
        foreach (var scene in scenes)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                Walk(root.transform);
            }
        }
        _gpu.EndFrame();
        counts?.AddRange([objects, components, pooled]);

        void Walk(Transform t, bool inPool = false)
        {
            var go = t.gameObject;
            // A traffic car off the road waits in its pool, which holds at most a roadful of each model.
            inPool |= !go.activeSelf && go.GetComponent<TrafficCar>() is not null;
            if (inPool)
            {
                pooled++;
            }
            else
            {
                objects++;
                if (counts is not null)
                {
                    components += go.GetComponents<Component>().Length;
                }
            }
            if (go.activeInHierarchy)
            {
                _gpu.See(go);
            }
            for (var i = 0; i < t.childCount; i++)
            {
                Walk(t.GetChild(i), inPool);
            }
        }
    }

    /// <summary>A sample, taken only in the same state each time (the city, free to roam) so that samples compare.</summary>
    private void SampleIfDue()
    {
        var scene = SceneManager.GetActiveScene();
        if (scene.handle != _sceneHandle)
        {
            (_sceneHandle, _sceneSince) = (scene.handle, gameSeconds);
        }
        // Not in a scene's first half minute either: the old scene's uploads are still going, the traffic still coming.
        if (gameSeconds < _nextSample || scene.name != CityScene.Name || gameSeconds - _sceneSince < 30 || Time.timeScale == 0f
            || EngineObject.FindObjectOfType<missions.RaceStarter>() is { CurrentTrack: not null }
            || (EngineObject.FindObjectOfType<missions.TimeRace>() is { } race && Running(race)))
        {
            return;
        }
        _nextSample = gameSeconds + SampleEvery;
        var counts = new List<int>(3);
        Look(counts);
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        _samples.Add(new SoakSample(gameSeconds, heap, counts[0], counts[1], _gpu.meshes, _gpu.textures, counts[2]));
    }

    private void OnLog(LogType type, string message)
    {
        if (type == LogType.Exception)
        {
            Note(_exceptions, ref _exceptionCount, message);
        }
        else if (type == LogType.Error)
        {
            Note(_errors, ref _errorCount, message);
        }
    }

    private static void Note(List<string> list, ref int count, string message)
    {
        count++;
        if (list.Count < KeptLines)
        {
            list.Add(message);
        }
    }

    /// <summary>Clicks a UI object as a player would; false when it is not shown or something covers it.</summary>
    private bool Click(GameObject? target)
    {
        if (target is null || !target || !target.activeInHierarchy)
        {
            return false;
        }
        if (target.GetComponent<Selectable>() is { interactable: false })
        {
            return false;
        }
        try
        {
            _host.Click(target);
            return true;
        }
        catch (InvalidOperationException)
        {
            _blockedClicks++;
            return false;
        }
    }

    private bool Click(string name) => Click(GameObject.Find(name));

    /// <summary>The active object of this name anywhere under <paramref name="root"/>: a panel's button.</summary>
    private static GameObject? Under(Component? root, string name) =>
        root is null || !root ? null : root.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == name)?.gameObject;

    private static GameObject? Under(GameObject? root, string name) => Under(root?.transform, name);

    private static GameObject? Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true } go ? go : null;

    /// <summary>Plays a few lines of the play-script language: keys and the gamepad through the game's own bindings.</summary>
    private void Play(params string[] lines)
    {
        var failure = _host.Play(_language.Parse(lines, "soak"), _language, maxFrames: 20_000);
        if (failure is not null)
        {
            Count("script failed", false);
        }
    }

    private void ReleaseInput()
    {
        foreach (var key in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.LeftShift, KeyCode.Mouse0 })
        {
            _host.SetKey(key, false);
        }
    }

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    private double Between(double low, double high) => low + _random.NextDouble() * (high - low);
}
