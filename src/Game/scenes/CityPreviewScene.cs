/*
 * Builds a viewing scene of the generated city with no player car: by day or night at street
 * level, or by day from above. The three public entry points differ only in the flags they pass to
 * the private Build, which generates the layout, turns it into objects, sets the light and places
 * a free-fly camera. Sky and fog live in the global RenderSettings, so SetUpSky must run before
 * the aerial view replaces its fog distances.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;

namespace Khiaban.Game.scenes;

/// <summary>The generated city on its own, lit by day, seen from a start place at street level (or from above), with a free-fly camera.</summary>
public static class CityPreviewScene
{
    public const string Name = "CityPreview";
    public const string AerialName = "CityPreviewAerial";
    public const string NightName = "CityPreviewNight";
    /// <summary>
    /// Equal to CityScene.Seed, so both scenes generate from the same seed; change them together or
    /// the preview stops matching the driven city.
    /// </summary>
    public const int Seed = 1404;

    public static void Build(Scene scene) => Build(scene, aerial: false, night: false);

    public static void BuildAerial(Scene scene) => Build(scene, aerial: true, night: false);

    public static void BuildNight(Scene scene) => Build(scene, aerial: false, night: true);

    private static void Build(Scene scene, bool aerial, bool night)
    {
        _ = scene;
        var layout = CityGenerator.Generate(Seed);
        var root = CityBuilder.Build(layout);
        var city = root.GetComponent<City>()!;
        SetUpSky(night);
        if (night)
        {
            city.streetLights!.lit = true;
        }

        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.gameObject.AddComponent<AudioListener>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = CityView.FarClip;
        var start = layout.startPlaces[0];
        if (aerial)
        {
            // The offset puts the camera about 439 units from the target (the root of 260² + 240²
            // + 260²), so fog starting at 700 leaves the target clear.
            var target = start.position;
            camera.transform.position = target + new Vector3(-260f, 240f, -260f);
            camera.transform.LookAt(target);
            camera.farClipPlane = 1400f;
            RenderSettings.fogStartDistance = 700f;
            RenderSettings.fogEndDistance = 1400f;
        }
        else
        {
            // Local -Z turned by the start's rotation points behind it, so the camera stands 6
            // back and 1.7 up, pitched 4 degrees down about its own sideways axis.
            var back = Vector3.Transform(-Vector3.UnitZ, start.rotation);
            camera.transform.position = start.position + back * 6f + new Vector3(0f, 1.7f, 0f);
            camera.transform.rotation = start.rotation * Euler.ToQuaternion(4f, 0f, 0f);
        }
        camera.gameObject.AddComponent<FreeFlyCamera>();
    }

    /// <summary>
    /// Both branches assign the same set of colours and intensities, so nothing from an earlier
    /// night build lingers in a day one.
    /// </summary>
    private static void SetUpSky(bool night)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        if (night)
        {
            sun.color = new Color(0.45f, 0.5f, 0.7f);
            sun.intensity = 0.25f;
            RenderSettings.ambientLight = new Color(0.12f, 0.13f, 0.2f);
            RenderSettings.skyTopColor = new Color(0.02f, 0.03f, 0.08f);
            RenderSettings.skyHorizonColor = new Color(0.12f, 0.12f, 0.2f);
            RenderSettings.fogColor = new Color(0.1f, 0.1f, 0.16f);
        }
        else
        {
            sun.color = new Color(1f, 0.95f, 0.86f);
            sun.intensity = 1.0f;
            RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
            RenderSettings.skyTopColor = new Color(0.28f, 0.5f, 0.85f);
            RenderSettings.skyHorizonColor = new Color(0.78f, 0.86f, 0.94f);
            RenderSettings.fogColor = new Color(0.78f, 0.84f, 0.9f);
        }
        sun.transform.eulerAngles = new Vector3(48f, -35f, 0f);
        RenderSettings.sun = sun;
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = CityView.FogStart;
        // Fog ends at the camera's far plane, so distant buildings fade out fully before they are
        // clipped.
        RenderSettings.fogEndDistance = CityView.FarClip;
    }
}
