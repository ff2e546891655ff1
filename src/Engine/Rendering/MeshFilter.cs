namespace Khiaban.Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _sharedMesh;

    /// <summary>The mesh asset, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh ? _sharedMesh : null;
        set => _sharedMesh = value;
    }

    /// <summary>This object's own copy of the mesh, made on first use; editing it changes no other object.</summary>
    public Mesh? mesh
    {
        get
        {
            var shared = sharedMesh;
            if (shared is null)
            {
                return null;
            }
            if (!ReferenceEquals(shared.instanceOwner, this))
            {
                shared = OwnCopy(shared);
                shared.name = _sharedMesh!.name + " Instance";
            }
            return shared;
        }
        set => _sharedMesh = value;
    }

    internal override void EngineAwake()
    {
        // A copy made by Instantiate takes its own copy of the original's private mesh.
        if (_sharedMesh is { } m && m.instanceOwner is not null && !ReferenceEquals(m.instanceOwner, this))
        {
            OwnCopy(m).name = m.name;
        }
    }

    private Mesh OwnCopy(Mesh shared)
    {
        var copy = (Mesh)shared.CloneAsset();
        copy.instanceOwner = this;
        _sharedMesh = copy;
        return copy;
    }
}
