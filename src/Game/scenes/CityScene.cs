using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Game.ui;

namespace Khiaban.Game.scenes;

/// <summary>The city until the real one is built: a street under the sun, the pause and the way back to the garage.</summary>
public static class CityScene
{
    public const string Name = "City";
    public const string BackButton = "Back To Garage";

    public static void Build(Scene scene)
    {
        SaveController.CreateKept();
        SceneController.CreateKept();

        RenderSettings.ambientLight = new Color(0.4f, 0.43f, 0.5f);
        RenderSettings.ambientIntensity = 1f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 0.95f;
        sun.transform.eulerAngles = new Vector3(50f, -35f, 0f);
        RenderSettings.sun = sun;

        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.transform.position = new Vector3(0f, 4f, -18f);
        camera.transform.LookAt(new Vector3(0f, 1f, 10f));

        Block("Ground", Primitives.Plane(new Vector2(200f, 200f)), new Color(0.3f, 0.42f, 0.28f), Vector3.Zero);
        Block("Road", Primitives.Box(new Vector3(10f, 0.05f, 200f)), new Color(0.17f, 0.18f, 0.2f), new Vector3(0f, 0.025f, 0f));
        for (var z = -90; z < 100; z += 12)
        {
            Block("Stripe", Primitives.Box(new Vector3(0.25f, 0.06f, 5f)), new Color(0.95f, 0.8f, 0.2f), new Vector3(0f, 0.03f, z));
        }
        for (var i = 0; i < 16; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var height = 6f + (i * 7 % 19);
            var tint = 0.45f + (i * 5 % 9 * 0.05f);
            Block($"Building {i}", Primitives.Box(new Vector3(9f, height, 9f)), new Color(tint, tint * 0.92f, tint * 0.85f),
                new Vector3(side * 13f, height / 2f, -60f + (i / 2 * 14f)));
        }

        var canvas = UIBuilder.CreateCanvas();
        GarageScene.AddCoinCounter(canvas);
        var change = canvas.gameObject.AddComponent<ChangeScene>();
        canvas.AddButton(BackButton, "بازگشت به گاراژ", UIAnchor.TopRight, new Vector2(400f, 80f), new Vector2(-210f, -24f),
            () => change.Set(GarageScene.Name), fontSize: 38f);
        PausePanel.Build(canvas, () => change.Set(GarageScene.Name));
    }

    private static void Block(string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name, color = color };
        go.transform.position = position;
    }
}
