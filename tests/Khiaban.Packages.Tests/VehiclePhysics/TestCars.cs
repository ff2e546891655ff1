/*
 * Builds driving-test scenes in code: a flat ground, a four-wheeled car and a closed track of
 * waypoints, plus a speed reading in km/h. The ground's top lies at y = 0, and the heights of the
 * car and the track are measured from that level. Ground and car are separate calls, so a test
 * that needs the car to stand makes both, then steps its host.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

/// <summary>Box cars on a flat ground for driving tests.</summary>
internal static class TestCars
{
    public static void Ground(float size = 6000f)
    {
        var go = new GameObject("ground");
        // The box is 1 m thick, so a centre at -0.5 puts its top face at y = 0.
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
    }

    /// <summary>A 1,200 kg car, 4.2 m long with a 2.6 m wheelbase, standing at <paramref name="position"/> and facing +Z turned by <paramref name="heading"/> degrees.</summary>
    public static CarController Car(Vector3 position = default, float heading = 0f, float suspension = 0.2f, string name = "car")
    {
        var root = new GameObject(name);
        // Local heights add to this 0.6 m: at the default position the wheel objects start at y =
        // 0.9 and the body box spans 0.65 to 1.25.
        root.transform.position = position + new Vector3(0f, 0.6f, 0f);
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Mathf.Deg2Rad);
        var body = new GameObject("body", root.transform);
        body.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.centerOfMass = new Vector3(0f, 0.15f, 0f);
        rb.angularDrag = 0.5f;
        foreach (var (x, z, label) in new[] { (-0.78f, 1.3f, "FL"), (0.78f, 1.3f, "FR"), (-0.78f, -1.3f, "RL"), (0.78f, -1.3f, "RR") })
        {
            var w = new GameObject(label, root.transform);
            w.transform.localPosition = new Vector3(x, 0.3f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.suspensionDistance = suspension;
            var visual = new GameObject(label + " pivot", root.transform);
            new GameObject(label + " model", visual.transform);
            w.AddComponent<CarWheel>().visualWheel = visual.transform;
        }
        // Added last, when the rigidbody, wheels and pivots already exist under the root.
        return root.AddComponent<CarController>();
    }

    /// <summary>A loop of waypoints: two straights joined by half circles of <paramref name="radius"/>.</summary>
    public static WaypointContainer Stadium(float straight = 60f, float radius = 20f, int pointsPerBend = 8)
    {
        var go = new GameObject("track");
        var container = go.AddComponent<WaypointContainer>();
        var points = new List<Vector3>();
        for (var i = 0; i <= 4; i++)
        {
            points.Add(new Vector3(radius, 0f, -straight / 2f + straight * i / 4f));
        }
        // Both ends of the bend are already points of the straights, so only the inner ones are
        // added. With the defaults, i = 4 gives a = π/2 and the point (0, 0, 50).
        for (var i = 1; i < pointsPerBend; i++)
        {
            var a = MathF.PI * i / pointsPerBend;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, straight / 2f + radius * MathF.Sin(a)));
        }
        for (var i = 0; i <= 4; i++)
        {
            points.Add(new Vector3(-radius, 0f, straight / 2f - straight * i / 4f));
        }
        for (var i = 1; i < pointsPerBend; i++)
        {
            var a = MathF.PI + MathF.PI * i / pointsPerBend;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, -straight / 2f + radius * MathF.Sin(a)));
        }
        foreach (var p in points)
        {
            // Waypoints become children in driving order, 5 + 7 + 5 + 7 = 24 with the defaults.
            var w = new GameObject("wp", go.transform);
            w.transform.position = p;
            w.AddComponent<Waypoint>();
        }
        container.loop = true;
        return container;
    }

    /// <summary>
    /// Vertical motion counts too, so a falling car does not read zero.
    /// </summary>
    public static float SpeedKmh(CarController car) => car.GetComponent<Rigidbody>()!.velocity.Length() * 3.6f;
}
