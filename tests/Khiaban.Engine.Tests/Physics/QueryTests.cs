/*
 * Checks the physics queries, which are raycasts, sphere casts and overlaps, along with collider
 * bounds and the reset of settings by a new host. The tests place a few colliders at known
 * coordinates and query them directly, mostly without stepping the host first, so new colliders
 * must be visible to queries at once. The expected distances follow from the box and sphere sizes.
 * The host is created anew for each test and also collects the error messages that one test
 * counts.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_raycast_hits_the_nearest_collider_with_its_distance_and_normal()
    {
        Scene.StaticBox("far", new Vector3(0f, 0f, 10f), Vector3.One);
        Scene.StaticBox("near", new Vector3(0f, 0f, 5f), Vector3.One);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 0f, -5f);
        ball.AddComponent<SphereCollider>().radius = 1f;

        // The direction has length 3, yet the distance is in world units: the near box's face is
        // at 5 - 0.5 = 4.5, so the direction's length must not scale the result.
        Assert.True(Khiaban.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));
        Assert.Equal("near", hit.collider!.name);
        Assert.Equal(4.5f, hit.distance, 0.001f);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 0.001f);

        Assert.True(Khiaban.Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal("ball", hit.collider!.name);
        Assert.Equal(4f, hit.distance, 0.001f);

        // The nearest face is at 4.5, beyond this maximum of 4.
        Assert.False(Khiaban.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f));
        Assert.False(Khiaban.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        var all = Khiaban.Engine.Physics.RaycastAll(new Vector3(0f, 0f, -20f), Vector3.UnitZ);
        // Sorted by distance along the ray: 14, 24.5 and 29.5. The far box was created first, so
        // creation order would fail.
        Assert.Equal(["ball", "near", "far"], all.Select(h => h.collider!.name));
    }

    [Fact]
    public void A_raycast_respects_layer_masks_triggers_and_the_ignored_body()
    {
        var road = Scene.StaticBox("road", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var checkpoint = Scene.StaticBox("checkpoint", new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var roof = Scene.StaticBox("roof", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f));
        roof.gameObject.layer = 5;
        var car = Scene.DynamicBox("car", new Vector3(0f, 2f, 0f));
        var down = -Vector3.UnitY;
        var top = new Vector3(0f, 5f, 0f);

        // Casts down from y = 5 through a stack whose tops are the roof at 3.1, the car at 2.5,
        // the checkpoint trigger at 1.5 and the road at 0. Each call below takes away or adds one
        // layer of it and names what is hit first.
        string? Hit(int mask, Rigidbody? ignore = null, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
            Khiaban.Engine.Physics.Raycast(top, down, out var h, 20f, mask, ignore, q) ? h.collider!.name : null;

        Assert.Equal("roof", Hit(Khiaban.Engine.Physics.DefaultRaycastLayers));
        Assert.Equal("car", Hit(~(1 << 5)));
        Assert.Equal("road", Hit(~(1 << 5), car));
        Assert.Equal("checkpoint", Hit(~(1 << 5), car, QueryTriggerInteraction.Collide));
        // Changes what UseGlobal, the default of Hit, stands for, so the same call as before now
        // stops at the trigger.
        Khiaban.Engine.Physics.queriesHitTriggers = true;
        Assert.Equal("checkpoint", Hit(~(1 << 5), car));
        Assert.Null(Hit(1 << 7));
        Assert.NotNull(road);
        Assert.NotNull(checkpoint);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        Scene.StaticBox("inside", Vector3.Zero, new Vector3(2f, 2f, 2f));
        Scene.StaticBox("beyond", new Vector3(0f, -5f, 0f), Vector3.One);
        Assert.True(Khiaban.Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit));
        Assert.Equal("beyond", hit.collider!.name);
    }

    [Fact]
    public void A_sphere_cast_finds_what_a_thin_ray_misses_and_passes_the_ignored_body()
    {
        Scene.StaticBox("road", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The kerb covers x 0.3 to 0.5, so a ray at x = 0 passes it, but a sphere of radius 0.5
        // does not.
        Scene.StaticBox("kerb", new Vector3(0.4f, 0.1f, 0f), new Vector3(0.2f, 0.2f, 4f));
        var car = Scene.DynamicBox("car", new Vector3(0f, 2f, 0f));
        var top = new Vector3(0f, 5f, 0f);

        Assert.True(Khiaban.Engine.Physics.Raycast(top, -Vector3.UnitY, out var ray, 10f, Khiaban.Engine.Physics.DefaultRaycastLayers, car));
        Assert.Equal("road", ray.collider!.name);

        // The kerb's edge is 0.3 to the side, so the centre stops the square root of 0.25 - 0.09,
        // or 0.4, above it, at y = 0.6. The distance is 5 - 0.6 = 4.4, just short of the 4.5 at
        // which the road would be met.
        Assert.True(Khiaban.Engine.Physics.SphereCast(top, 0.5f, -Vector3.UnitY, out var hit, 10f, ignoredBody: car));
        Assert.Equal("kerb", hit.collider!.name);
        Assert.Equal(0.2f, hit.point.Y, 0.01f);
        Assert.Equal(4.4f, hit.distance, 0.01f); // the ball meets the kerb's top edge 0.3 m to the side

        Assert.True(Khiaban.Engine.Physics.SphereCast(top, 0.5f, -Vector3.UnitY, out hit, 10f));
        Assert.Equal("car", hit.collider!.name);
        Assert.Equal(2.0f, hit.distance, 0.01f); // the ball's bottom reaches the car's top at y = 2.5
        Assert.True(hit.normal.Y > 0.99f, $"normal {hit.normal}");
        Assert.False(Khiaban.Engine.Physics.SphereCast(top, 0.5f, Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void Bad_ray_input_gets_a_message_and_no_hit()
    {
        Scene.StaticBox("box", Vector3.Zero, Vector3.One);
        Assert.False(Khiaban.Engine.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX));
        Assert.False(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero));
        // The two refused casts leave one error between them.
        Assert.Single(_host.errors);
    }

    [Fact]
    public void Overlap_sphere_and_box_find_the_colliders_they_touch()
    {
        var a = Scene.StaticBox("a", Vector3.Zero, Vector3.One);
        var b = Scene.StaticBox("b", new Vector3(3f, 0f, 0f), Vector3.One);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 0f, 3f);
        var sphere = ball.AddComponent<SphereCollider>();
        var volume = Scene.StaticBox("volume", new Vector3(0f, 3f, 0f), Vector3.One, trigger: true);

        // Box a ends at x = 0.5 and b begins at 2.5. This sphere reaches from 0.4 to 2.0 and
        // touches only a; the next spans 0.4 to 2.6 and touches both; the third spans 0.6 to 2.4
        // and fits between them.
        Assert.Equal([a], Khiaban.Engine.Physics.OverlapSphere(new Vector3(1.2f, 0f, 0f), 0.8f));
        Assert.Equal([a, b], Khiaban.Engine.Physics.OverlapSphere(new Vector3(1.5f, 0f, 0f), 1.1f));
        Assert.Empty(Khiaban.Engine.Physics.OverlapSphere(new Vector3(1.5f, 0f, 0f), 0.9f));
        // The box's edge reaches the ball only when turned 45 degrees.
        var near = new Vector3(0f, 0f, 1.85f);
        var half = new Vector3(0.5f, 0.5f, 0.5f);
        // Upright, the box ends at z = 2.35, short of the ball at 2.5. Turned, its edge reaches
        // 1.85 + 0.707, about 2.56.
        Assert.Empty(Khiaban.Engine.Physics.OverlapBox(near, half, Quaternion.Identity));
        Assert.Equal([sphere], Khiaban.Engine.Physics.OverlapBox(near, half, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f)));
        Assert.Empty(Khiaban.Engine.Physics.OverlapBox(new Vector3(0f, 0f, 1.6f), new Vector3(0.05f, 0.05f, 0.05f), Quaternion.Identity));
        Assert.Equal([volume], Khiaban.Engine.Physics.OverlapSphere(new Vector3(0f, 3f, 0f), 0.1f, Khiaban.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Empty(Khiaban.Engine.Physics.OverlapSphere(new Vector3(0f, 3f, 0f), 0.1f));
        // The radius covers several colliders, but none is on layer 3.
        Assert.Empty(Khiaban.Engine.Physics.OverlapSphere(Vector3.Zero, 5f, 1 << 3));
    }

    [Fact]
    public void A_new_host_starts_with_an_empty_world_and_default_settings()
    {
        Scene.StaticBox("old", Vector3.Zero, Vector3.One);
        Khiaban.Engine.Physics.gravity = new Vector3(0f, -1f, 0f);
        Khiaban.Engine.Physics.queriesHitTriggers = true;
        Khiaban.Engine.Physics.IgnoreLayerCollision(3, 4);
        _host.Step();
        // The test class disposes this host again afterwards, so Dispose has to tolerate a second
        // call.
        _host.Dispose();

        using var next = new HeadlessHost(frameTime: 0.02f);
        // The ray would hit the old box if its world had survived.
        Assert.False(Khiaban.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Khiaban.Engine.Physics.gravity);
        Assert.False(Khiaban.Engine.Physics.queriesHitTriggers);
        Assert.False(Khiaban.Engine.Physics.GetIgnoreLayerCollision(3, 4));
    }

    [Fact]
    public void Bounds_cover_the_rotated_and_scaled_shape()
    {
        var box = Scene.StaticBox("box", new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 1f));
        box.center = new Vector3(0f, 1f, 0f);
        box.transform.localScale = new Vector3(1f, 2f, 1f);
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var b = box.bounds;
        // The local centre offset of 1 is scaled to 2 and added to the position's 2, giving y = 4;
        // the turn about Y leaves it alone. The size becomes (2, 2, 1) when scaled, and the
        // quarter turn swaps x and z to (1, 2, 2).
        Assert.Equal(new Vector3(1f, 4f, 3f), b.center);
        Assert.Equal(1f, b.size.X, 0.0001f);
        Assert.Equal(2f, b.size.Y, 0.0001f);
        Assert.Equal(2f, b.size.Z, 0.0001f);
    }
}
