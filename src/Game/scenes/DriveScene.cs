using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.scenes;

/// <summary>
/// A test drive: a wide flat lot with a few crates and ramps, the first catalogue car as the player's
/// (W/S or the arrows to drive, A/D to steer, space for the hand brake, shift for nitrous, L for the
/// lights) and a camera that follows it.
/// </summary>
public static class DriveScene
{
    public const string Name = "Drive";

    public static void Build(Scene scene)
    {
        SceneKit.Ambient(new Color(0.42f, 0.45f, 0.52f), new Color(0.3f, 0.45f, 0.7f), new Color(0.78f, 0.82f, 0.86f));
        SceneKit.Sun(new Vector3(50f, -35f, 0f), new Color(1f, 0.96f, 0.88f), 0.95f);

        Ground();
        var crate = new Color(0.72f, 0.5f, 0.26f);
        Block("Crate 1", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-6f, 0.6f, 18f), 15f, crate);
        Block("Crate 2", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-4.4f, 0.6f, 19f), -10f, crate);
        Block("Crate 3", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(-5.3f, 1.8f, 18.5f), 5f, crate);
        Block("Wall", new Vector3(14f, 1.5f, 0.6f), new Vector3(18f, 0.75f, 40f), 0f, new Color(0.62f, 0.6f, 0.58f));
        Block("Pillar", new Vector3(1f, 4f, 1f), new Vector3(-14f, 2f, 32f), 0f, new Color(0.5f, 0.52f, 0.56f));
        Ramp("Ramp", new Vector3(5f, 0.4f, 9f), new Vector3(4f, 0f, 34f), 0f, 12f);
        Ramp("Side Ramp", new Vector3(4f, 0.4f, 7f), new Vector3(-18f, 0f, 60f), 35f, 9f);
        Ramp("Landing", new Vector3(5f, 0.4f, 9f), new Vector3(4f, 0f, 52f), 180f, 10f);

        var player = EngineObject.Instantiate(CarTemplates.PlayerCars()[0], new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        new GameObject("Dashboard").AddComponent<DashboardControl>();

        var camera = SceneKit.MainCamera();
        camera.fieldOfView = 58f;
        camera.farClipPlane = 600f;
        camera.transform.position = new Vector3(0f, 1.9f, -6f);
        camera.gameObject.AddComponent<DriveCamera>().target = player.transform;
    }

    private static void Ground()
    {
        var tiles = SceneKit.Texture("Asphalt", static (x, y) =>
        {
            var line = (x is >= 30 and < 34) && y % 32 < 16;
            // Grain from a hash, not a lattice: a regular pattern tiled across the lot beats into moiré bands.
            var grain = (uint)(x * 73856093) ^ (uint)(y * 19349663);
            grain = (grain ^ (grain >> 13)) * 1274126177u;
            var shade = line ? 0.85f : 0.3f + 0.04f * ((grain >> 24) / 255f);
            return new Color(shade, shade, line ? shade * 0.8f : shade * 1.02f);
        });
        var material = SceneKit.Material("Asphalt", Color.white, 0.15f);
        material.mainTexture = tiles;
        var ground = SceneKit.Floor("Ground", new Vector2(400f, 400f), new Vector2(25f, 25f), material);
        var solid = new GameObject("Ground Collider", ground.transform);
        solid.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        solid.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
    }

    private static GameObject Block(string name, Vector3 size, Vector3 position, float yaw, Color color)
    {
        var go = SceneKit.Solid(name, Primitives.Box(size), color, position, 0.2f);
        go.AddComponent<BoxCollider>().size = size;
        go.transform.SetPositionAndRotation(position, Euler.ToQuaternion(0f, yaw, 0f));
        return go;
    }

    /// <summary>A slab tilted up by <paramref name="pitch"/> degrees, its low edge on the ground at <paramref name="foot"/>.</summary>
    private static void Ramp(string name, Vector3 size, Vector3 foot, float yaw, float pitch)
    {
        var turn = Euler.ToQuaternion(-pitch, yaw, 0f);
        var along = Vector3.Transform(new Vector3(0f, 0f, size.Z * 0.5f), turn);
        var up = Vector3.Transform(new Vector3(0f, -size.Y * 0.5f, 0f), turn);
        var ramp = Block(name, size, foot + along + up, 0f, new Color(0.85f, 0.7f, 0.15f));
        ramp.transform.rotation = turn;
    }
}
