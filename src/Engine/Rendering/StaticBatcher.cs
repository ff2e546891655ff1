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

    /// <summary>Merges every enabled mesh renderer under <paramref name="root"/> (objects switched on, also while a scene is being built); returns the new renderers.</summary>
    public static MeshRenderer[] Combine(GameObject root, float cellSize = DefaultCellSize)
    {
        if (root is null || !root)
        {
            Debug.LogError("StaticBatcher.Combine: the root object is missing or destroyed.");
            return [];
        }
        return Combine(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), root, cellSize);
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
        var groups = new Dictionary<GroupKey, MeshBuilder>();
        var order = new List<GroupKey>();
        var used = new List<MeshRenderer>();
        var remap = new int[256];
        foreach (var renderer in renderers)
        {
            if (renderer is null || !renderer || !renderer.enabled || !SwitchedOn(renderer.gameObject) || renderer.isBatch)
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
            if (remap.Length < mesh.vertexCount)
            {
                remap = new int[mesh.vertexCount];
            }
            var slots = renderer.sharedMaterialSlots;
            var merged = false;
            // A sub-mesh without a material slot is not drawn, so it is not merged either.
            for (var s = 0; s < Math.Min(mesh.subMeshCount, slots.Length); s++)
            {
                var material = slots[s];
                if (material is null || !material || mesh.GetIndexCount(s) == 0)
                {
                    continue;
                }
                var key = new GroupKey(cellX, cellZ, material, renderer.gameObject.layer, renderer.shadowCastingMode, renderer.receiveShadows);
                if (!groups.TryGetValue(key, out var builder))
                {
                    builder = new MeshBuilder();
                    groups[key] = builder;
                    order.Add(key);
                }
                builder.AppendSubMesh(mesh, s, placement, 0, remap);
                merged = true;
            }
            if (merged)
            {
                used.Add(renderer);
            }
        }
        var created = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var pieces = groups[key].ToMeshes($"Batch {key.CellX},{key.CellZ} {key.Material.name}");
            foreach (var mesh in pieces)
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

    // Inside a scene builder nothing is active in the hierarchy yet (activation waits for the
    // builder to finish), so the objects' own switches decide what is merged.
    private static bool SwitchedOn(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeSelf)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The grid cell a world point falls in.</summary>
    public static (int X, int Z) CellOf(Vector3 point, float cellSize = DefaultCellSize) =>
        ((int)MathF.Floor(point.X / cellSize), (int)MathF.Floor(point.Z / cellSize));
}
