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
}
