/*
 * Builds the car that the assembler tests work on, out of primitive meshes and made-up values. The
 * constructor makes the parts first, then the template's body and spawner, then the corners, and
 * last the controller's wheel lists, which copy what the spawner has gathered. Place puts copies
 * in the scene, while the public fields keep the originals at hand, so a test can compare a copy's
 * meshes and materials with the part they should come from. Record supplies the car's saved data.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.vehicle;

/// <summary>
/// A small car template for the assembler: a body with its paint and glass, four corner pivots with a
/// wheel slot each (plus extra colliders when asked), a spoiler mount, two lamps and two plates, and
/// parts lists of two wheels, two spoilers and three textures. Wheel and spoiler models are told apart
/// by their meshes.
/// </summary>
public sealed class CarFixture
{
    public readonly GameObject template;
    /// <summary>
    /// The template's spawner holds this same entry, so changes made to it before Place reach the
    /// copy that is loaded.
    /// </summary>
    public readonly CarSO entry;
    public readonly CarResources resources = new() { name = "Test Parts" };
    public readonly GameObject defaultWheel;
    /// <summary>
    /// Null when the fixture is built without a default spoiler; the mount then holds an empty
    /// object.
    /// </summary>
    public readonly GameObject? defaultSpoiler;
    public readonly Material bodyMaterial = new() { name = "Body" };
    public readonly Material windowMaterial = new() { name = "Glass" };

    /// <summary>
    /// Collider counts start at two for each axle: the four corners are built in any case, and a
    /// smaller number changes nothing.
    /// </summary>
    public CarFixture(int frontColliders = 2, int rearColliders = 2, bool withDefaultSpoiler = true, string carName = "Fixture Car", bool recording = false)
    {
        entry = new CarSO(Record(carName));
        // The default wheel, Wheel A and Wheel B differ in the third argument, 8, 10 and 12, and
        // are separate mesh objects, so a test can tell which one was fitted.
        defaultWheel = Part("Default Wheel", Primitives.Cylinder(0.3f, 0.2f, 8, true, MeshAxis.X), paintable: true);
        resources.Wheels = [Part("Wheel A", Primitives.Cylinder(0.3f, 0.2f, 10, true, MeshAxis.X), true), Part("Wheel B", Primitives.Cylinder(0.3f, 0.2f, 12, true, MeshAxis.X), true)];
        // Spoiler B is the one part without a material holder, which gives tests a model that
        // cannot be painted.
        resources.Spoilers = [Part("Spoiler A", Primitives.Box(new Vector3(1.2f, 0.05f, 0.3f)), true), Part("Spoiler B", Primitives.Box(new Vector3(1.4f, 0.05f, 0.3f)), false)];
        resources.CarTexture = [new Texture2D(2, 2) { name = "Plain" }, new Texture2D(2, 2) { name = "Stripes" }, new Texture2D(2, 2) { name = "Flames" }];
        defaultSpoiler = withDefaultSpoiler ? Part("Default Spoiler", Primitives.Box(new Vector3(1f, 0.05f, 0.2f)), true) : null;

        template = GameObject.CreateTemplate(carName);
        template.AddComponent<Rigidbody>().isKinematic = true;
        var controller = template.AddComponent<CarController>();
        var body = new GameObject("Body", template.transform);
        body.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(1.8f, 0.8f, 4f));
        // The spawner is given these same two instances below, so it can recognise the body's
        // paint and glass by reference.
        body.AddComponent<MeshRenderer>().sharedMaterials = [bodyMaterial, windowMaterial];

        // The recording variant stands in wherever a Spawner is expected; GetComponent<Spawner> in
        // Place finds either.
        Spawner spawner = recording ? template.AddComponent<RecordingSpawner>() : template.AddComponent<Spawner>();
        spawner.resources = resources;
        spawner.CarSO = entry;
        spawner.CarBodyMaterial = bodyMaterial;
        spawner.CarWindowMaterial = windowMaterial;
        spawner.DeafaultWheel = defaultWheel;
        spawner.DeafultSpoiler = defaultSpoiler;

        var mount = new GameObject("Spoiler Mount", body.transform);
        mount.transform.localPosition = new Vector3(0f, 0.5f, -1.8f);
        // The slot always exists, so the spawner has a transform to work from even with no default
        // model.
        spawner.SpoilerTransform = (defaultSpoiler is null ? new GameObject("Spoiler") : EngineObject.Instantiate(defaultSpoiler)).transform;
        // False keeps the local placement, so the spoiler sits at the mount instead of holding its
        // world position.
        spawner.SpoilerTransform.SetParent(mount.transform, false);

        // Order matters: the first two are the front axle, and the four slots are handed to the
        // spawner by index. Negative x is left and positive z is front.
        var corners = new (string Name, Vector3 At)[] { ("FL", new(-0.8f, 0.3f, 1.3f)), ("FR", new(0.8f, 0.3f, 1.3f)), ("RL", new(-0.8f, 0.3f, -1.3f)), ("RR", new(0.8f, 0.3f, -1.3f)) };
        var slots = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var pivot = new GameObject("Wheel Pivot " + corners[i].Name, template.transform);
            pivot.transform.localPosition = corners[i].At;
            var slot = EngineObject.Instantiate(defaultWheel, pivot.transform, false);
            slot.name = "Wheel " + corners[i].Name;
            // Left wheels get a half turn about the vertical axis, so one model can face outwards
            // on both sides: x = -0.8 gives a turn of pi, x = 0.8 none.
            slot.transform.localRotation = corners[i].At.X < 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            slots[i] = slot.transform;
            // The package's wheel hangs its visual wheel (the slot's parent) from a collider above it.
            var hub = new GameObject("Wheel Collider " + corners[i].Name, template.transform);
            // The hub is a sibling of the pivot, 0.2 above it, and is tied to it only through
            // visualWheel.
            hub.transform.localPosition = corners[i].At + new Vector3(0f, 0.2f, 0f);
            var collider = hub.AddComponent<WheelCollider>();
            hub.AddComponent<CarWheel>().visualWheel = pivot.transform;
            (i < 2 ? spawner.FrontWheels : spawner.RearWheels).Add(collider);
        }
        (spawner.FLtransform, spawner.FRtransform, spawner.RLtransform, spawner.RRtransform) = (slots[0], slots[1], slots[2], slots[3]);
        // Starts at 2 because the corners already gave two: frontColliders = 4 adds Front Wheel 2
        // and Front Wheel 3.
        for (var i = 2; i < frontColliders; i++)
        {
            spawner.FrontWheels.Add(ExtraWheel(template, $"Front Wheel {i}"));
        }
        for (var i = 2; i < rearColliders; i++)
        {
            spawner.RearWheels.Add(ExtraWheel(template, $"Rear Wheel {i}"));
        }
        // Must follow the loops above: the spread copies the lists as they stand, so a collider
        // added later would be unknown to the controller.
        controller.frontWheels = [.. spawner.FrontWheels];
        controller.rearWheels = [.. spawner.RearWheels];

        for (var i = 0; i < 2; i++)
        {
            var lamp = new GameObject($"Headlight {i}", body.transform).AddComponent<Light>();
            spawner.HeadLights.Add(lamp);
            spawner.Plaques.Add(new GameObject($"Plate {i}", body.transform).AddComponent<WorldText>());
        }
    }

    public Spawner spawnerTemplate => template.GetComponent<Spawner>()!;

    /// <summary>A copy of the template in the scene: its assembler loads on creation and spawns at its first start.</summary>
    public Spawner Place(Vector3? at = null) => EngineObject.Instantiate(template, at ?? Vector3.Zero, Quaternion.Identity).GetComponent<Spawner>()!;

    /// <summary>
    /// Null when the part, its mesh filter or the mesh is missing, so a test can compare without
    /// checking first.
    /// </summary>
    public static Mesh? MeshOf(Transform? part) => part?.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>The wheel models under the car's pivots, once destroyed ones are gone.</summary>
    public static List<GameObject> WheelsUnder(Spawner car) =>
        [.. car.GetComponentsInChildren<MaterialHolder>(true).Select(h => h.gameObject).Where(g => g.transform.parent!.name.StartsWith("Wheel Pivot", StringComparison.Ordinal))];

    /// <summary>
    /// An extra collider has no visual wheel and no pivot, so WheelsUnder does not count it.
    /// </summary>
    private static WheelCollider ExtraWheel(GameObject root, string name)
    {
        var go = new GameObject(name, root.transform);
        go.AddComponent<CarWheel>();
        return go.AddComponent<WheelCollider>();
    }

    /// <summary>
    /// Each part gets a material of its own. A paintable part's holder points at the very material
    /// its renderer uses, so painting through the holder shows on the model.
    /// </summary>
    private static GameObject Part(string name, Mesh mesh, bool paintable)
    {
        var part = GameObject.CreateTemplate(name);
        var paint = new Material { name = name + " Paint" };
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().sharedMaterial = paint;
        if (paintable)
        {
            part.AddComponent<MaterialHolder>().material = paint;
        }
        return part;
    }

    /// <summary>
    /// Returns a new record on each call, so a test may change its copy freely. The bought lists
    /// match the fixture's two spoilers, two wheels and three textures, with the first of each
    /// owned. Front and rear values differ, such as camber -1 and -0.5, as do the colours, so a
    /// value applied to the wrong axle or part shows up.
    /// </summary>
    public static CarData Record(string name) => new()
    {
        Name = name,
        SpoilerIndex = 0,
        WheelIndex = 0,
        FrontWheelSus = 0.2f,
        RearWheelSus = 0.25f,
        FrontWheelCamber = -1f,
        RearWheelCamber = -0.5f,
        Cartextureindex = 1,
        BodySmoothness = 0.7f,
        BodyColor = new CarData.Color(0.1f, 0.3f, 0.9f, 1f),
        HeadLightColor = new CarData.Color(1f, 0.9f, 0.6f, 1f),
        SpoilerColor = new CarData.Color(0.2f, 0.2f, 0.2f, 1f),
        WheelColor = new CarData.Color(0.8f, 0.7f, 0.1f, 1f),
        Windowolor = new CarData.Color(0.05f, 0.05f, 0.1f, 0.6f),
        UseNOS = true,
        UseTurbo = false,
        UseExhausts = true,
        GearBox = [150f, 170f, 190f],
        EngineTorqueRPM = [3500f, 4000f, 4600f],
        EngineTorque = [200f, 240f, 290f],
        CurrentGearBox = 1,
        CurrentEngineTorque = 0,
        PlaquesText = "۱۲ ب ۳۴۵",
        BoughtSpoilers = [true, false],
        BoughtWheels = [true, false],
        BoughtTexture = [true, false, false],
        DefaultSpoiler = true,
        DefaultWheel = true,
        CarPrice = 5000,
    };
}
