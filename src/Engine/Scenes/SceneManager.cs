namespace Khiaban.Engine;

/// <summary>
/// Scenes are built by code: each name has a builder that creates the scene's objects. Loading
/// happens at the end of the frame, replacing the loaded scenes (objects kept with
/// <see cref="EngineObject.DontDestroyOnLoad"/> survive), then <see cref="sceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene is built and its objects awoken, before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static void RegisterScene(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool HasScene(string name) => Builders.ContainsKey(name);

    public static IReadOnlyCollection<string> registeredScenes => Builders.Keys;

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene \"{name}\" cannot be loaded: no scene has that name. Scenes: {string.Join(", ", Builders.Keys)}.");
            return;
        }
        Runtime.RequestSceneLoad(name, mode);
    }

    public static Scene GetActiveScene() => Runtime.activeScene ?? Runtime.EnsureActiveScene();

    public static int sceneCount => Runtime.loadedScenes.Count;

    public static Scene GetSceneAt(int index) => Runtime.loadedScenes[index];

    internal static Action<Scene> GetBuilder(string name) => Builders[name];

    internal static void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (sceneLoaded is null)
        {
            return;
        }
        foreach (var listener in sceneLoaded.GetInvocationList())
        {
            try
            {
                ((Action<Scene, LoadSceneMode>)listener)(scene, mode);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetForHost(bool keepBuilders)
    {
        sceneLoaded = null;
        if (!keepBuilders)
        {
            Builders.Clear();
        }
    }
}
