using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Merges meshes that never move into a few large ones: one per material, layer and shadow setting
/// in each cell of a grid over X and Z, so the renderer draws a city block in a handful of calls and
/// can still leave out the cells behind the camera. Each merged mesh holds at most 65,535 vertices
/// (16-bit indices); a cell with more gets several. The merged geometry is in the root's space, so
/// the batches hang under the root; the original renderers are switched off (their objects, filters
/// and colliders stay).
/// </summary>
public static class StaticBatcher
{
    public const float DefaultCellSize = 100f;

    private readonly record struct GroupKey(int CellX, int CellZ, Material Material, int Layer, ShadowCastingMode Shadows, bool ReceiveShadows);

    /// <summary>Merges every enabled mesh renderer under <paramref name="root"/> (active objects only); returns the new renderers.</summary>
    public static MeshRenderer[] Combine(GameObject root, float cellSize = DefaultCellSize)
    {
        if (root is null || !root)
        {
            Debug.LogError("StaticBatcher.Combine: the root object is missing or destroyed.");
            return [];
        }
        return Combine(root.GetComponentsInChildren<MeshRenderer>(), root, cellSize);
    }

    /// <summary>Merges the given renderers; the batches are placed under <paramref name="root"/>.</summary>
    public static MeshRenderer[] Combine(IEnumerable<MeshRenderer> renderers, GameObject root, float cellSize = DefaultCellSize)
    {
        if (root is null || !root || renderers is null)
        {
            Debug.LogError("StaticBatcher.Combine: the root object or the renderers are missing.");
            return [];
        }
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
        {
            Debug.LogError($"StaticBatcher.Combine: cell size {cellSize} refused; using {DefaultCellSize} m.");
            cellSize = DefaultCellSize;
        }
        var toRoot = root.transform.worldToLocalMatrix;
        // First pass: what goes where and how much of it, so each merge is sized once.
        var pieces = new List<(Mesh Mesh, int SubMesh, Matrix4x4 Placement, GroupKey Key)>();
        var sizes = new Dictionary<GroupKey, (int Vertices, int Indices)>();
        var order = new List<GroupKey>();
        var used = new List<MeshRenderer>();
        var largest = 0;
        foreach (var renderer in renderers)
        {
            if (renderer is null || !renderer || !renderer.enabled || !renderer.gameObject.activeInHierarchy || renderer.isBatch)
            {
                continue;
            }
            var mesh = renderer.sharedMesh;
            if (mesh is null || mesh.vertexCount == 0)
            {
                continue;
            }
            var placement = renderer.transform.localToWorldMatrix * toRoot;
            var center = mesh.bounds.Transformed(placement).center;
            var cellX = (int)MathF.Floor(center.X / cellSize);
            var cellZ = (int)MathF.Floor(center.Z / cellSize);
            var slots = renderer.sharedMaterialSlots;
            var merged = false;
            // A sub-mesh without a material slot is not drawn, so it is not merged either.
            for (var s = 0; s < Math.Min(mesh.subMeshCount, slots.Length); s++)
            {
                var material = slots[s];
                var indices = mesh.GetIndexCount(s);
                if (material is null || !material || indices == 0)
                {
                    continue;
                }
                var key = new GroupKey(cellX, cellZ, material, renderer.gameObject.layer, renderer.shadowCastingMode, renderer.receiveShadows);
                if (!sizes.TryGetValue(key, out var size))
                {
                    order.Add(key);
                }
                sizes[key] = (size.Vertices + (mesh.subMeshCount == 1 ? mesh.vertexCount : Math.Min(mesh.vertexCount, indices)), size.Indices + indices);
                pieces.Add((mesh, s, placement, key));
                largest = Math.Max(largest, mesh.vertexCount);
                merged = true;
            }
            if (merged)
            {
                used.Add(renderer);
            }
        }
        var groups = new Dictionary<GroupKey, MeshBuilder>(order.Count);
        foreach (var key in order)
        {
            var builder = new MeshBuilder();
            var (vertices, indices) = sizes[key];
            builder.Reserve(vertices, indices, 0);
            groups[key] = builder;
        }
        var remap = new int[largest];
        foreach (var (mesh, s, placement, key) in pieces)
        {
            groups[key].AppendSubMesh(mesh, s, placement, 0, remap);
        }
        var created = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var merged = groups[key].ToMeshes($"Batch {key.CellX},{key.CellZ} {key.Material.name}");
            foreach (var mesh in merged)
            {
                mesh.UploadMeshData(true);
                var go = new GameObject(mesh.name, root.transform) { layer = key.Layer };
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
        foreach (var r in used)
        {
            r.enabled = false;
        }
        return [.. created];
    }

    /// <summary>The grid cell a world point falls in.</summary>
    public static (int X, int Z) CellOf(Vector3 point, float cellSize = DefaultCellSize) =>
        ((int)MathF.Floor(point.X / cellSize), (int)MathF.Floor(point.Z / cellSize));
}
