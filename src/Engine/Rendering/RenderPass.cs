namespace Khiaban.Engine;

/// <summary>Which half of the 3D view a draw belongs to: opaque first, nearest first; transparent after, farthest first.</summary>
public enum RenderPass
{
    Opaque,
    Transparent,
}
