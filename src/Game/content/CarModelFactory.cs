using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>
/// Builds the cars as templates, one body style at a time, from their rows (<see cref="CarDefinitions"/>):
/// a lofted lower body with wheel arches, a greenhouse of glass under a painted roof and pillars,
/// bumpers, mirrors, grille, door lines, lamps, plates, a hint of interior, four wheel slots on corner
/// pivots and a spoiler mount. Each material is one draw: paint, glass, trim, chrome, headlamps, tail lamps.
/// </summary>
public static class CarModelFactory
{
    public const string DefaultPlate = "۱۲ ب ۳۴۵ ایران ۶۷";

    private static Material? _trim;
    private static Material? _chrome;

    // A style's meshes (and their far stand-ins) are the same every time, so every build of it shares
    // one set: loading a scene does not work them out again.
    private static LampGlow Glow(GameObject body, string name, float yaw, List<Vector3> points, Color color, float size)
    {
        var glow = new GameObject(name, body.transform).AddComponent<LampGlow>();
        glow.transform.localRotation = Euler.ToQuaternion(0f, yaw, 0f);
        var toGlow = Quaternion.Inverse(glow.transform.localRotation);
        glow.points = [.. points.Select(p => Vector3.Transform(p, toGlow))];
        glow.color = color;
        glow.size = size;
        glow.directional = true;
        glow.intensity = 0f;
        return glow;
    }

    private static readonly StyleCache<CarBodyStyle, BuiltGeometry> Geometry = new(static style =>
    {
        var built = new CarGeometry(CarDefinitions.For(style).Shape);
        return new BuiltGeometry(built, built.Build());
    });

    private sealed record BuiltGeometry(CarGeometry Geometry, (Mesh Shell, Mesh Cabin, Mesh Glass, Mesh Trim, Mesh Chrome, Mesh Lamps, Mesh Tails) Meshes);


    private static Material trim => _trim ??= CarMaterials.Trim();

    private static Material chrome => _chrome ??= CarMaterials.Chrome();

    /// <summary>Forgets the shared materials; the meshes stay, they are the same for every host.</summary>
    internal static void ResetForHost()
    {
        _trim = null;
        _chrome = null;
    }

    /// <summary>A car template of the style, painted <paramref name="paint"/> (or the style's own colour).</summary>
    public static CarModel Build(CarBodyStyle style, Color? paint = null, string? plateText = null)
    {
        var car = CarDefinitions.For(style);
        var shape = car.Shape;
        var root = GameObject.CreateTemplate($"Car {style}");
        var model = root.AddComponent<CarModel>();
        model.style = style;
        model.bodyMaterial = CarMaterials.Paint(paint ?? car.Look.Paint, car.Look.Gloss);
        model.windowMaterial = CarMaterials.Glass();
        model.tailLightMaterial = CarMaterials.Emissive("Tail Lights", new Color(0.75f, 0.05f, 0.04f), new Color(0.45f, 0.02f, 0.01f));
        model.headlightGlassMaterial = CarMaterials.Emissive("Headlamp Glass", new Color(0.95f, 0.95f, 0.9f), new Color(0.85f, 0.83f, 0.75f));

        var body = new GameObject("Body", root.transform);
        model.body = body;
        var (geometry, (shell, cabin, glass, trimMesh, chromeMesh, lamps, tails)) = Geometry[style];
        model.bodyRenderers.Add(Part(body, shell, model.bodyMaterial));
        model.bodyRenderers.Add(Part(new GameObject("Cabin", body.transform), cabin, model.bodyMaterial));
        Part(new GameObject("Windows", body.transform), glass, model.windowMaterial);
        Part(new GameObject("Trim", body.transform), trimMesh, trim);
        Part(new GameObject("Chrome", body.transform), chromeMesh, chrome);
        Part(new GameObject("Headlamps", body.transform), lamps, model.headlightGlassMaterial);
        Part(new GameObject("Tail Lights", body.transform), tails, model.tailLightMaterial);

        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var light = new GameObject($"Headlight {side}", body.transform).AddComponent<Light>();
            light.type = LightType.Spot;
            light.color = new Color(1f, 0.97f, 0.88f);
            light.intensity = 1.6f;
            light.range = 22f;
            light.spotAngle = 60f;
            light.transform.localPosition = geometry.HeadlampCentre(x) + new Vector3(0f, 0f, 0.06f);
            light.transform.localRotation = Euler.ToQuaternion(6f, 0f, 0f);
            model.headlights.Add(light);

            // Off until the driver switches them; the same lamp, aimed near level.
            var high = new GameObject($"High Beam {side}", body.transform).AddComponent<Light>();
            high.type = LightType.Spot;
            high.color = light.color;
            high.intensity = 3.2f;
            high.range = 60f;
            high.spotAngle = 30f;
            high.transform.localPosition = light.transform.localPosition;
            high.transform.localRotation = Euler.ToQuaternion(1.5f, 0f, 0f);
            high.enabled = false;
            model.highBeams.Add(high);
        }

        model.tailGlow = Glow(body, "Tail Glow", 180f, geometry.TailLamps, new Color(1f, 0.12f, 0.06f), 0.9f);
        model.headlampGlow = Glow(body, "Headlamp Glow", 0f, [geometry.HeadlampCentre(-1f) + new Vector3(0f, 0f, 0.05f), geometry.HeadlampCentre(1f) + new Vector3(0f, 0f, 0.05f)],
            new Color(1f, 0.96f, 0.86f), 1f);

        var pool = new GameObject("Beam Pool", body.transform).AddComponent<LightPool>();
        pool.transform.localPosition = new Vector3(0f, 0f, shape.FrontZ);
        pool.color = new Color(1f, 0.95f, 0.82f);
        pool.length = 30f;
        pool.width = 15f;
        pool.intensity = 0f;
        model.beamPool = pool;

        var text = plateText ?? DefaultPlate;
        model.plates.Add(Plate(body, "Plate Front", geometry.FrontPlate + new Vector3(0f, 0f, 0.012f), 180f, text));
        model.plates.Add(Plate(body, "Plate Rear", geometry.RearPlate - new Vector3(0f, 0f, 0.012f), 0f, text));

        var eye = new GameObject("Interior Camera Point", body.transform);
        eye.transform.localPosition = geometry.Eye;
        model.interiorCameraPoint = eye.transform;
        // Over the driver's right shoulder, near enough that the wheel's rim and the dials fill the showroom's narrow view.
        var closeUp = new GameObject("Interior View Point", body.transform);
        // Aimed just under the dials, so the wheel's rim rounds them and the cabin's floor stays out of the view.
        var target = (geometry.SpeedGauge + geometry.RevGauge) / 2f - new Vector3(0f, 0.03f, 0f);
        closeUp.transform.localPosition = eye.transform.localPosition + new Vector3(0.16f, 0.02f, -0.02f);
        closeUp.transform.localRotation = Euler.LookRotation(target - closeUp.transform.localPosition, Vector3.UnitY);
        model.interiorViewPoint = closeUp.transform;
        var gauges = body.AddComponent<DashboardGauges>();
        gauges.revGauge = new GameObject("Rev Gauge", body.transform).transform;
        gauges.revGauge.localPosition = geometry.RevGauge;
        gauges.speedGauge = new GameObject("Speed Gauge", body.transform).transform;
        gauges.speedGauge.localPosition = geometry.SpeedGauge;
        gauges.dialRadius = geometry.GaugeSize;
        gauges.cockpit = geometry.Cockpit;
        gauges.cockpitMaterial = trim;
        foreach (var exhaust in geometry.ExhaustEnds)
        {
            var point = new GameObject("Exhaust Point", body.transform);
            point.transform.localPosition = exhaust;
            point.transform.localRotation = Euler.ToQuaternion(0f, 180f, 0f);
            model.exhaustPoints.Add(point.transform);
        }

        var mount = new GameObject("Spoiler Mount", body.transform);
        mount.transform.localPosition = geometry.SpoilerMount;
        mount.AddComponent<CarPartSocket>().size = new Vector3(geometry.SpoilerWidth, 0f, 0f);
        model.spoilerMount = mount.transform;
        if (car.Look.Spoiler is { } spoilerStyle)
        {
            model.defaultSpoiler = spoilerStyle == SpoilerStyle.TwinDeck
                ? SpoilerFactory.Build(spoilerStyle, null, CarResourcesFactory.carbon, $"Default Spoiler {style}")
                : SpoilerFactory.Build(spoilerStyle, paint ?? car.Look.Paint, null, $"Default Spoiler {style}");
            model.spoilerSlot = Fit(model.defaultSpoiler, mount.transform, Quaternion.Identity);
        }
        else
        {
            model.spoilerSlot = new GameObject("Spoiler", mount.transform).transform;
        }

        model.wheelRadius = shape.WheelRadius;
        model.wheelWidth = shape.WheelWidth;
        model.defaultWheel = WheelFactory.Build(car.Look.Wheel, car.Look.Rim, $"Default Wheel {style}");
        Transform Corner(string corner, float x, float z, out Transform slot)
        {
            var pivot = new GameObject($"Wheel Pivot {corner}", root.transform);
            pivot.transform.localPosition = new Vector3(x, shape.WheelRadius, z);
            pivot.AddComponent<CarPartSocket>().size = new Vector3(shape.WheelWidth, shape.WheelRadius * 2f, shape.WheelRadius * 2f);
            // One wheel model serves both sides: the left ones are turned to face outward.
            slot = Fit(model.defaultWheel, pivot.transform, x < 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity);
            slot.gameObject.name = $"Wheel {corner}";
            return pivot.transform;
        }
        model.wheelPivotFL = Corner("FL", -shape.TrackHalf, shape.FrontAxleZ, out var fl);
        model.wheelPivotFR = Corner("FR", shape.TrackHalf, shape.FrontAxleZ, out var fr);
        model.wheelPivotRL = Corner("RL", -shape.TrackHalf, shape.RearAxleZ, out var rl);
        model.wheelPivotRR = Corner("RR", shape.TrackHalf, shape.RearAxleZ, out var rr);
        (model.wheelFL, model.wheelFR, model.wheelRL, model.wheelRR) = (fl, fr, rl, rr);

        var top = shape.RoofY + (shape.OffRoadKit ? 0.14f : 0f);
        model.bodySize = new Vector3(shape.Width, top - shape.Clearance, shape.Length);
        model.bodyCenter = new Vector3(0f, (top + shape.Clearance) * 0.5f, (shape.FrontZ + shape.RearZ) * 0.5f);
        return model;
    }

    /// <summary>
    /// Works out every style's meshes, and every wheel's and spoiler's, ahead of the first build
    /// (safe on a worker thread: only meshes are made); a build that comes first waits for it.
    /// </summary>
    public static void PrepareMeshes()
    {
        Geometry.PrepareAll();
        WheelFactory.PrepareMeshes();
        SpoilerFactory.PrepareMeshes();
    }

    /// <summary>Every car once, in the order of <see cref="CarDefinitions.All"/>.</summary>
    public static List<CarModel> BuildAll() => [.. CarDefinitions.All.Select(d => Build(d.Style))];

    /// <summary>A copy of a part template under <paramref name="parent"/>, sized to its socket.</summary>
    private static Transform Fit(GameObject template, Transform parent, Quaternion localRotation)
    {
        var part = EngineObject.Instantiate(template, parent, false);
        part.name = template.name;
        part.transform.localPosition = Vector3.Zero;
        part.transform.localRotation = localRotation;
        part.GetComponent<CarPartFit>()?.Fit();
        return part.transform;
    }

    private static MeshRenderer Part(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private static WorldText Plate(GameObject body, string name, Vector3 position, float yaw, string text)
    {
        var label = new GameObject(name, body.transform).AddComponent<WorldText>();
        label.text = PlateText.Shown(text);
        label.fontSize = 0.07f;
        label.color = new Color(0.05f, 0.05f, 0.06f);
        label.bold = true;
        label.transform.localPosition = position;
        label.transform.localRotation = Euler.ToQuaternion(0f, yaw, 0f);
        return label;
    }
}
