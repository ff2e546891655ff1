using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// What one camera sees of the mesh renderers, in the order to draw it: the renderers on the
/// camera's layers whose bounds reach into its view and are not hidden behind its nearest
/// <see cref="BoxOccluder"/>s (see <see cref="OcclusionBuffer"/>), each at the level of detail its height on
/// screen asks for, one item per sub-mesh with the material of its slot (the last slot serves the
/// sub-meshes past the end). Opaque items come first, nearest first (by the nearest point of their bounds), so the depth test spares the
/// pixels behind them; transparent ones follow, farthest first, so they blend over what is behind.
/// The view and projection are GL's (depth -1..1), as the window draws them. After the first few
/// frames a build allocates nothing: the city asks for one every frame.
/// </summary>
public sealed class RenderQueue
{
    private readonly Plane[] _frustum = new Plane[6];
    private RenderItem[] _items = new RenderItem[256];
    private RenderItem[] _transparent = new RenderItem[64];
    private int _count;
    private int _opaqueCount;
    private float[] _sortKeys = new float[256];
    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<(float Distance, Bounds Box)> _occluders = [];
    private bool _occlusionOn;

    /// <summary>Occluders drawn into a view's picture at most, nearest first: farther walls hide little the near ones have not.</summary>
    public const int MaxOccluders = 64;

    /// <summary>
    /// A caster's share of the shadow map is taken as this much of its size when its level of detail
    /// is chosen: a shadow shows only an outline, and a coarse one the same as a fine one.
    /// </summary>
    public const float ShadowDetail = 0.5f;

    /// <summary>Occluders count within this share of the camera's far plane.</summary>
    public const float OccluderReach = 0.5f;

    public Vector3 eye { get; private set; }

    public Matrix4x4 view { get; private set; }

    public Matrix4x4 projection { get; private set; }

    public Matrix4x4 viewProjection { get; private set; }

    /// <summary>Every draw of the last build: <see cref="opaque"/>, then <see cref="transparent"/>.</summary>
    public ReadOnlySpan<RenderItem> items => _items.AsSpan(0, _count);

    public ReadOnlySpan<RenderItem> opaque => _items.AsSpan(0, _opaqueCount);

    public ReadOnlySpan<RenderItem> transparent => _items.AsSpan(_opaqueCount, _count - _opaqueCount);

    /// <summary>Builds the queue of what <paramref name="camera"/> sees of the render world, for a view <paramref name="aspect"/> wide per unit of height.</summary>
    public void Build(Camera camera, float aspect) => Build(camera, aspect, RenderWorld.meshRenderers);

    public void Build(Camera camera, float aspect, IReadOnlyList<MeshRenderer> renderers)
    {
        var t = camera.transform;
        eye = t.position;
        view = Projection.View(eye, t.rotation);
        projection = camera.orthographic
            ? Projection.Orthographic(2f * camera.orthographicSize, aspect, camera.nearClipPlane, camera.farClipPlane)
            : Projection.Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        viewProjection = view * projection;
        ExtractFrustum(viewProjection);
        _occlusionOn = !camera.orthographic && camera.useOcclusionCulling && DrawOccluders(camera.farClipPlane * OccluderReach, aspect, camera.cullingMask);

        _count = 0;
        var transparentCount = 0;
        var far = camera.farClipPlane;
        var cullingMask = camera.cullingMask;
        var orthographic = camera.orthographic;
        // A renderer's share of the view's height is its size over this times its distance (or over this alone for an orthographic view).
        var viewHeightAt = orthographic ? 2f * camera.orthographicSize : 2f * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((cullingMask & (1 << renderer.gameObject.layer)) == 0)
            {
                continue;
            }
            if (!InView(renderer, out var mesh, out var bounds))
            {
                continue;
            }
            var distance = Vector3.Distance(eye, bounds.center);
            if (distance - bounds.extents.Length() > far || (_occlusionOn && _occlusion.IsOccluded(bounds)))
            {
                continue;
            }
            if (mesh.lod is not null)
            {
                var size = 2f * bounds.extents.Length();
                mesh = mesh.ForScreenHeight(size / (orthographic ? viewHeightAt : viewHeightAt * MathF.Max(distance, 0.01f)));
            }
            var model = renderer.transform.localToWorldMatrix;
            var materials = renderer.sharedMaterialSlots;
            var subMeshes = mesh.subMeshCount;
            for (var s = 0; s < subMeshes; s++)
            {
                var material = SlotMaterial(materials, s);
                if (material is null || !material)
                {
                    continue;
                }
                if (material.transparent || material.color.a < 0.999f)
                {
                    Append(ref _transparent, ref transparentCount, new RenderItem(mesh, s, material, model, RenderPass.Transparent, distance, bounds));
                }
                else
                {
                    Append(ref _items, ref _count, new RenderItem(mesh, s, material, model, RenderPass.Opaque, distance, bounds));
                }
            }
        }

        _opaqueCount = _count;
        // Opaque draws go by their nearest point: a merged block the camera stands in comes first, not by its far-off centre.
        if (_sortKeys.Length < _count)
        {
            _sortKeys = new float[_items.Length];
        }
        var keys = _sortKeys.AsSpan(0, _count);
        for (var i = 0; i < _count; i++)
        {
            keys[i] = Vector3.DistanceSquared(eye, _items[i].bounds.ClosestPoint(eye));
        }
        keys.Sort(_items.AsSpan(0, _count));
        var behind = _transparent.AsSpan(0, transparentCount);
        behind.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        if (_items.Length < _count + transparentCount)
        {
            Array.Resize(ref _items, Math.Max(_count + transparentCount, _items.Length * 2));
        }
        behind.CopyTo(_items.AsSpan(_count));
        _count += transparentCount;
    }

    /// <summary>
    /// Builds the queue of what casts a shadow into a light's view: the opaque sub-meshes of the
    /// renderers whose shadow casting is on and whose bounds reach into <paramref name="lightViewProjection"/>,
    /// each at the level of detail an <paramref name="areaSize"/>-wide orthographic view asks for (less by <see cref="ShadowDetail"/>). All
    /// of them are <see cref="opaque"/>, unsorted: only their depth is drawn. With
    /// <paramref name="movingOnly"/> the static scenery is left out (cars and what moves cast alone).
    /// </summary>
    public void BuildShadowCasters(in Matrix4x4 lightViewProjection, float areaSize, IReadOnlyList<MeshRenderer> renderers, bool movingOnly = false)
    {
        eye = Vector3.Zero;
        view = Matrix4x4.Identity;
        projection = lightViewProjection;
        viewProjection = lightViewProjection;
        ExtractFrustum(lightViewProjection);
        _occlusionOn = false;
        _count = 0;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.shadowCastingMode == ShadowCastingMode.Off || (movingOnly && renderer.isStatic))
            {
                continue;
            }
            if (!InView(renderer, out var mesh, out var bounds))
            {
                continue;
            }
            if (mesh.lod is not null)
            {
                mesh = mesh.ForScreenHeight(ShadowDetail * 2f * bounds.extents.Length() / areaSize);
            }
            var model = renderer.transform.localToWorldMatrix;
            var materials = renderer.sharedMaterialSlots;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var material = SlotMaterial(materials, s);
                if (material is null || !material || material.transparent || material.color.a < 0.999f)
                {
                    continue;
                }
                Append(ref _items, ref _count, new RenderItem(mesh, s, material, model, RenderPass.Opaque, 0f, bounds));
            }
        }
        _opaqueCount = _count;
    }

    /// <summary>True when some of the box may be in the last build's view (a box just outside a corner can pass; nothing in view is refused).</summary>
    public bool IsVisible(Bounds bounds)
    {
        foreach (var plane in _frustum)
        {
            var n = plane.Normal;
            var reach = MathF.Abs(n.X) * bounds.extents.X + MathF.Abs(n.Y) * bounds.extents.Y + MathF.Abs(n.Z) * bounds.extents.Z;
            if (Vector3.Dot(n, bounds.center) + plane.D + reach < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the last build's occluders hide all of the box from its camera (never after a shadow build or without occluders).</summary>
    public bool IsOccluded(Bounds bounds) => _occlusionOn && _occlusion.IsOccluded(bounds);

    /// <summary>Draws the nearest occluders in view into the occlusion picture; false when none is there.</summary>
    private bool DrawOccluders(float reach, float aspect, int cullingMask)
    {
        var all = RenderWorld.occluders;
        if (all.Count == 0)
        {
            return false;
        }
        _occluders.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var occluder = all[i];
            if ((cullingMask & (1 << occluder.gameObject.layer)) == 0 || !occluder.TryGetWorldBox(out var box) || !IsVisible(box))
            {
                continue;
            }
            var distance = Vector3.Distance(eye, box.ClosestPoint(eye));
            if (distance <= reach)
            {
                _occluders.Add((distance, box));
            }
        }
        if (_occluders.Count == 0)
        {
            return false;
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_occluders).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        _occlusion.Begin(viewProjection, eye, aspect);
        for (var i = 0; i < Math.Min(MaxOccluders, _occluders.Count); i++)
        {
            _occlusion.AddBox(_occluders[i].Box);
        }
        _occlusion.End();
        return _occlusion.active;
    }

    private bool InView(MeshRenderer renderer, out Mesh mesh, out Bounds bounds)
    {
        mesh = renderer.sharedMesh!;
        bounds = default;
        if (mesh is null || !mesh)
        {
            return false;
        }
        bounds = renderer.bounds;
        return IsVisible(bounds);
    }

    /// <summary>The material of a sub-mesh's slot; the last slot serves the sub-meshes past the end.</summary>
    private static Material? SlotMaterial(Material?[] materials, int subMesh) =>
        subMesh < materials.Length ? materials[subMesh] : materials.Length > 0 ? materials[^1] : null;

    private static void Append(ref RenderItem[] items, ref int count, in RenderItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    private void ExtractFrustum(in Matrix4x4 m)
    {
        // Row-vector clip = v * M, so each plane is a sum of the matrix's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = Plane.Normalize(new Plane(c4 + c1));
        _frustum[1] = Plane.Normalize(new Plane(c4 - c1));
        _frustum[2] = Plane.Normalize(new Plane(c4 + c2));
        _frustum[3] = Plane.Normalize(new Plane(c4 - c2));
        _frustum[4] = Plane.Normalize(new Plane(c4 + c3));
        _frustum[5] = Plane.Normalize(new Plane(c4 - c3));
    }
}
