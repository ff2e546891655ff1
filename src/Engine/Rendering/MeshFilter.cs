namespace Khiaban.Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _sharedMesh;

    private Mesh? _ownMesh;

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
            if (!ReferenceEquals(shared, _ownMesh))
            {
                var copy = (Mesh)shared.CloneAsset();
                copy.name = shared.name + " Instance";
                _ownMesh = copy;
                _sharedMesh = copy;
            }
            return _ownMesh;
        }
        set
        {
            _sharedMesh = value;
            _ownMesh = value;
        }
    }
}
