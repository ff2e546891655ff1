/*
 * Builds a drivable car from its record and lets a caller change one property at a time. Awake
 * gives the car materials of its own and loads the saved record, then Start runs Spawn, which
 * reads the record once through and hands each value to the matching set or spawn method. Those
 * methods change only the car, so a preview leaves the record as it was; SaveCarsuspensions is the
 * one that copies values back from the car, and Save writes the record out. The slot transforms
 * are shared state: fitting a spoiler or wheels replaces them, and later painting looks up its
 * material through them.
 */
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Packages.VehiclePhysics;
using CarModel = Khiaban.Game.content.CarModel;

namespace Khiaban.Game.vehicle;

/// <summary>
/// The car assembler on every drivable car's root. When the car object is created it takes the
/// player's saved record of the car into the catalogue entry; on its first start it puts the whole
/// record on the car: engine, spoiler and wheels, paint, lamps, suspension, camber, plates and the
/// performance parts. The garage previews a change with one of the set operations and stores the
/// record with <see cref="Save"/>.
/// </summary>
public class Spawner : Behaviour, ICarAssembler
{
    /// <summary>
    /// Holds the lists that spoiler, wheel and body texture indices point into. When it is null,
    /// such an index is treated as out of range.
    /// </summary>
    public CarResources? resources;
    public CarSO? CarSO;
    /// <summary>
    /// The slot and the part fitted in it are one object. Each swap destroys it and puts a new
    /// transform here, so a reference kept elsewhere goes stale.
    /// </summary>
    public Transform? SpoilerTransform;
    public Transform? FLtransform;
    public Transform? FRtransform;
    public Transform? RLtransform;
    public Transform? RRtransform;
    /// <summary>
    /// These are the physics wheels; the four transforms above are the visible ones. PointWheelsAt
    /// keeps the two sets connected.
    /// </summary>
    public List<WheelCollider> FrontWheels = [];
    public List<WheelCollider> RearWheels = [];
    /// <summary>
    /// Awake exchanges this for the car's own copy, so a reference taken earlier still points at
    /// the shared material.
    /// </summary>
    public Material? CarBodyMaterial;
    public Material? CarWindowMaterial;
    public List<Light> HeadLights = [];
    public List<WorldText> Plaques = [];
    /// <summary>
    /// Needed whenever the default wheels are asked for: without it the swap is refused, whereas a
    /// missing default spoiler simply means an empty slot.
    /// </summary>
    public GameObject? DeafaultWheel;
    public GameObject? DeafultSpoiler;

    private const string Glossiness = "_Glossiness";

    CarSO? ICarAssembler.carEntry => CarSO;

    Material? ICarAssembler.bodyMaterial => CarBodyMaterial;

    /// <summary>
    /// An axle with no usable first wheel reports 0 here rather than failing.
    /// </summary>
    float ICarAssembler.frontLeftSuspensionDistance => First(FrontWheels)?.suspensionDistance ?? 0f;

    float ICarAssembler.rearLeftSuspensionDistance => First(RearWheels)?.suspensionDistance ?? 0f;

    /// <summary>Where this car's record is saved: the data folder's path with the catalogue entry's name appended, no separator between.</summary>
    public string savePath => CarRecords.SavePath(CarSO) ?? "";

    /// <summary>
    /// This is the catalogue entry's live record, so a change made through it is seen by other
    /// readers of that entry. A read without a record logs the error itself, which lets callers
    /// just stop on null.
    /// </summary>
    private CarData? record
    {
        get
        {
            var data = CarSO?.CarData;
            if (data is null)
            {
                Debug.LogError($"Spawner on {name}: no catalogue entry with a car record is set.");
            }
            return data;
        }
    }

    /// <summary>
    /// Looked up on each read and not cached. On null the error is already logged, and the calling
    /// setter does nothing more.
    /// </summary>
    private CarController? controller
    {
        get
        {
            var found = GetComponent<CarController>();
            if (found is null)
            {
                Debug.LogError($"Spawner on {name}: no vehicle controller on the car; its engine and parts settings are not applied.");
            }
            return found;
        }
    }

    protected override void Awake()
    {
        // Materials come first so that no later step paints one still shared with other copies of
        // the template.
        OwnMaterials();
        LoadSavedRecord();
    }

    protected override void Start() => Spawn();

    /// <summary>Puts the whole live record on the car, spoiler and wheels before their paint.</summary>
    public virtual void Spawn()
    {
        if (record is null)
        {
            return;
        }
        var data = record;
        // The three settings go on together or not at all. With 3 gearbox levels and
        // CurrentGearBox 3, the first check fails (3 >= 3), the torque tables are not looked at,
        // and the controller keeps its engine values as well.
        if (TryLevel(data.GearBox, data.CurrentGearBox, "gearbox") && TryLevel(data.EngineTorqueRPM, data.CurrentEngineTorque, "engine")
            && TryLevel(data.EngineTorque, data.CurrentEngineTorque, "engine"))
        {
            SetCarSetting(data.GearBox[data.CurrentGearBox], data.EngineTorqueRPM[data.CurrentEngineTorque], data.EngineTorque[data.CurrentEngineTorque]);
        }
        SpawnSpoiler(data.SpoilerIndex, data.DefaultSpoiler);
        SpawnWheel(data.WheelIndex, data.DefaultWheel);
        SetBodytexture(data.Cartextureindex);
        SetbodySmoothness(data.BodySmoothness);
        // A colour missing from the record is logged by Paint and skipped, so the material keeps
        // the colour it has; the same holds for the other paints below.
        if (Paint(data.BodyColor, nameof(data.BodyColor)) is { } body)
        {
            SetBodyColor(body);
        }
        if (Paint(data.HeadLightColor, nameof(data.HeadLightColor)) is { } lamps)
        {
            SetHeadlightColor(lamps);
        }
        SetFrontWheelSuspension(data.FrontWheelSus);
        SetRearWheelSuspension(data.RearWheelSus);
        SetFrontWheelCamber(data.FrontWheelCamber);
        SetRearWheelCamber(data.RearWheelCamber);
        SetPlaques(data.PlaquesText);
        if (Paint(data.Windowolor, nameof(data.Windowolor)) is { } glass)
        {
            SetWindowColor(glass);
        }
        SetNOS(data.UseNOS);
        SetTurbo(data.UseTurbo);
        SetExhausts(data.UseExhausts);
        // This colours the copy fitted by SpawnSpoiler above. Done any earlier, it would go to the
        // old part and be lost when that is destroyed.
        if (Paint(data.SpoilerColor, nameof(data.SpoilerColor)) is { } spoiler)
        {
            SetSpoilerColor(spoiler);
        }
        if (Paint(data.WheelColor, nameof(data.WheelColor)) is { } rims)
        {
            SetWheelColor(rims);
        }
    }

    /// <summary>RPM of peak torque, then the torque, then the top speed.</summary>
    public virtual void SetCarSetting(float gearBox, float engineTorqueRPM, float engineTorque)
    {
        if (controller is not { } car)
        {
            return;
        }
        car.EngineTorqueRPM = engineTorqueRPM;
        car.EngineTorque = engineTorque;
        // The gearbox level's value is itself the top speed; no ratio is worked out from it.
        car.maxspeed = gearBox;
    }

    /// <summary>
    /// The index is ignored when useDefault is set. Both refusals come before anything is created
    /// or destroyed, so a failed call leaves the fitted spoiler in place.
    /// </summary>
    public virtual void SpawnSpoiler(int index, bool useDefault)
    {
        GameObject? model;
        if (!useDefault)
        {
            // With 4 spoilers, indices 0 to 3 pass. The last test also rejects an entry that is
            // not null but no longer counts as a live engine object.
            if (resources is null || index < 0 || index >= resources.Spoilers.Count || resources.Spoilers[index] is not { } listed || !listed)
            {
                Debug.LogError($"Spawner on {name}: spoiler {index} is not in the parts list ({resources?.Spoilers.Count ?? 0} spoilers); the fitted spoiler stays.");
                return;
            }
            model = listed;
        }
        else
        {
            // Turns an unusable object into a real null, because Replace and the material step
            // below compare with null. The result is a car with an empty spoiler slot.
            model = DeafultSpoiler ? DeafultSpoiler : null;
        }
        if (!SpoilerTransform)
        {
            Debug.LogError($"Spawner on {name}: there is no spoiler slot to replace.");
            return;
        }
        var old = SpoilerTransform!;
        // The old part must still exist here, as its position, rotation and parent place the new
        // one.
        var copy = Replace(old, model, "Spoiler");
        if (model is not null)
        {
            CarModel.MakeOwnPartMaterial(copy);
        }
        EngineObject.Destroy(old.gameObject);
        // Without this the next swap or paint would address the destroyed part.
        SpoilerTransform = copy.transform;
    }

    /// <summary>
    /// Changes all four corners or none: the model and every slot are checked before the first copy
    /// is made. Unlike the spoiler, a wheel has no empty form.
    /// </summary>
    public virtual void SpawnWheel(int index, bool useDefault)
    {
        GameObject? model;
        if (useDefault)
        {
            model = DeafaultWheel;
        }
        else
        {
            // A bad index becomes null here and is reported by the check below, together with a
            // missing default wheel.
            model = resources is not null && index >= 0 && index < resources.Wheels.Count ? resources.Wheels[index] : null;
        }
        if (!model)
        {
            Debug.LogError(useDefault
                ? $"Spawner on {name}: the car's default wheel model is not set; the fitted wheels stay."
                : $"Spawner on {name}: wheel {index} is not in the parts list ({resources?.Wheels.Count ?? 0} wheels); the fitted wheels stay.");
            return;
        }
        // The order FR, FL, RR, RL matters: copies is filled by the same index, and both the field
        // assignment and PointWheelsAt rely on the match.
        var slots = new[] { FRtransform, FLtransform, RRtransform, RLtransform };
        if (slots.Any(s => !s))
        {
            Debug.LogError($"Spawner on {name}: a wheel slot is missing; the fitted wheels stay.");
            return;
        }
        var copies = new Transform[4];
        Material? paint = null;
        for (var i = 0; i < 4; i++)
        {
            var copy = Replace(slots[i]!, model, null);
            // One rim paint of this car's own for all four corners.
            if (paint is null)
            {
                paint = CarModel.MakeOwnPartMaterial(copy);
            }
            else
            {
                CarModel.ShareMaterial(copy, paint);
            }
            copies[i] = copy.transform;
        }
        // The array goes on holding the old references after this, and PointWheelsAt uses them to
        // find which corner each physics wheel belonged to.
        foreach (var old in slots)
        {
            EngineObject.Destroy(old!.gameObject);
        }
        (FRtransform, FLtransform, RRtransform, RLtransform) = (copies[0], copies[1], copies[2], copies[3]);
        // Must follow the assignment of the four fields, since the car model's wheel references
        // are taken from them.
        PointWheelsAt(slots, copies);
    }

    public virtual void SetBodytexture(int index)
    {
        if (resources is null || index < 0 || index >= resources.CarTexture.Count)
        {
            Debug.LogError($"Spawner on {name}: body texture {index} is not in the parts list ({resources?.CarTexture.Count ?? 0} textures).");
            return;
        }
        if (BodyMaterial() is { } body)
        {
            body.mainTexture = resources.CarTexture[index];
        }
    }

    public virtual void SetbodySmoothness(float v) => BodyMaterial()?.SetFloat(Glossiness, v);

    public virtual void SetBodyColor(Color c)
    {
        if (BodyMaterial() is { } body)
        {
            body.color = c;
        }
    }

    public virtual void SetWindowColor(Color c)
    {
        if (CarWindowMaterial is null || !CarWindowMaterial)
        {
            Debug.LogError($"Spawner on {name}: no window material is set.");
            return;
        }
        CarWindowMaterial.color = c;
    }

    public virtual void SetHeadlightColor(Color c)
    {
        foreach (var light in HeadLights)
        {
            if (light)
            {
                light.color = c;
            }
        }
    }

    /// <summary>
    /// A slot without a material holder, such as the empty object of a car with no spoiler, is
    /// passed over with no log; for a wheel slot that is an error.
    /// </summary>
    public virtual void SetSpoilerColor(Color c)
    {
        if (SpoilerTransform && SpoilerTransform!.GetComponent<MaterialHolder>() is { material: { } paint } && paint)
        {
            paint.color = c;
        }
    }

    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public virtual void SetWheelColor(Color c)
    {
        // After SpawnWheel the four slots share one paint, so the colour is written to it
        // repeatedly with the same result. Visiting each slot also covers wheels with separate
        // materials and names the slot that has none.
        foreach (var slot in new[] { FLtransform, FRtransform, RLtransform, RRtransform })
        {
            if (slot && slot!.GetComponent<MaterialHolder>() is { material: { } paint } && paint)
            {
                paint.color = c;
            }
            else
            {
                Debug.LogError($"Spawner on {name}: wheel slot {(slot ? slot!.name : "(none)")} has no material holder to paint.");
            }
        }
    }

    public virtual void SetFrontWheelSuspension(float v) => SetSuspension(FrontWheels, v);

    public virtual void SetRearWheelSuspension(float v) => SetSuspension(RearWheels, v);

    public virtual void SetFrontWheelCamber(float v) => SetCamber(FrontWheels, v);

    public virtual void SetRearWheelCamber(float v) => SetCamber(RearWheels, v);

    public virtual void SetPlaques(string text)
    {
        foreach (var plate in Plaques)
        {
            if (plate)
            {
                // The plate gets the text as PlateText.Shown returns it; the record's own text is
                // not altered.
                plate.text = PlateText.Shown(text);
            }
        }
    }

    public virtual void SetTurbo(bool v)
    {
        if (controller is { } car)
        {
            car.useTurbo = v;
        }
    }

    public virtual void SetNOS(bool v)
    {
        if (controller is { } car)
        {
            car.useNitrous = v;
        }
    }

    public virtual void SetExhausts(bool v)
    {
        if (controller is { } car)
        {
            car.useExhaustFlames = v;
        }
    }

    /// <summary>
    /// Previews a level by its index. CurrentGearBox in the record stays as it is, so the caller
    /// has to set it for the choice to be saved.
    /// </summary>
    public virtual void SetGearBox(int index)
    {
        if (record is { } data && TryLevel(data.GearBox, index, "gearbox") && controller is { } car)
        {
            car.maxspeed = data.GearBox[index];
        }
    }

    /// <summary>An engine level is its RPM of peak torque and its torque; both go to the controller.</summary>
    public virtual void SetEngineTroque(int index)
    {
        // Both tables are checked before either value is written, so RPM and torque cannot come
        // from different levels. Index 2 with 3 RPM entries but 2 torque entries changes nothing.
        if (record is { } data && TryLevel(data.EngineTorqueRPM, index, "engine") && TryLevel(data.EngineTorque, index, "engine") && controller is { } car)
        {
            car.EngineTorqueRPM = data.EngineTorqueRPM[index];
            car.EngineTorque = data.EngineTorque[index];
        }
    }

    /// <summary>The first wheel of each axle stands for the axle; nothing is written to disk.</summary>
    public virtual void SaveCarsuspensions()
    {
        if (record is not { } data)
        {
            return;
        }
        // An axle with no usable first wheel leaves its recorded values alone.
        if (First(FrontWheels) is { } front)
        {
            data.FrontWheelSus = front.suspensionDistance;
            // Camber is read from the wheel component; if that is missing, the recorded camber is
            // kept while the suspension is still updated.
            data.FrontWheelCamber = WheelOf(front)?.camber ?? data.FrontWheelCamber;
        }
        if (First(RearWheels) is { } rear)
        {
            data.RearWheelSus = rear.suspensionDistance;
            data.RearWheelCamber = WheelOf(rear)?.camber ?? data.RearWheelCamber;
        }
    }

    /// <summary>Writes the live record over the car's save file. A failed write is logged; the record stays changed in memory.</summary>
    public virtual void Save()
    {
        // A record can only be reached through CarSO, so this check also proves CarSO is not null
        // for the call below.
        if (record is not null)
        {
            CarRecords.Save(CarSO!, $"Spawner on {name}");
        }
    }

    private void LoadSavedRecord()
    {
        if (CarSO is null || record is null)
        {
            return;
        }
        // When no saved record is loaded, the catalogue entry's values stand and the fuel tank is
        // not touched.
        if (!CarRecords.LoadSaved(CarSO, $"Spawner on {name}"))
        {
            return;
        }
        if (controller is { } car)
        {
            // Fuel comes from the game-wide data, not from this car's record.
            car.fuelTank = CGData.Data.fuel;
        }
    }

    // Copies of a template share its materials; this car gets its own before anything is painted.
    private void OwnMaterials()
    {
        if (GetComponent<CarModel>() is { } model)
        {
            // The old materials are noted before the model replaces them, so the fields that
            // pointed at them can be moved to the new ones.
            var (body, window) = (model.bodyMaterial, model.windowMaterial);
            model.MakeOwnMaterials();
            CarBodyMaterial = CarBodyMaterial is not null && CarBodyMaterial == body ? model.bodyMaterial : CarBodyMaterial;
            CarWindowMaterial = CarWindowMaterial is not null && CarWindowMaterial == window ? model.windowMaterial : CarWindowMaterial;
            // Both fields now follow the model, so the work is done. If either uses some other
            // material, the copying below takes over.
            if (CarBodyMaterial == model.bodyMaterial && CarWindowMaterial == model.windowMaterial)
            {
                return;
            }
        }
        // Maps each shared material to its copy. If body and window are the same material they get
        // one copy between them, and the renderers below are redirected by the same map.
        var swaps = new Dictionary<Material, Material>();
        CarBodyMaterial = Own(CarBodyMaterial, swaps);
        CarWindowMaterial = Own(CarWindowMaterial, swaps);
        if (swaps.Count == 0)
        {
            return;
        }
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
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

    private static Material? Own(Material? shared, Dictionary<Material, Material> swaps)
    {
        // A missing material is passed through without an entry in the map, so an empty map means
        // there is nothing to swap.
        if (shared is null || !shared)
        {
            return shared;
        }
        if (!swaps.TryGetValue(shared, out var copy))
        {
            copy = new Material(shared) { name = shared.name };
            swaps[shared] = copy;
        }
        return copy;
    }

    /// <summary>A copy of <paramref name="model"/> (or an empty object) where the slot is, under the slot's parent.</summary>
    private static GameObject Replace(Transform slot, GameObject? model, string? emptyName)
    {
        // The slot is only read here. The caller destroys it and stores the new transform.
        GameObject copy;
        if (model is null)
        {
            copy = new GameObject(emptyName ?? slot.gameObject.name, slot.parent);
            copy.transform.SetPositionAndRotation(slot.position, slot.rotation);
        }
        else
        {
            copy = EngineObject.Instantiate(model, slot.position, slot.rotation, slot.parent);
            copy.name = model.name;
        }
        return copy;
    }

    // The package's wheels turn and steer the visual wheel they point at; they must follow the new copies.
    private void PointWheelsAt(Transform?[] oldSlots, Transform[] copies)
    {
        foreach (var collider in FrontWheels.Concat(RearWheels))
        {
            if (WheelOf(collider) is not { } wheel)
            {
                continue;
            }
            // Matches by the visual wheel itself, not by list position. A physics wheel that
            // showed the old front-left part finds index 1 and gets copies[1], the new front-left;
            // one pointing at something else gives -1 and is left alone.
            var i = Array.IndexOf(oldSlots, wheel.visualWheel);
            if (i >= 0)
            {
                wheel.visualWheel = copies[i];
            }
        }
        // The car model keeps its own four wheel references, which would otherwise still name the
        // destroyed parts.
        if (GetComponent<CarModel>() is { } model)
        {
            (model.wheelFL, model.wheelFR, model.wheelRL, model.wheelRR) = (FLtransform, FRtransform, RLtransform, RRtransform);
        }
    }

    private void SetSuspension(List<WheelCollider> wheels, float v)
    {
        foreach (var wheel in wheels)
        {
            if (wheel)
            {
                wheel.suspensionDistance = v;
            }
        }
    }

    private void SetCamber(List<WheelCollider> wheels, float v)
    {
        foreach (var collider in wheels)
        {
            // Camber belongs to the wheel component beside the collider, so a collider without one
            // is logged by WheelOf and skipped.
            if (WheelOf(collider) is { } wheel)
            {
                wheel.camber = v;
            }
        }
    }

    private CarWheel? WheelOf(WheelCollider? collider)
    {
        // A missing collider gives null without a log; only a collider lacking its wheel component
        // is reported.
        if (!collider)
        {
            return null;
        }
        var wheel = collider!.GetComponent<CarWheel>();
        if (wheel is null)
        {
            Debug.LogError($"Spawner on {name}: wheel collider {collider.name} has no wheel component beside it for its camber.");
        }
        return wheel;
    }

    private Material? BodyMaterial()
    {
        if (CarBodyMaterial is null || !CarBodyMaterial)
        {
            Debug.LogError($"Spawner on {name}: no body material is set.");
            return null;
        }
        return CarBodyMaterial;
    }

    /// <summary>
    /// Accepts 0 to Length - 1, and treats a missing table as having no levels. The last argument
    /// only words the log line.
    /// </summary>
    private bool TryLevel(float[]? table, int index, string what)
    {
        if (table is null || index < 0 || index >= table.Length)
        {
            Debug.LogError($"Spawner on {name}: {what} level {index} is outside the car's table of {table?.Length ?? 0} levels; the level is not applied.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Converts the record's colour type to the engine's. Null tells the caller to skip that paint,
    /// and the field name is there for the log.
    /// </summary>
    private Color? Paint(CarData.Color? color, string field)
    {
        if (color is null)
        {
            Debug.LogError($"Spawner on {name}: the record of {CarSO?.CarData?.Name} has no {field}; that paint is not applied.");
            return null;
        }
        return color.GetColor();
    }

    /// <summary>
    /// Looks at index 0 only: if that wheel is gone the result is null, even when others in the
    /// list are usable.
    /// </summary>
    private static WheelCollider? First(List<WheelCollider> wheels) => wheels.Count > 0 && wheels[0] ? wheels[0] : null;
}
