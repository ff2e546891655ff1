using System.Numerics;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The lit shader of the 3D view: sun, ambient, up to eight point or spot lights, specular
/// from glossiness, emission, main texture times colour times vertex colour, alpha and fog. Each
/// instance is one variant (<see cref="LitFeatures"/> and a fog mode) compiled with defines.
/// Frame-wide uniforms are set once a frame; per-draw uniforms are a handful of values.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many copies of one mesh in one draw: each copy's model matrix comes from a per-instance attribute.
    private const string InstancedVertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 matViewProj;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = matViewProj * world;
        }
        """;

    // Variants are made with defines: LIGHTS, SPECULAR, UNLIT and FOG (0 none, 1 linear, 2 exponential, 3 squared).
    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float glossiness;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float wetness;
        uniform float windowGlow;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightDirCos[8];
        uniform vec4 lightColorOuter[8];
        out vec4 finalColor;
        #ifdef SHADOWS
        uniform mat4 worldToShadow;
        uniform float shadowOffset;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        // 1 in sunlight, 0 in shadow; the filtered comparison blends the four nearest texels, and
        // soft shadows average four such taps. Shadows fade out towards the edge of the map's area.
        float sunLight(vec3 n)
        {
            // Worked out here, not passed from the vertices: the map's projection is affine, so it is
            // the same, and the vertices (set up on one thread of a software renderer) carry less.
            // Pushed out along the normal by about a texel, so a surface does not shadow itself.
            vec3 p = (worldToShadow * vec4(fragPosition + n * shadowOffset, 1.0)).xyz;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float fade = smoothstep(0.8, 1.0, max(edge.x, edge.y));
            if (fade >= 1.0 || p.z >= 1.0) return 1.0;
            p.z -= 0.0015;
        #ifdef SOFT_SHADOWS
            float d = shadowTexel * 1.2;
            float s = texture(shadowMap, p + vec3(-d, -d, 0.0)) + texture(shadowMap, p + vec3(d, -d, 0.0))
                    + texture(shadowMap, p + vec3(-d, d, 0.0)) + texture(shadowMap, p + vec3(d, d, 0.0));
            s *= 0.25;
        #else
            float s = texture(shadowMap, p);
        #endif
            return mix(s, 1.0, fade);
        }
        #endif
        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
        #ifdef WINDOWS
            // Lit windows at night: the texture's alpha marks them, warm and unshaded.
            vec3 windows = vec3(1.0, 0.8, 0.5) * ((1.0 - texel.a) * windowGlow * 1.6);
        #endif
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef UNLIT
            vec3 lit = base.rgb + emission;
        #else
            vec3 n = normalize(fragNormal);
        #ifdef WET
            // A wet road is darker and shines: only what faces up holds water.
            float wet = wetness * smoothstep(0.6, 0.9, n.y);
            base.rgb *= 1.0 - 0.45 * wet;
            float gloss = max(glossiness, wet * 0.8);
        #else
            float wet = 0.0;
            float gloss = glossiness;
        #endif
            vec3 l = -sunDirection;
            float ndl = max(dot(n, l), 0.0);
        #ifdef SHADOWS
            if (ndl > 0.0) ndl *= sunLight(n);
        #endif
            vec3 diffuse = ambient + sunColor * ndl;
        #ifdef SPECULAR
            vec3 toEye = normalize(viewPos - fragPosition);
            float shininess = mix(4.0, 96.0, gloss);
            float specStrength = gloss * 0.6 + wet * 0.6;
            vec3 specular = vec3(0.0);
            if (ndl > 0.0) specular += sunColor * (pow(max(dot(n, normalize(l + toEye)), 0.0), shininess) * specStrength);
        #endif
        #ifdef LIGHTS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPosRange[i].xyz - fragPosition;
                float dist = length(d);
                float range = lightPosRange[i].w;
                if (dist >= range) continue;
                vec3 ld = d / max(dist, 0.0001);
                float fall = 1.0 - dist / range;
                float cone = 1.0;
                float nl = max(dot(n, ld), 0.0);
                if (lightDirCos[i].w > -1.5)
                {
                    float c = dot(-ld, lightDirCos[i].xyz);
                    cone = smoothstep(lightColorOuter[i].w, lightDirCos[i].w, c);
                    // Spots are lamps made to throw their light far along the ground, where it meets
                    // the road at a grazing angle: a gentler falloff, and the grazing light kept.
                    nl = sqrt(nl);
                }
                else
                {
                    fall *= fall;
                }
                vec3 lc = lightColorOuter[i].rgb * (fall * cone);
                diffuse += lc * nl;
        #ifdef SPECULAR
                if (nl > 0.0) specular += lc * (pow(max(dot(n, normalize(ld + toEye)), 0.0), shininess) * specStrength);
        #endif
            }
        #endif
        #ifdef SPECULAR
            vec3 lit = base.rgb * diffuse + specular + emission;
        #else
            vec3 lit = base.rgb * diffuse + emission;
        #endif
        #if defined(TEXTURED) && defined(WINDOWS)
            lit += windows;
        #endif
        #endif
        #if FOG == 0
            finalColor = vec4(lit, base.a);
        #else
            float eyeDist = length(viewPos - fragPosition);
        #if FOG == 3
            float e = fogParams.z * eyeDist;
            float fog = 1.0 - exp(-e * e);
        #elif FOG == 2
            float fog = 1.0 - exp(-fogParams.z * eyeDist);
        #else
            float fog = clamp((eyeDist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        #endif
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        #endif
        }
        """;

    private readonly int _mvp;
    private readonly int _model;
    private readonly int _normal;
    private readonly int _uvTransform;
    private readonly int _colDiffuse;
    private readonly int _emission;
    private readonly int _glossiness;
    private readonly int _viewPos;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _lightCount;
    private readonly int _lightPosRange;
    private readonly int _lightDirCos;
    private readonly int _lightColorOuter;
    private readonly int _texture0;
    private readonly int _viewProjection;
    private readonly int _worldToShadow;
    private readonly int _wetness;
    private readonly int _windowGlow;
    private readonly int _shadowOffset;
    private readonly int _shadowMap;
    private readonly int _shadowTexel;

    /// <summary>The texture slot the shadow map is bound to.</summary>
    public const int ShadowSlot = 1;

    /// <param name="features">What the variant does; with <see cref="LitFeatures.Instanced"/> it takes its model matrices from <see cref="InstanceAttribute"/>.</param>
    /// <param name="fogMode">0 none, 1 linear, 2 exponential, 3 squared exponential.</param>
    public LitShader(LitFeatures features, int fogMode)
    {
        Features = features;
        FogMode = fogMode;
        var instanced = (features & LitFeatures.Instanced) != 0;
        var header = "#version 330\n"
            + ((features & LitFeatures.Lights) != 0 ? "#define LIGHTS\n" : "")
            + ((features & LitFeatures.Specular) != 0 ? "#define SPECULAR\n" : "")
            + ((features & LitFeatures.Unlit) != 0 ? "#define UNLIT\n" : "")
            + ((features & LitFeatures.Textured) != 0 ? "#define TEXTURED\n" : "")
            + ((features & LitFeatures.Shadowed) != 0 ? "#define SHADOWS\n" : "")
            + ((features & LitFeatures.SoftShadows) != 0 ? "#define SOFT_SHADOWS\n" : "")
            + ((features & LitFeatures.Wet) != 0 ? "#define WET\n" : "")
            + ((features & LitFeatures.Windows) != 0 ? "#define WINDOWS\n" : "")
            + $"#define FOG {fogMode}\n";
        Shader = Raylib.LoadShaderFromMemory(header + (instanced ? InstancedVertexSource : VertexSource), header + FragmentSource);
        InstanceAttribute = instanced ? AttributeLocation(Shader.Id, "instanceTransform"u8) : -1;
        _viewProjection = Location("matViewProj");
        _mvp = Location("mvp");
        _model = Location("matModel");
        _normal = Location("matNormal");
        _uvTransform = Location("uvTransform");
        _colDiffuse = Location("colDiffuse");
        _emission = Location("emission");
        _glossiness = Location("glossiness");
        _viewPos = Location("viewPos");
        _sunDirection = Location("sunDirection");
        _sunColor = Location("sunColor");
        _ambient = Location("ambient");
        _fogColor = Location("fogColor");
        _fogParams = Location("fogParams");
        _wetness = Location("wetness");
        _windowGlow = Location("windowGlow");
        _lightCount = Location("lightCount");
        _lightPosRange = Location("lightPosRange");
        _lightDirCos = Location("lightDirCos");
        _lightColorOuter = Location("lightColorOuter");
        _texture0 = Location("texture0");
        _worldToShadow = Location("worldToShadow");
        _shadowOffset = Location("shadowOffset");
        _shadowMap = Location("shadowMap");
        _shadowTexel = Location("shadowTexel");
    }

    public Shader Shader { get; }

    public LitFeatures Features { get; }

    public int FogMode { get; }

    /// <summary>The frame whose frame-wide uniforms this variant holds.</summary>
    public int Frame { get; set; } = -1;

    /// <summary>The first of the four attribute locations of the per-instance model matrix; -1 when not instanced (or the shader failed).</summary>
    public int InstanceAttribute { get; }

    public uint Id => Shader.Id;

    /// <summary>Fog for the shader: (start, end, density, mode) with mode 0 none, 1 linear, 2 exponential, 3 squared exponential.</summary>
    public static Vector4 Fog(bool on, int mode, float start, float end, float density) => new(start, end, density, on ? mode : 0);

    /// <summary>A light for the shader: a spot has a direction and cone cosines; a point light has inner cosine -2.</summary>
    public readonly record struct PointLight(Vector3 Position, float Range, Vector3 Direction, float InnerCos, Vector3 Color, float OuterCos);

    public void SetFrame(Vector3 viewPos, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector4 fogParams, float wetness)
    {
        Set(_wetness, wetness);
        Set(_viewPos, viewPos);
        Set(_sunDirection, Vector3.Normalize(sunDirection));
        Set(_sunColor, sunColor);
        Set(_ambient, ambient);
        Set(_fogColor, fogColor);
        Set(_fogParams, fogParams);
        var slot = 0;
        Rlgl.SetUniform(_texture0, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    /// <summary>The frame's shadow map: world to map, texel in map units, and the normal offset in metres.</summary>
    public void SetShadows(in Matrix4x4 worldToShadow, float mapTexel, float normalOffset)
    {
        if (_worldToShadow < 0)
        {
            return;
        }
        Rlgl.SetUniformMatrix(_worldToShadow, Matrix4x4.Transpose(worldToShadow));
        Set(_shadowOffset, normalOffset);
        Set(_shadowTexel, mapTexel);
        var slot = ShadowSlot;
        Rlgl.SetUniform(_shadowMap, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    /// <summary>The lights that reach the next draws; only the variant with <see cref="LitFeatures.Lights"/> reads them.</summary>
    public void SetLights(ReadOnlySpan<PointLight> lights)
    {
        var count = Math.Min(lights.Length, MaxLights);
        var posRange = stackalloc Vector4[MaxLights];
        var dirCos = stackalloc Vector4[MaxLights];
        var colorOuter = stackalloc Vector4[MaxLights];
        for (var i = 0; i < count; i++)
        {
            var l = lights[i];
            posRange[i] = new Vector4(l.Position, l.Range);
            dirCos[i] = new Vector4(l.Direction, l.InnerCos);
            colorOuter[i] = new Vector4(l.Color, l.OuterCos);
        }
        Rlgl.SetUniform(_lightCount, &count, (int)ShaderUniformDataType.Int, 1);
        if (count > 0)
        {
            Rlgl.SetUniform(_lightPosRange, posRange, (int)ShaderUniformDataType.Vec4, count);
            Rlgl.SetUniform(_lightDirCos, dirCos, (int)ShaderUniformDataType.Vec4, count);
            Rlgl.SetUniform(_lightColorOuter, colorOuter, (int)ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>Per-draw values of an instanced draw: the models come with the instances.</summary>
    public void SetInstancedDraw(in Matrix4x4 viewProjection, Vector4 color, Vector3 emission, float glossiness, Vector4 uvTransform)
    {
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(viewProjection));
        SetMaterial(color, emission, glossiness, uvTransform);
    }

    /// <summary>Per-draw values. Matrices are row-vector (System.Numerics) and are transposed for GL here.</summary>
    public void SetDraw(in Matrix4x4 model, in Matrix4x4 viewProjection, Vector4 color, Vector3 emission, float glossiness, Vector4 uvTransform)
    {
        var mvp = model * viewProjection;
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(mvp));
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(_normal, inverse); // transpose of the inverse, transposed again for GL
        SetMaterial(color, emission, glossiness, uvTransform);
    }

    /// <summary>How brightly the material's marked windows light up for the next draws (0 by day or for other materials).</summary>
    public void SetWindowGlow(float glow)
    {
        if (_windowGlow >= 0)
        {
            Set(_windowGlow, glow);
        }
    }

    private void SetMaterial(Vector4 color, Vector3 emission, float glossiness, Vector4 uvTransform)
    {
        Set(_colDiffuse, color);
        Set(_emission, emission);
        Set(_glossiness, glossiness);
        Set(_uvTransform, uvTransform);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private static int AttributeLocation(uint shader, ReadOnlySpan<byte> nameUtf8)
    {
        Span<byte> name = stackalloc byte[nameUtf8.Length + 1];
        nameUtf8.CopyTo(name);
        fixed (byte* p = name)
        {
            return Rlgl.GetLocationAttrib(shader, (sbyte*)p);
        }
    }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    private static void Set(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    private static void Set(int location, Vector2 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);

    private static void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void Set(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
