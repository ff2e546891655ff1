/*
 * Builds a fixed, repeatable load for the renderer: light and camera, then a grid of boxes, then
 * the cars. Boxes share one mesh and four materials, and cars share their part meshes and a few
 * paints. Build only places things; once the scene runs, StaticBatchOnStart merges the boxes and a
 * StressDriver on each car moves it. Hash supplies the variation in height, colour, speed and
 * starting angle, so two runs can be compared.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>
/// The renderer's benchmark: a city-sized field of 2,000 static boxes merged by the static batcher,
/// and 60 cars of six meshes each (body, cabin, four wheels) driving round rings, under a sun, seen
/// from above so most of it is on screen.
/// </summary>
public static class StressScene
{
    public const int BoxCount = 2000;
    public const int CarCount = 60;

    private const int Columns = 50;
    private const float Spacing = 8f;

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.48f);
        RenderSettings.ambientIntensity = 1f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = 0.9f;
        sun.transform.eulerAngles = new Vector3(55f, -35f, 0f);
        RenderSettings.sun = sun;

        // 2000 / 50 gives 40 rows, a field 400 wide and 320 deep. The division drops a remainder,
        // so keep BoxCount a multiple of Columns or the last row falls outside the depth and the
        // centring.
        var rows = BoxCount / Columns;
        var width = Columns * Spacing;
        var depth = rows * Spacing;
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.gameObject.AddComponent<AudioListener>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 1000f;
        camera.transform.position = new Vector3(0f, 150f, -depth * 0.5f - 110f);
        camera.transform.LookAt(new Vector3(0f, 0f, -20f));

        var ground = Solid("Ground", Primitives.Plane(new Vector2(width + 80f, depth + 80f)), new Color(0.3f, 0.32f, 0.33f), Vector3.Zero);
        ground.transform.position = new Vector3(0f, 0f, 0f);

        var palette = new[]
        {
            Material("Concrete", new Color(0.62f, 0.6f, 0.56f)),
            Material("Brick", new Color(0.6f, 0.3f, 0.22f)),
            Material("Glass", new Color(0.35f, 0.5f, 0.62f), 0.8f),
            Material("Sandstone", new Color(0.82f, 0.72f, 0.52f)),
        };
        var box = Primitives.Box(Vector3.One);
        var city = new GameObject("City");
        for (var i = 0; i < BoxCount; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            var height = 2f + Hash(i) * 14f;
            var go = new GameObject("Box " + i, city.transform);
            go.AddComponent<MeshFilter>().sharedMesh = box;
            // The shifted index draws a second number, so colour does not follow height. Hash
            // stays below 1, so the product stays below 4 and the cast gives 0 to 3.
            go.AddComponent<MeshRenderer>().sharedMaterial = palette[(int)(Hash(i + 7919) * palette.Length) % palette.Length];
            // Centres the grid on the origin: columns run from -24.5 * 8 = -196 to 196, rows from
            // -156 to 156. Half the height puts each base on the ground, and boxes 5 wide at a
            // spacing of 8 leave gaps of 3.
            go.transform.localPosition = new Vector3((column - (Columns - 1) / 2f) * Spacing, height / 2f, (row - (rows - 1) / 2f) * Spacing);
            go.transform.localScale = new Vector3(5f, height, 5f);
        }
        // Objects of a scene being built wake only once the builder is done, so the merge waits for that.
        city.AddComponent<StaticBatchOnStart>();

        var body = Primitives.Box(new Vector3(1.8f, 0.7f, 4.2f));
        var cabin = Primitives.Box(new Vector3(1.6f, 0.6f, 2.2f));
        // The 0.34 must match the wheels' mounting height below and the divisor in StressDriver,
        // or the wheels leave the ground or turn at the wrong rate for the distance driven.
        var wheel = Primitives.Cylinder(0.34f, 0.26f, 16, true, MeshAxis.X);
        // Seen from high above, the wheels are a few pixels across: their simpler stand-ins do.
        MeshSimplifier.AddLods(wheel, 0.12f, 0.3f);
        var tyre = Material("Tyre", new Color(0.08f, 0.08f, 0.08f));
        var glass = Material("Car Glass", new Color(0.15f, 0.2f, 0.25f), 0.9f);
        var paints = new[] { new Color(0.85f, 0.1f, 0.08f), new Color(0.1f, 0.3f, 0.85f), new Color(0.95f, 0.8f, 0.2f), new Color(0.95f, 0.95f, 0.95f), new Color(0.1f, 0.6f, 0.3f) };
        var paintMaterials = paints.Select((c, i) => Material("Paint " + i, c, 0.7f)).ToArray();
        for (var i = 0; i < CarCount; i++)
        {
            var car = new GameObject("Car " + i);
            // Body and cabin must be the first two children: StressDriver spins every child from
            // index 2 on, so a fixed part added later would turn with the wheels.
            Part(car, "Body", body, paintMaterials[i % paintMaterials.Length], new Vector3(0f, 0.65f, 0f));
            Part(car, "Cabin", cabin, glass, new Vector3(0f, 1.3f, -0.3f));
            Part(car, "Wheel FL", wheel, tyre, new Vector3(-0.85f, 0.34f, 1.35f));
            Part(car, "Wheel FR", wheel, tyre, new Vector3(0.85f, 0.34f, 1.35f));
            Part(car, "Wheel RL", wheel, tyre, new Vector3(-0.85f, 0.34f, -1.35f));
            Part(car, "Wheel RR", wheel, tyre, new Vector3(0.85f, 0.34f, -1.35f));
            // Twelve ring sizes, 12 apart, from a radius of 24 to 156, repeat through the cars, so
            // five share each ring; the hashed angle and speed spread them along it.
            var driver = car.AddComponent<StressDriver>();
            // Cars run the streets between the blocks: rings of different sizes around the centre.
            driver.radius = 20f + (i % 12) * Spacing * 1.5f + Spacing / 2f;
            driver.speed = 8f + Hash(i * 31) * 10f;
            driver.angle = Hash(i * 131) * MathF.Tau;
        }
    }

    private static void Part(GameObject car, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name, car.transform);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.localPosition = position;
    }

    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = Material(name, color);
        go.transform.position = position;
        return go;
    }

    /// <summary>
    /// Makes a new material on each call, so callers that want sharing keep the result, as the
    /// palette and paints do.
    /// </summary>
    private static Material Material(string name, Color color, float glossiness = 0.2f)
    {
        var material = new Material { name = name, color = color };
        material.SetFloat("_Glossiness", glossiness);
        return material;
    }

    /// <summary>A fixed pseudo-random number in 0..1 for an index, so the scene is the same every run.</summary>
    private static float Hash(int i)
    {
        // The products must wrap at 32 bits; a checked context would throw. The shifts fold high
        // bits into the low 24 that are kept, and dividing by 2^24 keeps the result below 1. Index
        // 0 gives exactly 0, so the first box has the least height, 2.
        var x = (uint)i * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
