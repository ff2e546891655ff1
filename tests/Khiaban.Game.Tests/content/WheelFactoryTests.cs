/*
 * Builds each wheel style's mesh and compares the version handed out for a large screen height
 * with the one for a height below the distant threshold. The far one must be much cheaper yet keep
 * the submeshes and the outline.
 */
using Khiaban.Game.content;

namespace Khiaban.Game.Tests.content;

[Collection("Engine")]
public sealed class WheelFactoryTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<WheelStyle> Styles => [.. Enum.GetValues<WheelStyle>()];

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_wheel_seen_small_is_drawn_as_a_far_cheaper_wheel_of_the_same_size_and_parts(WheelStyle style)
    {
        var full = WheelFactory.BuildMesh(style);
        var near = full.ForScreenHeight(0.2f);
        var far = full.ForScreenHeight(WheelFactory.DistantScreenHeight * 0.5f);

        Assert.NotSame(far, near);
        // Far smaller heights must return the very same mesh object, not another step down.
        Assert.Same(far, full.ForScreenHeight(0.001f));
        // Multiplying avoids the rounding of an integer division: against 1000 triangles, 250 pass
        // and 251 fail.
        Assert.True(far.triangleCount * 4 <= full.triangleCount, $"{far.triangleCount} triangles far against {full.triangleCount}");
        Assert.Equal(full.subMeshCount, far.subMeshCount);
        Assert.All(Enumerable.Range(0, far.subMeshCount), s => Assert.NotEmpty(far.GetTriangles(s)));
        // Its outline (and so its shadow) is the wheel's: the tyre's radius and width.
        Assert.Equal(full.bounds.size.X, far.bounds.size.X, 0.01f);
        Assert.Equal(full.bounds.size.Y, far.bounds.size.Y, 0.02f);
        Assert.Equal(full.bounds.size.Z, far.bounds.size.Z, 0.02f);
    }
}
