/*
 * Builds a small town in code for trying out the cameras, minimap and touch controls. Build lays
 * ground, roads and blocks, then the car with its driver, the two camera views, and last the map
 * and HUD that refer to them. The road and block lists feed both the meshes and the minimap, so
 * the two agree. The chase camera gets its target only at run time, when CameraTestDriver starts
 * and passes it the car's transform.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.camera;
using Khiaban.Packages.CameraRig;
using Khiaban.Packages.Minimap;
using Khiaban.Packages.TouchInput;

namespace Khiaban.Game.scenes;

/// <summary>
/// A look at the chase camera, the minimap and the driving controls: a box car drives round a
/// circle among a few streets and blocks, the rig follows it, and the HUD shows the rest.
/// </summary>
public static class CameraTestScene
{
    public const string Name = "CameraTest";

    /// <summary>
    /// Centre lines on the ground plane: a Vector2's X is world x and its Y is world z. The lines
    /// lie 60 m apart, the same step the block loop uses.
    /// </summary>
    private static readonly (Vector2 A, Vector2 B, float Width)[] Streets =
    [
        (new Vector2(-120, 0), new Vector2(120, 0), 10f),
        (new Vector2(-120, -60), new Vector2(120, -60), 10f),
        (new Vector2(-120, 60), new Vector2(120, 60), 8f),
        (new Vector2(0, -120), new Vector2(0, 120), 10f),
        (new Vector2(-60, -120), new Vector2(-60, 120), 8f),
        (new Vector2(60, -120), new Vector2(60, 120), 8f),
    ];

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.48f);
        RenderSettings.ambientIntensity = 1f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.9f;
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.sun = sun;

        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.gameObject.AddComponent<AudioListener>();
        camera.gameObject.AddComponent<CameraBrain>();
        camera.gameObject.AddComponent<ImpulseListener>();

        Solid("Ground", Primitives.Plane(new Vector2(300f, 300f)), new Color(0.3f, 0.42f, 0.28f), Vector3.Zero);
        // The car's circular road, as 24 straight pieces. Centre (0, -30) and radius 30 repeat the
        // path CameraTestDriver computes from its default radius; change one without the other and
        // the car leaves the road. Piece 0 runs from (0, 0), where the car starts, to about (7.8,
        // -1.0).
        var ring = new List<(Vector2, Vector2, float)>();
        for (var i = 0; i < 24; i++)
        {
            var a0 = i / 24f * MathF.Tau;
            var a1 = (i + 1) / 24f * MathF.Tau;
            ring.Add((new Vector2(MathF.Sin(a0) * 30f, MathF.Cos(a0) * 30f - 30f), new Vector2(MathF.Sin(a1) * 30f, MathF.Cos(a1) * 30f - 30f), 7f));
        }
        var roads = Streets.Concat(ring).ToArray();
        foreach (var (a, b, width) in roads)
        {
            var middle = (a + b) / 2f;
            var along = b - a;
            // Each box is half a width longer than its line, a quarter at either end, so
            // neighbouring ring pieces overlap and leave no wedge open at the bends. A ring piece
            // about 7.8 m long becomes about 11.3 m.
            var road = Solid("Road", Primitives.Box(new Vector3(width, 0.05f, along.Length() + width * 0.5f)), new Color(0.22f, 0.23f, 0.25f), new Vector3(middle.X, 0.03f, middle.Y));
            // Taking x before z gives a yaw measured from the z axis, along which the box is long.
            // The street from (-120, 0) to (120, 0) gives Atan2(240, 0), a quarter turn.
            road.transform.eulerAngles = new Vector3(0f, MathF.Atan2(along.X, along.Y) * Mathf.Rad2Deg, 0f);
        }
        var blocks = new List<(Vector2, Vector2, Color)>();
        for (var bx = -2; bx < 2; bx++)
        {
            for (var bz = -2; bz < 2; bz++)
            {
                // Each 60 m cell keeps a 10 m margin on all sides, leaving a 40 m block clear of
                // the streets. Cell -2 spans -120 to -60, and its block -110 to -70.
                var min = new Vector2(bx * 60f + 10f, bz * 60f + 10f);
                if (bx == 0 && bz == -1 || bx == -1 && bz == -1)
                {
                    continue; // the car's circle
                }
                // A fixed pattern instead of random numbers, so the town looks the same on every
                // run. The integer remainder is taken before the division: cell (-1, 0) gives 17 %
                // 6 = 5, shade 5/6 and a height of about 26.3 m.
                var shade = ((bx + 2) * 7 + (bz + 2) * 5) % 6 / 6f;
                var height = 8f + shade * 22f;
                var color = new Color(0.55f + shade * 0.3f, 0.5f + shade * 0.15f, 0.48f);
                Solid("Block", Primitives.Box(new Vector3(40f, height, 40f)), color, new Vector3(min.X + 20f, height / 2f, min.Y + 20f));
                blocks.Add((min, min + new Vector2(40f, 40f), new Color(0.3f, 0.31f, 0.35f)));
            }
        }

        var car = Solid("Car", Primitives.Box(new Vector3(1.8f, 0.8f, 4.2f)), new Color(0.85f, 0.1f, 0.08f), new Vector3(0f, 0.6f, 0f));
        var cabin = Solid("Cabin", Primitives.Box(new Vector3(1.6f, 0.6f, 2f)), new Color(0.15f, 0.18f, 0.22f), Vector3.Zero);
        cabin.transform.SetParent(car.transform, false);
        cabin.transform.localPosition = new Vector3(0f, 0.7f, -0.2f);
        var seat = new GameObject(FirstPersonCamera.PointName, car.transform);
        seat.transform.localPosition = new Vector3(-0.35f, 1.05f, 0.1f);
        // Gravity is off because the driver sets position and velocity itself on every fixed step.
        // The body is added before the driver, whose Awake looks it up just once.
        car.AddComponent<Rigidbody>().useGravity = false;
        car.AddComponent<CameraTestDriver>();

        var rig = new GameObject("Camera Rig");
        var follow = rig.AddComponent<CameraCarFollow>();
        follow.Distance = 7f;
        follow.Offset = new Vector3(0f, 2.6f, 0f);
        follow.Rotationdamp = 3f;
        follow.inputRotationSpeed = 60f;
        follow.RotationModeTime = 3f;
        var chase = rig.AddComponent<VirtualCamera>();
        chase.Priority = 10;
        chase.lookAtOffset = new Vector3(0f, 0.8f, 0f);
        chase.lookAtDamping = 0.08f;
        follow.camera = chase;
        var shake = rig.AddComponent<ImpulseSource>();
        shake.amplitude = 0.04f;
        shake.duration = 0.25f;

        // The inside view starts at the hidden priority, so the chase camera with its priority of
        // 10 has the picture until the changer switches.
        var inside = FirstPersonCamera.Create(priority: CameraChanger.HiddenPriority);
        var mount = inside.gameObject.AddComponent<InteriorCameraMount>();
        mount.Chase = follow;
        mount.Camera = inside;

        var map = new GameObject("Minimap Map").AddComponent<MinimapMap>();
        // The bounds reach 10 m past the street ends at 120 on every side.
        map.SetBounds(new Vector2(-130f, -130f), new Vector2(130f, 130f), pixelsPerMetre: 3f);
        map.SetAreas(blocks);
        map.SetRoads(roads);
        map.AddMarker(new Vector3(60f, 0f, 0f), MinimapMarkerKind.RaceStart, "مسابقه");
        map.AddMarker(new Vector3(-60f, 0f, 60f), MinimapMarkerKind.FuelStation, "پمپ بنزین");
        map.AddMarker(new Vector3(0f, 0f, -110f), MinimapMarkerKind.Garage);

        var canvas = UIBuilder.CreateCanvas();
        var minimap = Minimap.Create(canvas, diameter: 280f);
        minimap.range = 70f;
        ControlLayouts.BuildAll(canvas, 0);
        var changer = canvas.gameObject.AddComponent<CameraChanger>();
        changer.VirtualCamera = inside;
        // The city starts in the chase view, so the first press must bring the inside view up.
        changer.FirstPerson = false;
        canvas.AddButton("Camera Button", "دوربین", UIAnchor.TopRight, new Vector2(200f, 90f), new Vector2(-30f, -30f), changer.ChangeCamera);
    }

    /// <summary>
    /// Gives each object a material of its own, so recolouring one leaves the others alone. No
    /// collider is added. Callers use the returned object to turn it, parent it or add components.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name, color = color };
        go.transform.position = position;
        return go;
    }
}
