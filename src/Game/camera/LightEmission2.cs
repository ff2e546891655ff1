using Khiaban.Engine;

namespace Khiaban.Game.camera;

/// <summary>
/// Makes lamp glass glow with its lamp: every frame the lamp material of each renderer in
/// <see cref="lightRenderer"/> takes the light's colour times its intensity as its emission, or black
/// while the light is off.
/// </summary>
public class LightEmission2 : Behaviour
{
    public Light? sharedLight;
    public List<Renderer> lightRenderer = [];
    public int materialIndex;
    public float multiplier = 1f;
    public int emissionColorID;
    public int colorID;
    public List<Material> material = [];
    public Color targetColor;

    protected override void Start()
    {
        sharedLight = GetComponent<Light>();
        if (sharedLight is null)
        {
            Debug.LogError($"LightEmission2 on {name}: no light on this object; the lamp glass stays as it is.");
        }
        material = new List<Material>(lightRenderer.Count);
        foreach (var renderer in lightRenderer)
        {
            if (!renderer)
            {
                Debug.LogError($"LightEmission2 on {name}: a lamp renderer is missing.");
                continue;
            }
            // The renderer's own copies, so that cars sharing a lamp material do not light each other's lamps.
            var own = renderer.materials;
            if (materialIndex < 0 || materialIndex >= own.Length)
            {
                Debug.LogError($"LightEmission2 on {name}: renderer {renderer.name} has {own.Length} material slots, not slot {materialIndex}.");
                continue;
            }
            material.Add(own[materialIndex]);
        }
        emissionColorID = Shader.PropertyToID("_EmissionColor");
        colorID = Shader.PropertyToID("_Color");
    }

    protected override void Update()
    {
        if (sharedLight is null || !sharedLight)
        {
            return;
        }
        var brightness = sharedLight.intensity * multiplier;
        targetColor = sharedLight.enabled ? sharedLight.color * brightness : new Color(0f, 0f, 0f, 0f);
        foreach (var lamp in material)
        {
            lamp.SetColor(colorID, new Color(1f, 1f, 1f, brightness));
            var current = lamp.GetColor(emissionColorID);
            var dr = current.r - targetColor.r;
            var dg = current.g - targetColor.g;
            var db = current.b - targetColor.b;
            var da = current.a - targetColor.a;
            // Writing an unchanged colour would still mark the material changed for the renderer.
            if (dr * dr + dg * dg + db * db + da * da >= 1e-10f)
            {
                lamp.SetColor(emissionColorID, targetColor);
            }
        }
    }
}
