namespace Khiaban.Engine;

/// <summary>The axis a round or extruded shape is built along (a wheel lies on X, a pillar stands on Y).</summary>
public enum MeshAxis
{
    X,
    Y,
    Z,
}
