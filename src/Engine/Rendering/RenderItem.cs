using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// One draw of the 3D view: a sub-mesh of <paramref name="mesh"/> (its level of detail already
/// chosen) with <paramref name="material"/>, placed by the row-vector <paramref name="localToWorld"/>.
/// </summary>
/// <param name="distance">From the eye to the centre of the renderer's world bounds: the sort key of its pass.</param>
/// <param name="bounds">The renderer's world bounds (which lights reach it, the box of an instanced group).</param>
public readonly record struct RenderItem(Mesh mesh, int subMesh, Material material, Matrix4x4 localToWorld, RenderPass pass, float distance, Bounds bounds);
