using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Merges the renderers of objects that never move (see <see cref="StaticBatch"/>). The merged
/// geometry is in the root's space, so the batches hang under the root and move with it; the
/// original renderers are switched off (their objects, filters and colliders stay).
/// </summary>
public static class StaticBatcher
{
    public const float DefaultCellSize = StaticBatch.DefaultCellSize;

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
        var toRoot = root.transform.worldToLocalMatrix;
        var batch = new StaticBatch(cellSize);
        var used = new List<MeshRenderer>();
        foreach (var renderer in renderers)
        {
            if (renderer is null || !renderer || !renderer.enabled || !SwitchedOn(renderer.gameObject) || renderer.isBatch)
            {
                continue;
            }
            var mesh = renderer.sharedMesh;
            if (mesh is not null && batch.Add(mesh, renderer.transform.localToWorldMatrix * toRoot, renderer.sharedMaterialSlots, renderer.gameObject.layer, renderer.shadowCastingMode, renderer.receiveShadows))
            {
                used.Add(renderer);
            }
        }
        var created = batch.Build(root);
        foreach (var r in used)
        {
            r.enabled = false;
        }
        return created;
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

    /// <summary>The grid cell a point falls in.</summary>
    public static (int X, int Z) CellOf(Vector3 point, float cellSize = DefaultCellSize) =>
        ((int)MathF.Floor(point.X / cellSize), (int)MathF.Floor(point.Z / cellSize));
}
