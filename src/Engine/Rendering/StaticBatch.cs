using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Collects placed meshes that never move and builds them into a few large ones: one per material,
/// layer and shadow setting in each cell of a grid over X and Z, so the renderer draws a city block
/// in a handful of calls and can still leave out cells behind the camera. No merged mesh passes
/// 65,535 vertices (16-bit indices); a crowded cell gets several. The city generator can add its
/// buildings here directly, with no object per building; <see cref="StaticBatcher"/> does the same
/// for renderers already in a scene. Inside a merged mesh the pieces are ordered by a finer grid
/// and each of its squares becomes a <see cref="MeshChunk"/>, so a renderer can leave out what is
/// out of view and draw the rest nearest first.
/// </summary>
public sealed class StaticBatch
{
    public const float DefaultCellSize = 100f;

    /// <summary>Chunks along each side of a cell.</summary>
    public const int ChunksPerSide = 4;

    private readonly List<Piece> _pieces = [];
    private readonly Dictionary<GroupKey, (int Vertices, int Indices)> _sizes = [];
    private readonly List<GroupKey> _order = [];
    private int _largest;

    private readonly record struct GroupKey(int CellX, int CellZ, Material Material, int Layer, ShadowCastingMode Shadows, bool ReceiveShadows);

    private readonly record struct Piece(Mesh Mesh, int SubMesh, Matrix4x4 Placement, GroupKey Key, int Chunk, Bounds Bounds, float Reach);

    public StaticBatch(float cellSize = DefaultCellSize)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
        {
            Debug.LogError($"StaticBatch: cell size {cellSize} refused; using {DefaultCellSize} m.");
            cellSize = DefaultCellSize;
        }
        this.cellSize = cellSize;
    }

    public float cellSize { get; }

    /// <summary>Sub-meshes added so far.</summary>
    public int pieceCount => _pieces.Count;

    /// <summary>Adds every sub-mesh of a mesh, drawn with one material out to <paramref name="reach"/> of the camera's far plane (see <see cref="MeshChunk"/>).</summary>
    public bool Add(Mesh mesh, Matrix4x4 placement, Material material, int layer = 0, ShadowCastingMode shadows = ShadowCastingMode.On, bool receiveShadows = true,
        float reach = 1f)
    {
        if (mesh is null || !mesh)
        {
            Debug.LogError("StaticBatch.Add: the mesh is missing or destroyed.");
            return false;
        }
        var materials = new Material?[mesh.subMeshCount];
        Array.Fill(materials, material);
        return Add(mesh, placement, materials, layer, shadows, receiveShadows, reach);
    }

    /// <summary>
    /// Adds a mesh with a material per sub-mesh, as a renderer draws it: a sub-mesh without a material
    /// is not drawn, so it is left out. False when nothing of it was added.
    /// </summary>
    public bool Add(Mesh mesh, Matrix4x4 placement, Material?[] materials, int layer = 0, ShadowCastingMode shadows = ShadowCastingMode.On, bool receiveShadows = true,
        float reach = 1f)
    {
        if (!(reach > 0f))
        {
            Debug.LogError($"StaticBatch.Add: a reach of {reach} refused; {mesh?.name} is drawn out to the far plane.");
            reach = 1f;
        }
        if (mesh is null || !mesh || materials is null)
        {
            Debug.LogError("StaticBatch.Add: the mesh or its materials are missing.");
            return false;
        }
        if (mesh.vertexCount == 0)
        {
            return false;
        }
        if (!float.IsFinite(placement.GetDeterminant()) || MathF.Abs(placement.GetDeterminant()) < 1e-20f)
        {
            Debug.LogError($"StaticBatch.Add: {mesh.name} has a placement that squashes it flat or is not a number; it was left out.");
            return false;
        }
        var placed = mesh.bounds.Transformed(placement);
        var center = placed.center;
        var cellX = (int)MathF.Floor(center.X / cellSize);
        var cellZ = (int)MathF.Floor(center.Z / cellSize);
        var chunkSize = cellSize / ChunksPerSide;
        var chunk = Math.Clamp((int)MathF.Floor(center.X / chunkSize) - cellX * ChunksPerSide, 0, ChunksPerSide - 1) * ChunksPerSide
            + Math.Clamp((int)MathF.Floor(center.Z / chunkSize) - cellZ * ChunksPerSide, 0, ChunksPerSide - 1);
        var added = false;
        for (var s = 0; s < Math.Min(mesh.subMeshCount, materials.Length); s++)
        {
            var material = materials[s];
            var indices = mesh.GetIndexCount(s);
            if (material is null || !material || indices == 0)
            {
                continue;
            }
            var key = new GroupKey(cellX, cellZ, material, layer, shadows, receiveShadows);
            if (!_sizes.TryGetValue(key, out var size))
            {
                _order.Add(key);
            }
            var vertices = mesh.subMeshCount == 1 ? mesh.vertexCount : Math.Min(mesh.vertexCount, indices);
            _sizes[key] = (size.Vertices + vertices, size.Indices + indices);
            _pieces.Add(new Piece(mesh, s, placement, key, chunk, placed, reach));
            _largest = Math.Max(_largest, mesh.vertexCount);
            added = true;
        }
        return added;
    }

    /// <summary>
    /// Builds the merged meshes, each on a new object under <paramref name="parent"/> (placements are
    /// in the parent's space), frozen and marked static. Returns their renderers; the batch is empty
    /// afterwards.
    /// </summary>
    public MeshRenderer[] Build(GameObject parent)
    {
        if (parent is null || !parent)
        {
            Debug.LogError("StaticBatch.Build: the parent object is missing or destroyed.");
            return [];
        }
        var builders = new Dictionary<GroupKey, MeshBuilder>(_order.Count);
        foreach (var key in _order)
        {
            var builder = new MeshBuilder();
            var (vertices, indices) = _sizes[key];
            builder.Reserve(vertices, indices, 0);
            builders[key] = builder;
        }
        var remap = new int[_largest];
        // Pieces of a chunk go in one after another (in the order they came), so each chunk is one run of indices.
        var ordered = _pieces.Select(static (p, i) => (Piece: p, Index: i)).OrderBy(static p => p.Piece.Chunk).ThenBy(static p => p.Piece.Reach).ThenBy(static p => p.Index);
        var runs = new Dictionary<GroupKey, List<(int Indices, Bounds Bounds, float Reach)>>(_order.Count);
        var lastChunk = new Dictionary<GroupKey, (int Chunk, float Reach)>(_order.Count);
        foreach (var (piece, _) in ordered)
        {
            var builder = builders[piece.Key];
            var before = builder.indexCount;
            builder.AppendSubMesh(piece.Mesh, piece.SubMesh, piece.Placement, 0, remap);
            var added = builder.indexCount - before;
            if (!runs.TryGetValue(piece.Key, out var list))
            {
                runs[piece.Key] = list = [];
            }
            if (lastChunk.TryGetValue(piece.Key, out var last) && last == (piece.Chunk, piece.Reach))
            {
                var (indices, bounds, distance) = list[^1];
                bounds.Encapsulate(piece.Bounds);
                list[^1] = (indices + added, bounds, distance);
            }
            else
            {
                list.Add((added, piece.Bounds, piece.Reach));
                lastChunk[piece.Key] = (piece.Chunk, piece.Reach);
            }
        }
        var created = new List<MeshRenderer>();
        foreach (var key in _order)
        {
            var meshes = builders[key].ToMeshes($"Batch {key.CellX},{key.CellZ} {key.Material.name}");
            var first = 0;
            foreach (var mesh in meshes)
            {
                var count = mesh.GetIndexCount(0);
                mesh.SetChunks(Slice(runs.GetValueOrDefault(key) ?? [], first, count));
                first += count;
                mesh.UploadMeshData(true);
                var go = new GameObject(mesh.name, parent.transform) { layer = key.Layer };
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMaterial = key.Material;
                r.shadowCastingMode = key.Shadows;
                r.receiveShadows = key.ReceiveShadows;
                r.isStatic = true;
                r.isBatch = true;
                created.Add(r);
            }
        }
        _pieces.Clear();
        _sizes.Clear();
        _order.Clear();
        _largest = 0;
        return [.. created];
    }

    // A merged mesh too big for 16-bit indices is cut into several, triangles kept in order: each
    // mesh takes the part of every run that falls into its own indices.
    private static MeshChunk[] Slice(List<(int Indices, Bounds Bounds, float Reach)> runs, int first, int count)
    {
        var result = new List<MeshChunk>();
        var at = 0;
        foreach (var (indices, bounds, distance) in runs)
        {
            var start = Math.Max(at, first);
            var end = Math.Min(at + indices, first + count);
            if (end > start)
            {
                result.Add(new MeshChunk(start - first, end - start, bounds, distance));
            }
            at += indices;
        }
        return [.. result];
    }
}
