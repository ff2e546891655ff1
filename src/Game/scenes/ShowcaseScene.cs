using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>A small lit scene that exercises the renderer: meshes, materials, lights, a Persian label and widgets.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.35f, 0.38f, 0.45f);
        RenderSettings.ambientIntensity = 1f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 0.9f;
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.sun = sun;

        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.transform.position = new Vector3(0f, 3.2f, -8f);
        camera.transform.LookAt(new Vector3(0f, 0.8f, 0f));

        Solid("Ground", Primitives.Plane(new Vector2(40f, 40f)), new Color(0.32f, 0.34f, 0.36f), Vector3.Zero, 0.1f);
        Solid("Red Box", Primitives.Box(new Vector3(1.6f, 1.6f, 1.6f)), new Color(0.85f, 0.08f, 0.06f), new Vector3(-3f, 0.8f, 0f), 0.6f);
        Solid("Blue Sphere", Primitives.Sphere(0.9f), new Color(0.1f, 0.3f, 0.9f), new Vector3(0f, 0.9f, 1.5f), 0.9f);
        Solid("Gold Torus", Primitives.Torus(0.8f, 0.25f), new Color(0.95f, 0.75f, 0.2f), new Vector3(3f, 0.9f, 0f), 0.8f)
            .transform.eulerAngles = new Vector3(90f, 0f, 0f);

        var checker = new Texture2D(64, 64) { name = "Checker", filterMode = FilterMode.Point };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                checker.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.white : new Color(0.1f, 0.6f, 0.3f));
            }
        }
        checker.Apply();
        var textured = Solid("Textured Box", Primitives.Box(Vector3.One), Color.white, new Vector3(-1.2f, 0.5f, -2f), 0.2f);
        textured.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = checker;
        textured.transform.eulerAngles = new Vector3(0f, 30f, 0f);

        var lamp = Solid("Lamp", Primitives.Sphere(0.25f), new Color(1f, 0.9f, 0.6f), new Vector3(1.6f, 2.2f, -1.5f), 0f);
        var glow = lamp.GetComponent<MeshRenderer>()!.sharedMaterial!;
        glow.EnableKeyword("_EMISSION");
        glow.SetColor("_EmissionColor", new Color(1f, 0.85f, 0.5f));
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Color(1f, 0.8f, 0.5f);
        lampLight.range = 6f;
        lampLight.intensity = 1.5f;

        var label = new GameObject("Persian Label").AddComponent<WorldText>();
        label.text = "خیابان";
        label.fontSize = 0.9f;
        label.color = Color.white;
        label.transform.position = new Vector3(0f, 2.6f, 0f);
    }

    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, float glossiness)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material { name = name, color = color };
        material.SetFloat("_Glossiness", glossiness);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.position = position;
        return go;
    }
}
