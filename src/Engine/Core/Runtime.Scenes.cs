
/*
 * Replaces or adds scenes at the end of a frame and moves objects into a scene that outlives
 * loads. A request waits in _pendingLoad until EndOfFrame calls LoadNow, which clears the old
 * scenes for a Single load, registers the new one and has BuildScene fill it. Activation is held
 * back during the builder and then run root by root, and RaiseSceneLoaded follows once that is
 * done.
 */
namespace Khiaban.Engine;

/// <summary>Scene loads, scene building and objects kept across loads.</summary>
internal static partial class Runtime
{
    /// <summary>
    /// One slot only: a second request before the end of the frame replaces the first.
    /// </summary>
    internal static void RequestSceneLoad(string name, LoadSceneMode mode) => _pendingLoad = (name, mode);

    private static void LoadNow(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Kept objects sit in dontDestroyScene, which is not in loadedScenes, so they survive
            // this loop.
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
        // A counter rather than a flag, so the end of a nested build does not switch activation
        // back on for the outer one.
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
        // A scene listed in loadedScenes stays active after its build; one built outside the list
        // gives the place back to a previous scene that is still loaded.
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
        // The whole tree moves even when a child is passed, since a scene lists roots.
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
}
