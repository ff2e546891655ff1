using System.Numerics;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The variants of the lit shader, compiled when first asked for, each given this frame's sun, fog
/// and eye the first time it is bound in a frame.
/// </summary>
internal sealed class LitShaderSet : IDisposable
{
    // A dry matte surface (kerbs, roofs, paving) would get a broad sheen of a few levels of 255 at
    // most: not worth a pow and two normalisations on every one of its pixels.
    public const float MinGlossiness = 0.1f;

    private readonly Dictionary<(LitFeatures Features, int FogMode), LitShader> _variants = [];
    private int _frame;
    private int _fogMode;
    private Vector3 _viewPos;
    private Vector3 _sunDirection;
    private Vector3 _sunColor;
    private Vector3 _ambient;
    private Vector3 _fogColor;
    private Vector4 _fogParams;
    private Matrix4x4 _worldToShadow;
    private float _shadowTexel;
    private float _shadowOffset;
    private LitFeatures _shadowFeatures;
    private float _wetness;

    /// <summary>Variants compiled so far.</summary>
    public int Count => _variants.Count;

    /// <summary>How wet the ground is this frame: then every lit variant has highlights, for the road to mirror the lights.</summary>
    public float Wetness => _wetness;

    public void BeginFrame(Vector3 viewPos, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector4 fogParams, float wetness = 0f)
    {
        _wetness = wetness;
        _frame++;
        _viewPos = viewPos;
        _sunDirection = sunDirection;
        _sunColor = sunColor;
        _ambient = ambient;
        _fogColor = fogColor;
        _fogParams = fogParams;
        _fogMode = Math.Clamp((int)fogParams.W, 0, 3);
        _shadowFeatures = LitFeatures.None;
    }

    /// <summary>This frame's shadow map, for every lit variant bound after it; <paramref name="soft"/> takes four taps instead of one.</summary>
    public void UseShadows(in Matrix4x4 worldToShadow, float mapTexel, float normalOffset, bool soft)
    {
        _worldToShadow = worldToShadow;
        _shadowTexel = mapTexel;
        _shadowOffset = normalOffset;
        _shadowFeatures = LitFeatures.Shadowed | (soft ? LitFeatures.SoftShadows : LitFeatures.None);
    }

    /// <summary>The variant a material needs, without binding it; <paramref name="shadowed"/> false for a draw no shadow can reach.</summary>
    public LitShader Get(LitFeatures features, bool shadowed = true)
    {
        if ((features & LitFeatures.Unlit) != 0)
        {
            features &= LitFeatures.Unlit | LitFeatures.Instanced | LitFeatures.Textured;
        }
        else
        {
            if (shadowed)
            {
                features |= _shadowFeatures;
            }
            if (_wetness > 0f)
            {
                features |= LitFeatures.Wet;
            }
        }
        if ((features & LitFeatures.Textured) == 0)
        {
            features &= ~LitFeatures.Windows;
        }
        var key = (features, _fogMode);
        if (!_variants.TryGetValue(key, out var shader))
        {
            shader = new LitShader(features, _fogMode);
            _variants[key] = shader;
        }
        return shader;
    }

    /// <summary>Binds the variant and gives it this frame's values if it has not had them yet.</summary>
    public LitShader Use(LitFeatures features, bool shadowed = true)
    {
        var shader = Get(features, shadowed);
        Rlgl.EnableShader(shader.Id);
        if (shader.Frame != _frame)
        {
            shader.SetFrame(_viewPos, _sunDirection, _sunColor, _ambient, _fogColor, _fogParams, _wetness);
            if ((shader.Features & LitFeatures.Shadowed) != 0)
            {
                shader.SetShadows(_worldToShadow, _shadowTexel, _shadowOffset);
            }
            shader.Frame = _frame;
        }
        return shader;
    }

    public void Dispose()
    {
        foreach (var shader in _variants.Values)
        {
            shader.Dispose();
        }
        _variants.Clear();
    }
}
