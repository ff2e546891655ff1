using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.CameraRig;

/// <summary>
/// The view from the driver's seat: a virtual camera that rides with a car's "Interior Camera Point"
/// and faces the way the car does.
/// </summary>
public static class FirstPersonCamera
{
    public const string PointName = "Interior Camera Point";

    /// <summary>Where the seat roughly is on a car that has no interior point.</summary>
    public static readonly Vector3 FallbackOffset = new(-0.35f, 1.15f, 0.1f);

    /// <summary>A first-person camera, not yet mounted in a car; its priority decides when it is shown.</summary>
    public static VirtualCamera Create(string name = "First Person Camera", int priority = 0, float fieldOfView = 70f, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = 0.05f;
        return cam;
    }

    /// <summary>The car's interior point, searched through its whole hierarchy, or null.</summary>
    public static Transform? FindPoint(Transform car)
    {
        if (car.name == PointName)
        {
            return car;
        }
        foreach (var child in car)
        {
            if (FindPoint(child) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Puts the camera in the car. A car without an interior point gets a seat guessed from its origin (and a warning).</summary>
    public static bool Mount(VirtualCamera camera, Transform? car)
    {
        if (!camera)
        {
            Debug.LogError("First-person camera: there is no camera to mount.");
            return false;
        }
        camera.LookAt = null;
        if (car is null || !car)
        {
            camera.Follow = null;
            return false;
        }
        var point = FindPoint(car);
        if (point is null)
        {
            Debug.LogWarning($"First-person camera: {car.name} has no \"{PointName}\"; the seat is guessed.");
        }
        camera.Follow = point ?? car;
        camera.followOffset = point is null ? FallbackOffset : Vector3.Zero;
        camera.Snap();
        return point is not null;
    }
}
