using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The sky gradient, drawn after the opaque scene at the far plane: the depth test leaves it only
/// the pixels nothing else covered, instead of filling the whole band and painting over most of it.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    // Positions are already in clip space; z = w puts every pixel at depth 1, which the cleared depth equals.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The top gradient reaches from the top of the view down to this fraction of its height.
    private const float HorizonFraction = 0.6f;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    /// <summary>Top to horizon over the upper band; horizon to <paramref name="below"/> under it, unless that is the colour the view was cleared to.</summary>
    public void Draw(Raylib_cs.Color top, Raylib_cs.Color horizon, Raylib_cs.Color below, bool fillBelow)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_shader);
        var horizonY = 1f - 2f * HorizonFraction;
        Rlgl.Begin(DrawMode.Quads);
        Band(1f, horizonY, top, horizon);
        if (fillBelow)
        {
            Band(horizonY, -1f, horizon, below);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    private static void Band(float y0, float y1, Raylib_cs.Color upper, Raylib_cs.Color lower)
    {
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.Vertex2f(-1f, y0);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, lower.A);
        Rlgl.Vertex2f(-1f, y1);
        Rlgl.Vertex2f(1f, y1);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.Vertex2f(1f, y0);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
