namespace Khiaban.Engine;

/// <summary>What a camera fills the screen with before drawing: the sky gradient of <see cref="RenderSettings"/>, a flat colour, depth only, or nothing.</summary>
public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}
