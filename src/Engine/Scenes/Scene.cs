namespace Khiaban.Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    public string name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int handle { get; }

    public bool isLoaded { get; internal set; } = true;

    internal List<GameObject> roots { get; } = [];

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => [.. roots];

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    public override string ToString() => name;
}
