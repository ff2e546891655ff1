using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Base of everything the engine owns (objects, components, assets). A destroyed object compares
/// equal to null and is false as a condition, so game code can test references the usual way.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    private string _name = "";

    protected EngineObject()
    {
        instanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique per object for the life of the process.</summary>
    public int instanceId { get; }

    /// <summary>True once the engine has destroyed the object.</summary>
    internal bool isDestroyed { get; set; }

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAlive = a is not null && !a.isDestroyed;
        var bAlive = b is not null && !b.isDestroyed;
        if (!aAlive || !bAlive)
        {
            return aAlive == bAlive;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && isDestroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Copies an asset (materials, meshes); objects and components go through the hierarchy copy.</summary>
    internal virtual EngineObject CloneAsset() => throw new NotSupportedException($"{GetType().Name} cannot be copied.");

    /// <summary>
    /// Copies an object with its children and components, or a component's whole object (returning the
    /// copied component). The copy is placed at the root of the active scene.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => InstantiateAt(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        InstantiateAt(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        InstantiateAt(original, null, position, rotation, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        InstantiateAt(original, parent, position, rotation, true);

    /// <summary>Destroys the object or component at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is not null)
        {
            Runtime.Destroy(obj, delay);
        }
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj)
        {
            Runtime.DestroyImmediate(obj!);
        }
    }

    /// <summary>Keeps the object's root alive through later scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                Runtime.KeepAcrossLoads(go);
                break;
            case Component c:
                Runtime.KeepAcrossLoads(c.gameObject);
                break;
            default:
                Debug.LogError($"DontDestroyOnLoad needs an object or a component, not {target.GetType().Name}.");
                break;
        }
    }

    /// <summary>The first component of the type on an active object, in hierarchy order over the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => Runtime.FindObjectsOfType<T>();

    private static T InstantiateAt<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original)
        {
            throw new ArgumentException("The object to copy has been destroyed.", nameof(original));
        }
        switch (original)
        {
            case GameObject go:
                {
                    var (copy, _) = ObjectCloner.Clone(go);
                    ObjectCloner.Place(copy, parent, position, rotation, worldPositionStays);
                    return (T)(EngineObject)copy;
                }
            case Component c:
                {
                    var (copy, map) = ObjectCloner.Clone(c.gameObject);
                    ObjectCloner.Place(copy, parent, position, rotation, worldPositionStays);
                    return (T)map[c];
                }
            default:
                return (T)original.CloneAsset();
        }
    }
}
