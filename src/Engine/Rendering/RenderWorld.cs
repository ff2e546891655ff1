/*
 * Sorts components by runtime type into one reference-based set per kind, which the renderer reads
 * through the list properties. Add and Remove are the way in and out, and they raise the version
 * only when a set really changed. A reader can therefore keep the last version it saw and compare
 * it to learn whether membership has moved on.
 */
namespace Khiaban.Engine;

/// <summary>
/// What there is to draw this frame, kept up to date as components are enabled and disabled, so the
/// renderer never walks the hierarchy: every enabled renderer, light, camera and occluder on an object that is
/// active in the hierarchy. The lists are unordered; <see cref="version"/> grows when one changes.
/// </summary>
public static class RenderWorld
{
    private static readonly RenderSet<MeshRenderer> MeshRendererSet = new();
    private static readonly RenderSet<SpriteRenderer> SpriteRendererSet = new();
    private static readonly RenderSet<WorldText> TextSet = new();
    private static readonly RenderSet<LineRenderer> LineSet = new();
    private static readonly RenderSet<ParticleSystem> ParticleSet = new();
    private static readonly RenderSet<Light> LightSet = new();
    private static readonly RenderSet<LampGlow> GlowSet = new();
    private static readonly RenderSet<LightPool> PoolSet = new();
    private static readonly RenderSet<Camera> CameraSet = new();
    private static readonly RenderSet<BoxOccluder> OccluderSet = new();

    /// <summary>
    /// This and the lists below hand out the live set, not a snapshot: a Remove during an index
    /// loop can move the last item into a slot already passed.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> meshRenderers => MeshRendererSet;

    public static IReadOnlyList<SpriteRenderer> spriteRenderers => SpriteRendererSet;

    public static IReadOnlyList<WorldText> texts => TextSet;

    public static IReadOnlyList<LineRenderer> lines => LineSet;

    public static IReadOnlyList<ParticleSystem> particleSystems => ParticleSet;

    public static IReadOnlyList<Light> lights => LightSet;

    public static IReadOnlyList<LampGlow> glows => GlowSet;

    public static IReadOnlyList<LightPool> lightPools => PoolSet;

    public static IReadOnlyList<Camera> cameras => CameraSet;

    public static IReadOnlyList<BoxOccluder> occluders => OccluderSet;

    /// <summary>
    /// Counts membership changes only; a component that moves or changes its settings leaves it
    /// alone. From 7, adding a new light gives 8, adding it again stays at 8, and removing it gives
    /// 9.
    /// </summary>
    public static int version { get; private set; }

    internal static void Add(Component c)
    {
        // A type without an arm here yields false and is ignored, so a new drawable kind needs its
        // own set and an arm in both Add and Remove.
        var added = c switch
        {
            MeshRenderer r => MeshRendererSet.Add(r),
            SpriteRenderer s => SpriteRendererSet.Add(s),
            WorldText t => TextSet.Add(t),
            LineRenderer l => LineSet.Add(l),
            ParticleSystem p => ParticleSet.Add(p),
            Light l => LightSet.Add(l),
            LampGlow g => GlowSet.Add(g),
            LightPool p => PoolSet.Add(p),
            Camera cam => CameraSet.Add(cam),
            BoxOccluder o => OccluderSet.Add(o),
            _ => false,
        };
        if (added)
        {
            version++;
        }
    }

    internal static void Remove(Component c)
    {
        // Yields false for a component that was not registered, so a repeated removal is harmless
        // and leaves the version as it was.
        var removed = c switch
        {
            MeshRenderer r => MeshRendererSet.Remove(r),
            SpriteRenderer s => SpriteRendererSet.Remove(s),
            WorldText t => TextSet.Remove(t),
            LineRenderer l => LineSet.Remove(l),
            ParticleSystem p => ParticleSet.Remove(p),
            Light l => LightSet.Remove(l),
            LampGlow g => GlowSet.Remove(g),
            LightPool p => PoolSet.Remove(p),
            Camera cam => CameraSet.Remove(cam),
            BoxOccluder o => OccluderSet.Remove(o),
            _ => false,
        };
        if (removed)
        {
            version++;
        }
    }

    internal static void Clear()
    {
        MeshRendererSet.Clear();
        SpriteRendererSet.Clear();
        TextSet.Clear();
        LineSet.Clear();
        ParticleSet.Clear();
        LightSet.Clear();
        GlowSet.Clear();
        PoolSet.Clear();
        CameraSet.Clear();
        // Raised even if the sets were already empty, and not reset to zero, so a version
        // remembered from before the call no longer matches.
        version++;
    }
}
