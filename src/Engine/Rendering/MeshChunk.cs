namespace Khiaban.Engine;

/// <summary>
/// A run of a mesh's first sub-mesh whose triangles lie together in space, with the box around
/// them in the mesh's own space. A renderer can draw only the runs in view, nearest first, so a
/// merged mesh the size of a city block costs what is seen of it. Small things (trees, poles) have a
/// <paramref name="reach"/> under 1: they are drawn out to that share of the camera's far plane, as
/// beyond it they would be a few pixels in the fog.
/// </summary>
public readonly record struct MeshChunk(int indexStart, int indexCount, Bounds bounds, float reach = 1f);
