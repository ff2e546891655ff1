using System.Numerics;
using Khiaban.Engine;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// raylib's immediate-mode batch drawing in the world after the 3D view's own draws: the view's
/// matrices, depth-tested but not written, both faces. raylib's push and pop in model-view mode work
/// on its transform matrix, not the model-view itself, so the 2D drawing that follows needs both
/// matrices put back by hand: <see cref="End"/> does.
/// </summary>
internal readonly struct WorldBatch
{
    private readonly Matrix4x4 _projection;
    private readonly Matrix4x4 _modelView;

    private WorldBatch(Matrix4x4 projection, Matrix4x4 modelView)
    {
        _projection = projection;
        _modelView = modelView;
    }

    public static WorldBatch Begin(RenderQueue queue)
    {
        Rlgl.DrawRenderBatchActive();
        var batch = new WorldBatch(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(queue.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(queue.view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        return batch;
    }

    /// <summary>Draws what was batched and puts back the matrices, the depth writes and alpha blending.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
    }
}
