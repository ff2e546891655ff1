using Jitter2.Collision;

namespace Khiaban.Engine;

/// <summary>Keeps triggers and pairs of layers that ignore each other out of the solver.</summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    internal static readonly LayerFilter Instance = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return true;
        }
        var ca = a.collider;
        var cb = b.collider;
        if (ca.isTrigger || cb.isTrigger)
        {
            return false;
        }
        return !Physics.IgnoresLayers(ca.gameObject.layer, cb.gameObject.layer);
    }
}
