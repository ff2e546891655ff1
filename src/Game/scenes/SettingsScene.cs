using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.settings;

namespace Khiaban.Game.scenes;

/// <summary>
/// A street corner to try the settings on: the weather (with street lamps for the night), the music
/// player and its panel and the pause menu. "Settings" opens with the settings panel shown,
/// "Street" with the street in view.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings";
    public const string StreetName = "Street";

    public static void Build(Scene scene) => Build(openSettings: true);

    public static void BuildStreet(Scene scene) => Build(openSettings: false);

    private static void Build(bool openSettings)
    {
        SceneKit.Sun(new Vector3(45f, -35f, 0f));

        var camera = SceneKit.MainCamera();
        camera.fieldOfView = 60f;
        camera.transform.position = new Vector3(0f, 2.2f, -12f);
        camera.transform.LookAt(new Vector3(0f, 1.5f, 10f));

        SceneKit.Solid("Street", Primitives.Plane(new Vector2(16f, 400f)), new Color(0.2f, 0.2f, 0.22f), Vector3.Zero);
        SceneKit.Solid("Pavement Left", Primitives.Box(new Vector3(6f, 0.2f, 400f)), new Color(0.55f, 0.53f, 0.5f), new Vector3(-11f, 0.1f, 0f));
        SceneKit.Solid("Pavement Right", Primitives.Box(new Vector3(6f, 0.2f, 400f)), new Color(0.55f, 0.53f, 0.5f), new Vector3(11f, 0.1f, 0f));
        for (var i = 0; i < 12; i++)
        {
            var z = i * 16f - 20f;
            var height = 8f + (i * 7 % 5) * 3f;
            SceneKit.Solid($"Building L{i}", Primitives.Box(new Vector3(8f, height, 12f)), new Color(0.75f, 0.62f, 0.48f), new Vector3(-18f, height / 2f, z));
            SceneKit.Solid($"Building R{i}", Primitives.Box(new Vector3(8f, height + 4f, 12f)), new Color(0.62f, 0.66f, 0.7f), new Vector3(18f, (height + 4f) / 2f, z + 6f));
            Lamp($"Lamp {i}", new Vector3(i % 2 == 0 ? -8.5f : 8.5f, 0f, z));
        }
        var car = SceneKit.Solid("Car", Primitives.RoundedBox(new Vector3(1.9f, 1.3f, 4.3f), 0.3f), new Color(0.8f, 0.1f, 0.1f), new Vector3(2.5f, 0.75f, -2f));
        // A body, as the city's cars are, so the shadow settings show here what they do there.
        car.AddComponent<Rigidbody>().isKinematic = true;

        var weather = WeatherRig.Build();
        MusicPlayerRig.Build();

        var canvas = UIBuilder.CreateCanvas();
        MusicPlayerPanel.Build(canvas);
        // The settings panel drives this street's weather at once.
        var settings = SettingsPanel.Build(canvas, weather);
        PausePanel.Build(canvas, settingsPanel: settings);
        settings.SetActive(openSettings);
    }

    private static void Lamp(string name, Vector3 foot)
    {
        var post = SceneKit.Solid(name, Primitives.Cylinder(0.08f, 5f), new Color(0.15f, 0.15f, 0.16f), foot + new Vector3(0f, 2.5f, 0f));
        var bulb = SceneKit.Solid(name + " Bulb", Primitives.Sphere(0.3f), new Color(0.95f, 0.9f, 0.75f), foot + new Vector3(0f, 5.1f, 0f));
        SceneKit.PointLight(bulb, new Color(1f, 0.8f, 0.5f), range: 14f, intensity: 2f);
        var night = post.AddComponent<NightLight>();
        bulb.transform.SetParent(post.transform, true);
        night.Glow = bulb.GetComponent<MeshRenderer>();
    }
}
