/*
 * Checks how lamp glows and light pools enter and leave the lists in RenderWorld, where a glow's
 * lamps lie in the world, and how bright a glow looks from a given side. Each test runs on its own
 * HeadlessHost, made with the test instance and disposed after it. The lists are shared static
 * state, so the class sits in the "Engine" collection, whose tests don't run in parallel with each
 * other.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class LampGlowTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Glows_and_light_pools_are_listed_while_they_are_on_and_a_glows_lamps_follow_its_object()
    {
        var car = new GameObject("car");
        var glow = new GameObject("tail glow", car.transform).AddComponent<LampGlow>();
        glow.points = [new Vector3(-0.6f, 0.8f, 0f), new Vector3(0.6f, 0.8f, 0f)];
        Assert.Contains(glow, RenderWorld.glows);
        car.SetActive(false);
        Assert.DoesNotContain(glow, RenderWorld.glows);
        car.SetActive(true);

        // The half turn about Y swaps the lamps' sides: local x = -0.6 becomes +0.6, and adding
        // the car's x of 10 gives 10.6.
        car.transform.SetPositionAndRotation(new Vector3(10f, 0f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var world = new List<Vector3>();
        glow.WorldPoints(world);
        Assert.Equal(2, world.Count);
        Assert.True(Vector3.Distance(world[0], new Vector3(10.6f, 0.8f, 5f)) < 1e-4f, $"{world[0]}");
        Assert.True(Vector3.Distance(world[1], new Vector3(9.4f, 0.8f, 5f)) < 1e-4f, $"{world[1]}");

        // Without points the object itself is the lamp.
        glow.points = [];
        // The list still holds the two earlier points, so this also shows that WorldPoints
        // replaces its contents instead of adding to them.
        glow.WorldPoints(world);
        Assert.Equal([car.transform.position], world);

        glow.intensity = -1f;
        glow.size = 0f;
        Assert.Equal((1f, 0.5f), (glow.intensity, glow.size));

        var pool = new GameObject("beam pool", car.transform).AddComponent<LightPool>();
        Assert.Contains(pool, RenderWorld.lightPools);
        pool.enabled = false;
        Assert.DoesNotContain(pool, RenderWorld.lightPools);
        pool.length = -3f;
        pool.groundHeight = float.NaN;
        Assert.Equal((30f, 0f), (pool.length, pool.groundHeight));
    }

    [Theory]
    [InlineData(false, 0f, 0f, -10f, 1f, 1f)] // a street lamp glows all round
    [InlineData(true, 0f, 0f, 10f, 1f, 1f)] // straight on
    [InlineData(true, 10f, 0f, 10f, 0.95f, 1f)] // at 45°: still full
    [InlineData(true, 10f, 0f, 0f, 0.05f, 0.15f)] // from beside: a faint edge
    [InlineData(true, 0f, 0f, -10f, 0f, 0f)] // from behind: nothing
    public void A_lamp_that_shines_one_way_is_seen_glowing_from_in_front_only(bool directional, float x, float y, float z, float least, float most)
    {
        var glow = new GameObject("lamp").AddComponent<LampGlow>();
        glow.directional = directional;
        // The lamp is unrotated and so faces +Z. At 45° the plain cosine would be 0.71, below the
        // 0.95 asked for, so brightness must not simply follow the cosine.
        Assert.InRange(glow.Facing(Vector3.Zero, new Vector3(x, y, z)), least, most);
    }
}
