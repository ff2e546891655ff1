/*
 * Checks the transform hierarchy: angle conventions, world and local poses through parents,
 * reparenting, inverse transforms, LookAt, and child lookup and order. Objects are created inside
 * a HeadlessHost that lives for one test and also collects the logged errors. Poses are compared
 * through Near, since rotations in floats do not come out exact.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passes when the points are less than the tolerance apart in a straight line, not per
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw right turns forward to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject().transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    /// <summary>
    /// Angles such as 350 and 271 must come back as they are, not as -10 and -89.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(0f, 271f, 45f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject().transform;
        t.eulerAngles = new Vector3(x, y, z);
        // A looser tolerance, as these are degrees that have gone through a rotation and back.
        Near(new Vector3(x, y, z), t.eulerAngles, 1e-2f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_or_take_world_pose_when_reparented()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is doubled by the scale to (0, 0, 2), turned by the yaw to (2, 0, 0)
        // and moved by the parent to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);

        var version = child.version;
        parent.position = new Vector3(0, 5, 0);
        // The child itself was not touched; its version has to change because its world pose did.
        Assert.NotEqual(version, child.version);
        Near(new Vector3(2, 5, 0), child.position);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 5, 0), child.position);
        // Without a parent the local scale has to carry the 2 the parent used to supply, or the
        // object would shrink.
        Near(new Vector3(2, 2, 2), child.localScale);

        child.SetParent(parent, worldPositionStays: false);
        // The local values are kept and now read against the parent: (2, 5, 0) doubles to (4, 10,
        // 0), turns to (0, 10, -4) and moves by (0, 5, 0) to (0, 15, -4).
        Near(new Vector3(2, 5, 0), child.localPosition);
        Near(new Vector3(0, 15, -4), child.position);
    }

    [Fact]
    public void A_point_taken_into_a_childs_frame_follows_every_move_of_it_and_of_its_parents()
    {
        // Three levels, so a change to top reaches child only by way of middle.
        var top = new GameObject("top").transform;
        var middle = new GameObject("middle", top).transform;
        var child = new GameObject("child", middle).transform;
        var other = new GameObject("other").transform;
        other.position = new Vector3(-7, 1, 3);
        var point = new Vector3(3, -2, 8);
        // The moves add up, each starting from the pose the last one left. The uneven scale above
        // a rotated middle makes the combined transform skewed, which undoing position, rotation
        // and scale separately would get wrong.
        Action[] moves =
        [
            () => child.localPosition = new Vector3(1, 2, 3),
            () => middle.eulerAngles = new Vector3(0, 40, 10),
            () => top.localScale = new Vector3(2, 1, 3),
            () => top.SetPositionAndRotation(new Vector3(5, 0, -5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)),
            () => child.SetParent(other, worldPositionStays: false),
            () => other.Rotate(new Vector3(0, 0, 30)),
        ];
        foreach (var move in moves)
        {
            // Asked before the move too, so a kept inverse from the old pose would show.
            _ = child.InverseTransformPoint(point);
            move();
            // The point comes back only if both directions use the same, current pose.
            Near(point, child.TransformPoint(child.InverseTransformPoint(point)));
            // An object's own position is the origin of its frame.
            Near(Vector3.Zero, child.InverseTransformPoint(child.position));
        }
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var t = new GameObject().transform;
        t.position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // The target minus the position is (3, 0, 4), of length 5, so forward is (0.6, 0, 0.8).
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.forward);
        Assert.True(t.up.Y > 0.999f);
    }

    [Fact]
    public void Find_looks_at_direct_children_and_paths_and_sibling_order_is_kept()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a", root).transform;
        var b = new GameObject("b", root).transform;
        new GameObject("deep", b);
        Assert.Same(b, root.Find("b"));
        // A bare name is matched against direct children only; a grandchild needs the path with a
        // slash.
        Assert.Null(root.Find("deep"));
        Assert.NotNull(root.Find("b/deep"));
        b.SetAsFirstSibling();
        // Enumerating a transform gives its children in sibling order, so b now comes before a.
        Assert.Equal([b, a], root.Cast<Transform>());
        Assert.Equal(1, a.GetSiblingIndex());
    }

    [Fact]
    public void An_object_cannot_be_put_under_its_own_child()
    {
        var root = new GameObject("root").transform;
        var child = new GameObject("child", root).transform;
        root.SetParent(child);
        // Accepting the call would make a loop of parents; it is refused with a logged error and
        // root stays at the top.
        Assert.Null(root.parent);
        Assert.Contains(_host.errors, e => e.Contains("own child"));
    }
}
