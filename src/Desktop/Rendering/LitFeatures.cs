namespace Khiaban.Desktop.Rendering;

/// <summary>
/// What one compiled variant of the lit shader does per pixel. A software renderer pays for every
/// instruction on every pixel, so a draw binds the variant that leaves out what it does not need.
/// </summary>
[Flags]
internal enum LitFeatures
{
    None = 0,

    /// <summary>Model matrices come per instance instead of from a uniform.</summary>
    Instanced = 1,

    /// <summary>The loop over the point and spot lights that reach the draw.</summary>
    Lights = 2,

    /// <summary>Blinn-Phong highlights from the material's glossiness.</summary>
    Specular = 4,

    /// <summary>Texture times colour plus emission, no lighting at all.</summary>
    Unlit = 8,

    /// <summary>The material has a main texture; without one the texture fetch is left out.</summary>
    Textured = 16,

    /// <summary>Sunlight is looked up in the shadow map: one filtered tap.</summary>
    Shadowed = 32,

    /// <summary>With <see cref="Shadowed"/>: four filtered taps, for soft edges.</summary>
    SoftShadows = 64,

    /// <summary>The ground is wet: what faces up is darker and shines.</summary>
    Wet = 128,

    /// <summary>With <see cref="Textured"/>: the panes the texture's alpha marks light up (at night).</summary>
    Windows = 256,
}
