using System.Numerics;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The sky, drawn after the opaque scene at the far plane: the depth test leaves it only the pixels
/// nothing else covered, instead of filling the whole view and painting over most of it. With a
/// camera it is worked out per pixel from the direction looked in: the gradient from the horizon
/// up, the sun's disc and glow, and clouds drifting on a plane high above, as many as the weather's
/// cover asks for (they dim the sun behind them). Without a camera it is the plain gradient.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    // Positions are already in clip space; z = w puts every pixel at depth 1, which the cleared depth equals.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        out vec2 ndc;
        void main()
        {
            fragColor = vertexColor;
            ndc = vertexPosition.xy;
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

    private const string WorldFragmentSource = """
        #version 330
        #define CLOUD_PERIOD 16.0
        in vec4 fragColor;
        in vec2 ndc;
        uniform mat4 clipToDirection;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 belowColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float cover;
        uniform float time;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 far = clipToDirection * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(far.xyz / far.w);
            float up = d.y;
            vec3 sky = up >= 0.0 ? mix(horizonColor, topColor, pow(clamp(up, 0.0, 1.0), 0.55))
                                 : mix(horizonColor, belowColor, clamp(-up * 6.0, 0.0, 1.0));
            float towardsSun = max(dot(d, toSun), 0.0);
            float sunStrength = clamp(length(sunColor), 0.0, 1.5);
            vec3 glow = sunColor * (pow(towardsSun, 300.0) * 0.6 + pow(towardsSun, 12.0) * 0.18);
            float disc = smoothstep(0.9993, 0.9997, towardsSun);
            float clouds = 0.0;
            if (up > 0.01 && cover > 0.01)
            {
                // The cloud layer as a plane: farther clouds crowd towards the horizon.
                vec2 p = d.xz / (up + 0.08) * 1.6 + vec2(time * 0.012, time * 0.004);
                float n = texture(texture0, p * (1.0 / CLOUD_PERIOD)).r;
                clouds = smoothstep(1.0 - cover - 0.12, 1.0 - cover + 0.38, n) * smoothstep(0.01, 0.22, up);
            }
            // Clouds are as bright as the light there is: white by day, grey in rain, dim at night.
            vec3 lit = mix(vec3(0.55 * sunStrength) + horizonColor * 0.6, horizonColor, cover * 0.5) + sunColor * pow(towardsSun, 6.0) * 0.35;
            vec3 shade = mix(lit, lit * 0.62, clamp(cover * 1.2 - 0.2, 0.0, 1.0));
            vec3 colour = sky + glow * (1.0 - clouds) * (1.0 - cover * 0.6) + sunColor * disc * 2.5 * (1.0 - clouds) * (1.0 - cover * 0.85);
            colour = mix(colour, shade, clouds);
            finalColor = vec4(colour, 1.0);
        }
        """;

    // The top gradient reaches from the top of the view down to this fraction of its height.
    private const float HorizonFraction = 0.6f;

    // The clouds' noise, baked once: four octaves of value noise that tile over this many lattice cells.
    private const int CloudPeriod = 16;
    private const int CloudTextureSize = 256;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    private readonly Raylib_cs.Texture2D _clouds = CloudTexture();
    private readonly Shader _world = Raylib.LoadShaderFromMemory(VertexSource, WorldFragmentSource);
    private readonly int _clipToDirection;
    private readonly int _top;
    private readonly int _horizon;
    private readonly int _below;
    private readonly int _toSun;
    private readonly int _sunColor;
    private readonly int _cover;
    private readonly int _time;

    public SkyPass()
    {
        _clipToDirection = Raylib.GetShaderLocation(_world, "clipToDirection");
        _top = Raylib.GetShaderLocation(_world, "topColor");
        _horizon = Raylib.GetShaderLocation(_world, "horizonColor");
        _below = Raylib.GetShaderLocation(_world, "belowColor");
        _toSun = Raylib.GetShaderLocation(_world, "toSun");
        _sunColor = Raylib.GetShaderLocation(_world, "sunColor");
        _cover = Raylib.GetShaderLocation(_world, "cover");
        _time = Raylib.GetShaderLocation(_world, "time");
    }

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

    /// <summary>
    /// The sky seen through <paramref name="view"/> and <paramref name="projection"/> (the eye's
    /// place does not matter, only where it looks), lit by a sun shining along <paramref name="sunDirection"/>.
    /// </summary>
    public void Draw(in Matrix4x4 view, in Matrix4x4 projection, Vector3 top, Vector3 horizon, Vector3 below, Vector3 sunDirection, Vector3 sunColor, float cover, float time)
    {
        var turn = view;
        turn.Translation = Vector3.Zero;
        if (!Matrix4x4.Invert(turn * projection, out var clipToDirection))
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_world);
        // Uniforms go to the program in use; the batch binds its shader only when it draws.
        Rlgl.EnableShader(_world.Id);
        Rlgl.SetUniformMatrix(_clipToDirection, Matrix4x4.Transpose(clipToDirection));
        Set(_top, top);
        Set(_horizon, horizon);
        Set(_below, below);
        Set(_toSun, -Vector3.Normalize(sunDirection));
        Set(_sunColor, sunColor);
        Rlgl.SetUniform(_cover, &cover, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_time, &time, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetTexture(_clouds.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    private static void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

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

    /// <summary>
    /// Fractal value noise (octaves of twice the frequency and about half the weight), periodic so the
    /// texture repeats without a seam. Looked up once per sky pixel, it replaces sixteen hashed lattice
    /// values the pixel would otherwise work out.
    /// </summary>
    private static Raylib_cs.Texture2D CloudTexture()
    {
        var pixels = new byte[CloudTextureSize * CloudTextureSize];
        ReadOnlySpan<(int Frequency, float Weight)> octaves = [(1, 0.5f), (2, 0.28f), (4, 0.14f), (8, 0.08f)];
        for (var y = 0; y < CloudTextureSize; y++)
        {
            for (var x = 0; x < CloudTextureSize; x++)
            {
                var px = x * (float)CloudPeriod / CloudTextureSize;
                var py = y * (float)CloudPeriod / CloudTextureSize;
                var n = 0f;
                foreach (var (frequency, weight) in octaves)
                {
                    n += weight * ValueNoise(px * frequency, py * frequency, CloudPeriod * frequency, frequency);
                }
                pixels[y * CloudTextureSize + x] = (byte)Math.Clamp((int)(n * 255f + 0.5f), 0, 255);
            }
        }
        Raylib_cs.Texture2D texture;
        fixed (byte* data = pixels)
        {
            var id = Rlgl.LoadTexture(data, CloudTextureSize, CloudTextureSize, PixelFormat.UncompressedGrayscale, 1);
            texture = new Raylib_cs.Texture2D { Id = id, Width = CloudTextureSize, Height = CloudTextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        // Towards the horizon the cloud plane is seen edge on: the smaller levels keep it from shimmering.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static float ValueNoise(float x, float y, int period, int salt)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float Corner(int cx, int cy) => Hash(((cx % period) + period) % period, ((cy % period) + period) % period, salt);
        var top = Lerp(Corner(ix, iy), Corner(ix + 1, iy), fx);
        var bottom = Lerp(Corner(ix, iy + 1), Corner(ix + 1, iy + 1), fx);
        return Lerp(top, bottom, fy);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int salt)
    {
        var h = unchecked((uint)(x * 374761393 + y * 668265263 + salt * 1274126177));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_world);
        Raylib.UnloadTexture(_clouds);
    }
}
