/*
 * Checks that the physics simulation is repeatable: Run drops 30 boxes in a scene built from a
 * seed, steps it for 4 seconds and returns the final poses. The test compares these lists for
 * exact equality, without a tolerance.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class DeterminismTests
{
    private static List<(Vector3, Quaternion)> Run(int seed, bool warmUpMidway = false)
    {
        using var host = new HeadlessHost(seed: seed, frameTime: 0.02f);
        var random = new System.Random(seed);
        Scene.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 30; i++)
        {
            var rb = Scene.DynamicBox("b" + i, new Vector3(random.NextSingle() * 4f - 2f, 1f + i * 0.7f, random.NextSingle() * 4f - 2f));
            // With w fixed at 1 the quaternion cannot have zero length, so normalizing it is
            // always possible.
            rb.transform.rotation = Quaternion.Normalize(new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
            rb.angularVelocity = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            bodies.Add(rb);
        }
        host.StepSeconds(2f);
        if (warmUpMidway)
        {
            Khiaban.Engine.Physics.WarmUp();
        }
        host.StepSeconds(2f);
        Assert.Empty(host.errors);
        return bodies.Select(b => (b.transform.position, b.transform.rotation)).ToList();
    }

    [Fact]
    public void The_same_scene_run_twice_gives_identical_poses()
    {
        var first = Run(7);
        var second = Run(7);
        Assert.Equal(first, second);
        // A different seed must change the poses, or the equality above would prove nothing.
        Assert.NotEqual(first, Run(8));
        // The warm-up runs in a world of its own: the game's bodies do not feel it.
        Assert.Equal(first, Run(7, warmUpMidway: true));
    }
}
