using System.Collections;
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.ui;

/// <summary>
/// Takes scene changes: remembers the target, shows the loading scene, and once that is up waits
/// <see cref="LoadingWaitingTime"/> seconds of game time before loading the target. Only the kept
/// controller ever sees the loading scene arrive, so a run holds exactly one (see <see cref="CreateKept"/>).
/// </summary>
public class SceneController : Behaviour
{
    public const float DefaultWaitingTime = 1.5f;

    public float LoadingWaitingTime = DefaultWaitingTime;

    public string CurrentScene = "";

    private Coroutine? _waiting;
    private bool _listening;

    /// <summary>Makes the kept object that carries the run's controller, or returns the controller already running.</summary>
    public static SceneController CreateKept(float loadingWaitingTime = DefaultWaitingTime)
    {
        if (FindObjectOfType<SceneController>() is { } running)
        {
            return running;
        }
        var holder = new GameObject("Scene Controller");
        holder.AddComponent<DontDestroyOnLoad>();
        var controller = holder.AddComponent<SceneController>();
        controller.LoadingWaitingTime = loadingWaitingTime;
        return controller;
    }

    protected override void Awake()
    {
        // A controller built into a later scene would take requests (lookups see loaded scenes before
        // kept objects) and then die with its scene before the wait ends; the oldest one stays in charge.
        foreach (var other in FindObjectsOfType<SceneController>())
        {
            if (other != this && other.instanceId < instanceId)
            {
                Debug.LogWarning($"A second scene controller on \"{gameObject.name}\" is removed; the one on \"{other.gameObject.name}\" keeps taking scene changes.");
                Destroy(this);
                return;
            }
        }
    }

    protected override void Start()
    {
        if (!_listening)
        {
            _listening = true;
            SceneManager.sceneLoaded += OnSceneLoaded;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _listening = false;
        }
    }

    public void LoadScene(string sceneName)
    {
        CurrentScene = sceneName;
        SceneManager.LoadScene(LoadingScene());
    }

    /// <summary>
    /// The record's loading scene, or the built-in one when the record names no scene there is (a
    /// damaged or hand-edited save); the record is mended so that the bad name is not saved again.
    /// </summary>
    private static string LoadingScene()
    {
        var stored = CGData.Data.LoadingSceneName;
        if (!string.IsNullOrEmpty(stored) && SceneManager.HasScene(stored))
        {
            return stored;
        }
        var builtIn = CGSubData.DefaultLoadingSceneName;
        if (stored == builtIn || !SceneManager.HasScene(builtIn))
        {
            return stored ?? builtIn;
        }
        Debug.LogWarning($"The game record names \"{stored}\" as the loading scene, which is no scene of this game; \"{builtIn}\" is used instead.");
        CGData.Data.LoadingSceneName = builtIn;
        return builtIn;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != LoadingScene() || !this)
        {
            return;
        }
        // A request made while one is pending shows the loading scene again; its wait starts over
        // so that the target is loaded once, not once per request.
        if (_waiting is not null)
        {
            StopCoroutine(_waiting);
        }
        _waiting = StartCoroutine(LoadactualScene());
    }

    private IEnumerator LoadactualScene()
    {
        yield return new WaitForSeconds(LoadingWaitingTime);
        _waiting = null;
        SceneManager.LoadScene(CurrentScene);
    }
}
