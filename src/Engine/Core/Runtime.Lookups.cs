
/*
 * Finds objects by walking the hierarchy, with no index kept, so a full search costs time in
 * proportion to the objects visited. VisitActiveObjects goes through the scene roots and VisitTree
 * takes a parent before its children; a false from the visitor travels back up through the levels
 * and ends the walk. The two finders, and the focus and quit messages, are visitors on top of it.
 */
namespace Khiaban.Engine;

/// <summary>Scene-wide searches over active objects, in hierarchy order.</summary>
internal static partial class Runtime
{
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
        // True means carry on with the siblings: an inactive object is skipped with its subtree,
        // and the search does not end.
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
            // Overwritten for each object until the first non-null one ends the walk, so null
            // comes back only if nothing matched.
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
}
