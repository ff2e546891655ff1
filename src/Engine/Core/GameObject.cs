namespace Khiaban.Engine;

/// <summary>
/// An object in a scene: a transform plus components. An object created under no scene (see
/// <see cref="CreateTemplate"/>) is a template: it never runs and is only copied with Instantiate.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;
    private string _tag = Untagged;

    public const string Untagged = "Untagged";

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null, Runtime.sceneForNewObjects)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (in the parent's scene, or a template when the parent is one).</summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent, parent is null ? Runtime.sceneForNewObjects : parent.gameObject.scene)
    {
    }

    private GameObject(string name, Transform? parent, Scene? owningScene)
    {
        this.name = name;
        transform = new Transform();
        AttachComponent(transform);
        activeSelf = true;
        if (parent is not null)
        {
            transform.SetParentInternal(parent, false);
        }
        else
        {
            owningScene?.AddRoot(this);
        }
        scene = owningScene;
        Runtime.RefreshActivation(this);
    }

    /// <summary>Creates a template object: outside every scene, never updated, copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null);

    public Transform transform { get; private set; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? scene { get; internal set; }

    public bool isTemplate => scene is null;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }
            _layer = value;
        }
    }

    public bool activeSelf { get; private set; }

    /// <summary>Destroy was asked for; it happens at the end of the frame.</summary>
    internal bool destroyPending { get; set; }

    /// <summary>True when this object and all its parents are active and it lives in a loaded scene.</summary>
    public bool activeInHierarchy { get; internal set; }

    internal IReadOnlyList<Component> components => _components;

    public bool CompareTag(string tagName) => _tag == tagName;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        Runtime.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return [.. found];
    }

    /// <summary>Depth-first from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
            {
                continue;
            }
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag, in hierarchy order over the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        GameObject? result = null;
        Runtime.VisitActiveObjects(go =>
        {
            if (go.CompareTag(tag))
            {
                result = go;
                return false;
            }
            return true;
        });
        return result;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        Runtime.VisitActiveObjects(go =>
        {
            if (go.CompareTag(tag))
            {
                found.Add(go);
            }
            return true;
        });
        return [.. found];
    }

    /// <summary>The first active object with the name, over the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        GameObject? result = null;
        Runtime.VisitActiveObjects(go =>
        {
            if (go.name == name)
            {
                result = go;
                return false;
            }
            return true;
        });
        return result;
    }

    internal void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                into.Add(t);
            }
        }
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        CollectComponents(into);
        foreach (var child in transform.children)
        {
            child.gameObject.CollectInChildren(into, includeInactive);
        }
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private Component ReplaceTransform(Type type)
    {
        if (transform.GetType() == type)
        {
            return transform;
        }
        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.Attach(this);
        replacement.TakeOver(transform);
        _components[0] = replacement;
        transform.isDestroyed = true;
        transform = replacement;
        return replacement;
    }
}
