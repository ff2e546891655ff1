namespace Khiaban.Engine;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>, sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn, from the object's filter.</summary>
    public Mesh? sharedMesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = sharedMesh;
            return mesh is null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>Made by the static batcher; never merged again.</summary>
    [SerializeField]
    private bool _isBatch;

    internal bool isBatch
    {
        get => _isBatch;
        set => _isBatch = value;
    }

    /// <summary>The mesh's own-space bounds.</summary>
    public Bounds localBounds => sharedMesh?.bounds ?? default;
}
