using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// What a built car is made of, on the car's root so that every copy of the template carries its own:
/// the paint and glass materials, the four wheel slots and their corner pivots (where the wheel
/// colliders go), the spoiler slot, lamps, plates and the points a camera or an exhaust flame needs.
/// References inside the car follow the copy; materials stay shared until <see cref="MakeOwnMaterials"/>.
/// </summary>
public class CarModel : Behaviour
{
    public CarBodyStyle style;

    /// <summary>The painted body panels; all of them draw with <see cref="bodyMaterial"/>.</summary>
    public List<MeshRenderer> bodyRenderers = [];

    /// <summary>The object the body panels hang under (tagged and layered as a player's or racer's body by the assembler).</summary>
    public GameObject? body;

    public Material? bodyMaterial;
    public Material? windowMaterial;

    /// <summary>The tail lamps' own material, so braking can brighten them alone.</summary>
    public Material? tailLightMaterial;

    /// <summary>The headlamp glass; its emission follows the headlights.</summary>
    public Material? headlightGlassMaterial;

    public Transform? wheelFL;
    public Transform? wheelFR;
    public Transform? wheelRL;
    public Transform? wheelRR;

    public Transform? wheelPivotFL;
    public Transform? wheelPivotFR;
    public Transform? wheelPivotRL;
    public Transform? wheelPivotRR;

    public float wheelRadius;
    public float wheelWidth;

    /// <summary>The spoiler fitted now (an empty object when there is none) under <see cref="spoilerMount"/>.</summary>
    public Transform? spoilerSlot;
    public Transform? spoilerMount;

    /// <summary>The car's own wheel model (a template, with a material holder).</summary>
    public GameObject? defaultWheel;

    /// <summary>The car's own spoiler model, or none.</summary>
    public GameObject? defaultSpoiler;

    /// <summary>The low beams, one a side.</summary>
    public List<Light> headlights = [];

    /// <summary>The high beams beside them: a narrower, brighter beam reaching far down the road.</summary>
    public List<Light> highBeams = [];

    /// <summary>The halos of the tail lamps, glowing backwards; off until something lights them.</summary>
    public LampGlow? tailGlow;

    /// <summary>The halos of the headlamps, glowing forwards; off until something lights them.</summary>
    public LampGlow? headlampGlow;

    /// <summary>The low beams' light on the road ahead; off until something lights it.</summary>
    public LightPool? beamPool;
    public List<WorldText> plates = [];

    /// <summary>The body's box in the car's own space, for its collider.</summary>
    public Vector3 bodyCenter;
    public Vector3 bodySize;

    /// <summary>At the driver's eyes, looking forward.</summary>
    public Transform? interiorCameraPoint;

    /// <summary>Over the driver's shoulder, looking down at the steering wheel and the dials: the showroom's close-up of the interior.</summary>
    public Transform? interiorViewPoint;

    /// <summary>One per tail pipe, at its end, forward pointing out of the pipe.</summary>
    public List<Transform> exhaustPoints = [];

    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public Transform?[] wheelSlots => [wheelFL, wheelFR, wheelRL, wheelRR];

    public Transform?[] wheelPivots => [wheelPivotFL, wheelPivotFR, wheelPivotRL, wheelPivotRR];

    /// <summary>
    /// Gives this car its own body, window, tail-light and headlamp materials (copies of the shared ones),
    /// so its paint changes no other car made from the same template.
    /// </summary>
    public void MakeOwnMaterials()
    {
        var swaps = new Dictionary<Material, Material>();
        bodyMaterial = Own(bodyMaterial, swaps);
        windowMaterial = Own(windowMaterial, swaps);
        tailLightMaterial = Own(tailLightMaterial, swaps);
        headlightGlassMaterial = Own(headlightGlassMaterial, swaps);
        Swap(gameObject, swaps);
    }

    /// <summary>
    /// Gives a fitted wheel or spoiler its own paint: a copy of its holder's material, put in the holder and
    /// in the part's renderers. Returns the copy, or null when the part has no holder.
    /// </summary>
    public static Material? MakeOwnPartMaterial(GameObject part)
    {
        var holder = part.GetComponent<MaterialHolder>();
        if (holder?.material is not { } shared)
        {
            return null;
        }
        var swaps = new Dictionary<Material, Material>();
        holder.material = Own(shared, swaps);
        Swap(part, swaps);
        return holder.material;
    }

    /// <summary>Puts <paramref name="material"/> in place of the part holder's material, in the holder and the part's renderers.</summary>
    public static void ShareMaterial(GameObject part, Material material)
    {
        var holder = part.GetComponent<MaterialHolder>();
        if (holder?.material is not { } old)
        {
            return;
        }
        holder.material = material;
        Swap(part, new Dictionary<Material, Material> { [old] = material });
    }

    private static Material? Own(Material? shared, Dictionary<Material, Material> swaps)
    {
        if (shared is null || !shared)
        {
            return shared;
        }
        var copy = new Material(shared) { name = shared.name };
        swaps[shared] = copy;
        return copy;
    }

    private static void Swap(GameObject root, Dictionary<Material, Material> swaps)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var slots = renderer.sharedMaterials;
            var changed = false;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is { } m && swaps.TryGetValue(m, out var copy))
                {
                    slots[i] = copy;
                    changed = true;
                }
            }
            if (changed)
            {
                renderer.sharedMaterials = slots;
            }
        }
    }
}
