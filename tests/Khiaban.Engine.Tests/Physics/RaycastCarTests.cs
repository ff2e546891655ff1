using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

/// <summary>The shape the vehicle package builds on: a body held up by four spring rays that pass through its own collider.</summary>
[Collection("Engine")]
public sealed class RaycastCarTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Four_spring_rays_hold_a_body_at_ride_height_and_it_drives_forward_level()
    {
        Scene.Ground();
        var car = new GameObject("car");
        car.transform.position = new Vector3(0f, 1.5f, 0f);
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        rb.centerOfMass = new Vector3(0f, -0.2f, 0f);
        rb.angularDrag = 2f;
        var wheels = car.AddComponent<SpringWheels>();
        _host.StepSeconds(3f);

        // The rays start above the body's own box and pass through it on their way down.
        Assert.Equal(4, wheels.grounded);
        // Each spring carries a quarter of the weight: 1 m of ray less m g / 4k of compression, from mounts 0.3 m up.
        Assert.Equal(1f - 1000f * 9.81f / 4f / 40_000f - 0.3f, car.transform.position.Y, 0.01f);
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.999f);

        wheels.drive = 3000f;
        _host.StepSeconds(2f);
        Assert.True(car.transform.position.Z > 2f, $"drove to {car.transform.position}");
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.99f);
        Assert.Empty(_host.errors);
    }

    private sealed class SpringWheels : Behaviour
    {
        private static readonly Vector3[] Mounts = [new(-0.8f, 0.3f, 1.5f), new(0.8f, 0.3f, 1.5f), new(-0.8f, 0.3f, -1.5f), new(0.8f, 0.3f, -1.5f)];

        public float drive;

        public int grounded;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            grounded = 0;
            foreach (var mount in Mounts)
            {
                var origin = transform.TransformPoint(mount);
                var down = -transform.up;
                if (!Khiaban.Engine.Physics.Raycast(origin, down, out var hit, 1f, Khiaban.Engine.Physics.DefaultRaycastLayers, rb))
                {
                    continue;
                }
                grounded++;
                var compression = 1f - hit.distance;
                var speed = Vector3.Dot(rb.GetPointVelocity(origin), transform.up);
                var spring = compression * 40_000f - speed * 4_000f;
                rb.AddForceAtPosition(transform.up * MathF.Max(0f, spring), origin);
                rb.AddForceAtPosition(transform.forward * (drive / 4f), hit.point);
            }
        }
    }
}
