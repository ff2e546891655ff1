using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Game.scenes;

/// <summary>
/// The pieces most scene builders put down: the sky's light, the main camera, the chase rig, plain
/// solids and tiled floors. A setting left out (null) is not set at all, so the engine's own default stands.
/// </summary>
internal static class SceneKit
{
    /// <summary>The ambient light at full intensity, and the sky's colours when given.</summary>
    public static void Ambient(Color ambient, Color? skyTop = null, Color? skyHorizon = null)
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.ambientIntensity = 1f;
        if (skyTop is { } top)
        {
            RenderSettings.skyTopColor = top;
        }
        if (skyHorizon is { } horizon)
        {
            RenderSettings.skyHorizonColor = horizon;
        }
    }

    /// <summary>A directional light turned to <paramref name="angles"/>, made the scene's sun.</summary>
    public static Light Sun(Vector3 angles, Color? color = null, float? intensity = null, string name = "Sun")
    {
        var sun = new GameObject(name).AddComponent<Light>();
        sun.type = LightType.Directional;
        if (color is { } c)
        {
            sun.color = c;
        }
        if (intensity is { } i)
        {
            sun.intensity = i;
        }
        sun.transform.eulerAngles = angles;
        RenderSettings.sun = sun;
        return sun;
    }

    /// <summary>A point light on <paramref name="holder"/>.</summary>
    public static Light PointLight(GameObject holder, Color color, float range, float intensity)
    {
        var light = holder.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.range = range;
        light.intensity = intensity;
        return light;
    }

    /// <summary>The camera the scene is seen through; with <paramref name="brain"/> it shows the best virtual camera and takes impulses.</summary>
    public static Camera MainCamera(bool brain = false)
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Spatial sound is heard from the camera that shows the scene.
        camera.gameObject.AddComponent<AudioListener>();
        if (brain)
        {
            camera.gameObject.AddComponent<CameraBrain>();
            camera.gameObject.AddComponent<ImpulseListener>();
        }
        return camera;
    }

    /// <summary>
    /// The chase view behind a car: a follower <paramref name="distance"/> back and <paramref name="height"/> up,
    /// looking at a point <paramref name="lookAtHeight"/> above the car, on a virtual camera that shakes on impacts.
    /// </summary>
    public static CameraCarFollow ChaseRig(float distance, float height, float lookAtHeight)
    {
        var rig = new GameObject("Camera Rig");
        var follow = rig.AddComponent<CameraCarFollow>();
        follow.Distance = distance;
        follow.Offset = new Vector3(0f, height, 0f);
        follow.Rotationdamp = 3f;
        follow.inputRotationSpeed = 60f;
        follow.RotationModeTime = 3f;
        var chase = rig.AddComponent<VirtualCamera>();
        chase.Priority = 10;
        chase.lookAtOffset = new Vector3(0f, lookAtHeight, 0f);
        chase.lookAtDamping = 0.08f;
        follow.camera = chase;
        var shake = rig.AddComponent<ImpulseSource>();
        shake.amplitude = 0.04f;
        shake.duration = 0.25f;
        return follow;
    }

    /// <summary>A plain material named <paramref name="name"/>; its glossiness only when given.</summary>
    public static Material Material(string name, Color color, float? glossiness = null)
    {
        var material = new Material { name = name, color = color };
        if (glossiness is { } g)
        {
            material.SetFloat("_Glossiness", g);
        }
        return material;
    }

    /// <summary>A mesh drawn in one plain material of its own, at <paramref name="position"/>.</summary>
    public static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, float? glossiness = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = Material(name, color, glossiness);
        go.transform.position = position;
        return go;
    }

    /// <summary>A 64×64 texture painted pixel by pixel.</summary>
    public static Texture2D Texture(string name, Func<int, int, Color> pixel, FilterMode filter = FilterMode.Bilinear)
    {
        var texture = new Texture2D(64, 64) { name = name, filterMode = filter };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                texture.SetPixel(x, y, pixel(x, y));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A flat floor of <paramref name="size"/> at the origin, its material's texture repeated <paramref name="tiling"/> times across it.</summary>
    public static GameObject Floor(string name, Vector2 size, Vector2 tiling, Material material)
    {
        var floor = new GameObject(name);
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(size, 1, 1, tiling);
        floor.AddComponent<MeshRenderer>().sharedMaterial = material;
        return floor;
    }
}
