using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>The handful of materials the whole city is drawn with; colour variety comes from vertex colours.</summary>
public sealed class CityMaterials
{
    public CityMaterials(int seed)
    {
        plain = Make("City Plain", null, 0.08f);
        road = Make("City Road", CityTextures.Road(seed), 0.12f);
        paving = Make("City Paving", CityTextures.Paving(seed), 0.1f);
        facade = Make("City Facade", CityTextures.Facade(seed), 0.35f);
        // The texture's alpha marks the panes lit at night.
        facade.SetFloat("_NightWindows", 1f);
        glow = Make("City Lamp Glow", null, 0.2f);
        glow.color = new Color(1f, 0.95f, 0.8f);
        glow.EnableKeyword("_EMISSION");
        glow.SetColor("_EmissionColor", new Color(0.35f, 0.33f, 0.28f));
    }

    /// <summary>Untextured, coloured by vertices: roofs, grass, trees, kerbs, poles, ramps, the ground.</summary>
    public Material plain { get; }

    public Material road { get; }

    public Material paving { get; }

    public Material facade { get; }

    /// <summary>Lamp heads: emissive, brighter at night.</summary>
    public Material glow { get; }

    private static Material Make(string name, Texture2D? texture, float gloss)
    {
        var m = new Material(Material.StandardShader) { name = name, mainTexture = texture };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }
}
