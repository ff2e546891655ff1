/*
 * Checks which renderers a RenderQueue collects for a camera or a shadow view, and in what order.
 * Most tests place named cubes with Put, look at them through Eye, and compare the mesh names that
 * Drawn reads back after a build. Renderers reach the queue through the shared RenderWorld rather
 * than by being passed in, so anything a test puts in the scene can turn up in its result. The
 * later tests call Build or BuildShadowCasters directly, to look at whole items, allocations and
 * shadow casters.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly RenderQueue _queue = new();
    private readonly Material _paint = new() { name = "paint", color = Color.white };

    public void Dispose() => _host.Dispose();

    /// <summary>At the origin looking along +Z: 60° high, 0.3 to 1000 m.</summary>
    private static Camera Eye(bool orthographic = false)
    {
        // The new object keeps its default placement, which is what puts the eye at the origin
        // facing +Z.
        var cam = new GameObject("eye").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        cam.orthographic = orthographic;
        cam.orthographicSize = 10f;
        return cam;
    }

    private static Mesh Cube(string name, float size = 1f)
    {
        var mesh = Primitives.Cube(size);
        mesh.name = name;
        return mesh;
    }

    /// <summary>
    /// Names the object after its mesh, since the tests identify what was drawn by mesh name. The
    /// materials fill the slots in order, and null leaves a slot empty.
    /// </summary>
    private static MeshRenderer Put(Mesh mesh, Vector3 position, params Material?[] materials)
    {
        var go = new GameObject(mesh.name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    /// <summary>
    /// Returns names in queue order; tests that don't care about the order sort them before
    /// comparing.
    /// </summary>
    private string[] Drawn(Camera cam)
    {
        _queue.Build(cam, 16f / 9f);
        return [.. _queue.items.ToArray().Select(i => i.mesh.name)];
    }

    /// <summary>
    /// At 10 m the view reaches 5.8 up and 10.3 sideways from its axis. Past the far plane the
    /// nearest face decides: the wide wall spans 1001 to 1011 and stays out, though a sphere around
    /// it would reach back over the plane, while the 10 m box at 1004 starts at 999 and is seen.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Places => new()
    {
        { "ahead", new(0f, 0f, 10f), Vector3.One, true },
        { "behind", new(0f, 0f, -10f), Vector3.One, false },
        { "far to the left", new(-100f, 0f, 10f), Vector3.One, false },
        { "above the view", new(0f, 60f, 10f), Vector3.One, false },
        { "straddling the left edge", new(-10f, 0f, 10f), new(10f), true },
        { "around the eye", Vector3.Zero, new(2f), true },
        { "past the far plane", new(0f, 0f, 1010f), new(2f), false },
        { "a wide wall just past the far plane", new(0f, 0f, 1006f), new(40f, 40f, 10f), false },
        { "reaching back over the far plane", new(0f, 0f, 1004f), new(10f), true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_renderer_is_queued_only_when_its_bounds_reach_into_the_view(string place, Vector3 position, Vector3 size, bool seen)
    {
        var cam = Eye();
        var box = Primitives.Box(size);
        box.name = place;
        Put(box, position, _paint);

        Assert.Equal(seen, Drawn(cam).Length == 1);
    }

    [Fact]
    public void An_orthographic_view_sees_a_box_of_its_size_around_the_axis()
    {
        // An orthographic size of 10 is half the height, so the half width is 10 × 16 / 9, about
        // 17.8. The cube at -17 overlaps that edge, while the one at -19 ends at -18.5 and is left
        // out.
        var cam = Eye(orthographic: true);
        Put(Cube("inside"), new Vector3(0f, 9f, 50f), _paint);
        Put(Cube("above"), new Vector3(0f, 12f, 50f), _paint);
        Put(Cube("beside"), new Vector3(-17f, 0f, 50f), _paint);
        Put(Cube("beyond the side"), new Vector3(-19f, 0f, 50f), _paint);

        Assert.Equal(["beside", "inside"], Drawn(cam).Order());
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1 << 5, new[] { "on 5" })]
    [InlineData(1 << 0 | 1 << 12, new[] { "on 0", "on 12" })]
    [InlineData(-1, new[] { "on 0", "on 12", "on 5" })]
    public void The_culling_mask_picks_the_layers_drawn(int mask, string[] drawn)
    {
        var cam = Eye();
        cam.cullingMask = mask;
        foreach (var layer in new[] { 0, 5, 12 })
        {
            // The layer number doubles as the X position, which keeps the cubes apart; at 20 m the
            // view is about 20.5 wide to each side, so only the mask can drop one.
            Put(Cube($"on {layer}"), new Vector3(layer, 0f, 20f), _paint).gameObject.layer = layer;
        }

        Assert.Equal(drawn, Drawn(cam).Order());
    }

    [Theory]
    [InlineData(3f, "detailed")]
    [InlineData(8f, "simpler")]
    [InlineData(40f, "simplest")]
    public void The_level_of_detail_follows_the_renderers_height_on_screen(float distance, string drawn)
    {
        // A unit cube's bounds are √3 m across; in a 60° view that is 1.5 / distance of the view's height.
        var simplest = Cube("simplest");
        // The meshes form a chain, each naming its successor and the height below which that one
        // takes over. The three distances give 0.5, 0.19 and 0.04 against limits of 0.3 and 0.1,
        // so each lands on a different link.
        var simpler = Cube("simpler");
        simpler.SetLod(simplest, 0.1f);
        var detailed = Cube("detailed");
        detailed.SetLod(simpler, 0.3f);
        var cam = Eye();
        Put(detailed, new Vector3(0f, 0f, distance), _paint);

        Assert.Equal([drawn], Drawn(cam));
    }

    [Fact]
    public void An_orthographic_view_picks_the_level_of_detail_by_size_alone()
    {
        var simpler = Cube("simpler", 4f);
        var detailed = Cube("detailed", 4f);
        var small = Cube("small", 1f);
        var smaller = Cube("smaller", 1f);
        // The big cube's bounds are 6.9 m across and the small one's 1.7 m, in a view 20 m high.
        detailed.SetLod(simpler, 0.3f);
        // Shares of the height are 6.9 / 20 = 0.35 for the big cube and 1.7 / 20 = 0.09 for the
        // small one, on either side of 0.3. The big cube stays detailed at 500 m, where a
        // perspective view would have switched.
        small.SetLod(smaller, 0.3f);
        var cam = Eye(orthographic: true);
        Put(detailed, new Vector3(-5f, 0f, 5f), _paint);
        Put(detailed, new Vector3(5f, 0f, 500f), _paint);
        Put(small, new Vector3(0f, 0f, 5f), _paint);

        Assert.Equal(["detailed", "detailed", "smaller"], Drawn(cam).Order());
    }

    [Fact]
    public void Opaque_items_come_nearest_first_then_transparent_ones_farthest_first()
    {
        var glass = new Material { name = "glass", transparent = true };
        // Not marked transparent: an alpha below one is enough to put it in the transparent pass.
        var faded = new Material { name = "faded", color = new Color(1f, 1f, 1f, 0.5f) };
        var cam = Eye();
        var place = new (string Name, float Z, Material Material)[]
        {
            ("opaque 30", 30f, _paint), ("glass 10", 10f, glass), ("opaque 5", 5f, _paint),
            ("faded 40", 40f, faded), ("opaque 20", 20f, _paint), ("glass 25", 25f, glass),
        };
        foreach (var (name, z, material) in place)
        {
            Put(Cube(name), new Vector3(0f, 0f, z), material);
        }

        Assert.Equal(["opaque 5", "opaque 20", "opaque 30", "faded 40", "glass 25", "glass 10"], Drawn(cam));
        Assert.Equal(3, _queue.opaque.Length);
        Assert.All(_queue.opaque.ToArray(), i => Assert.Equal(RenderPass.Opaque, i.pass));
        Assert.All(_queue.transparent.ToArray(), i => Assert.Equal(RenderPass.Transparent, i.pass));
        // Distance runs to the centre of the bounds, not to the near face at 29.5.
        Assert.Equal(30f, _queue.items[2].distance, 3);
    }

    /// <summary>
    /// The cases cover a last slot that serves two sub-meshes, a surplus slot that is ignored, an
    /// empty slot that skips only its own sub-mesh, and no slots at all. In "a x" the last material
    /// is destroyed, so sub-meshes 1 and 2 are both skipped rather than falling back to a.
    /// </summary>
    public static TheoryData<string, string[]> Slots => new()
    {
        { "a b", ["0 a", "1 b", "2 b"] },
        { "a b c d", ["0 a", "1 b", "2 c"] },
        { "a - c", ["0 a", "2 c"] },
        { "a x", ["0 a"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Each_sub_mesh_takes_the_material_of_its_slot_and_the_last_slot_serves_the_rest(string slots, string[] drawn)
    {
        var gone = new Material { name = "x" };
        EngineObject.DestroyImmediate(gone);
        var materials = slots.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => n switch { "-" => null, "x" => gone, _ => new Material { name = n } })
            .ToArray();
        var mesh = Primitives.Cube();
        mesh.subMeshCount = 3;
        var cam = Eye();
        Put(mesh, new Vector3(0f, 0f, 10f), materials);

        _queue.Build(cam, 16f / 9f);

        Assert.Equal(drawn, _queue.items.ToArray().Select(i => $"{i.subMesh} {i.material.name}"));
    }

    [Fact]
    public void An_item_carries_its_renderers_placement_and_a_missing_or_destroyed_mesh_draws_nothing()
    {
        var cam = Eye();
        var car = Put(Cube("car"), new Vector3(2f, 1f, 10f), _paint);
        car.transform.localScale = new Vector3(2f, 1f, 3f);
        Put(Cube("no mesh"), new Vector3(0f, 0f, 12f), _paint).GetComponent<MeshFilter>()!.sharedMesh = null;
        var gone = Primitives.Cube();
        Put(gone, new Vector3(0f, 0f, 14f), _paint);
        // Destroyed after the filter has taken it, so the build meets a reference to a dead mesh
        // rather than null.
        EngineObject.DestroyImmediate(gone);

        _queue.Build(cam, 16f / 9f);

        var item = Assert.Single(_queue.items.ToArray());
        Assert.Equal(car.transform.localToWorldMatrix, item.localToWorld);
        Assert.Equal(car.bounds, item.bounds);
        // The eye is at the origin, so this is the length of (2, 1, 10), about 10.25.
        Assert.Equal(Vector3.Distance(Vector3.Zero, car.bounds.center), item.distance, 4);
    }

    [Fact]
    public void A_build_after_the_first_few_allocates_nothing()
    {
        var glass = new Material { name = "glass", transparent = true };
        var cam = Eye();
        for (var i = 0; i < 600; i++)
        {
            Put(Cube($"car {i}"), new Vector3(i % 30 - 15f, 0f, 30f + i / 10f), i % 7 == 0 ? glass : _paint);
        }
        // The first builds may grow the queue's buffers; counting starts only once they can hold
        // all 600 items.
        for (var i = 0; i < 3; i++)
        {
            _queue.Build(cam, 16f / 9f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            _queue.Build(cam, 16f / 9f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the measured builds really queued everything, since an empty build would
        // also allocate nothing.
        Assert.Equal(600, _queue.items.Length);
    }

    [Fact]
    public void The_suns_view_centres_on_the_focus_takes_in_casters_inside_it_and_moves_in_whole_texels()
    {
        var sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var shadow = new ShadowView();
        Assert.True(shadow.Fit(new Vector3(100f, 0f, 50f), sun, 30f, 1024));
        // Texture space runs from 0 to 1, so the focus belongs at 0.5; the margin leaves room for
        // the shift to whole texels.
        var centre = Vector4.Transform(new Vector4(100f, 0f, 50f, 1f), shadow.viewProjection * ShadowView.ClipToTexture);
        Assert.InRange(centre.X, 0.49f, 0.51f);
        Assert.InRange(centre.Y, 0.49f, 0.51f);
        Assert.InRange(centre.Z, 0.01f, 0.99f);
        var before = shadow.viewProjection;
        // A focus moved by a thousandth of a texel must leave the view where it was, so a fixed
        // point lands on exactly the same X and Y. Without that, shadow edges would shimmer as the
        // focus creeps along.
        Assert.True(shadow.Fit(new Vector3(100f + shadow.texel * 0.001f, 0f, 50f), sun, 30f, 1024));
        var probe = new Vector4(90f, 2f, 60f, 1f);
        var (a, b) = (Vector4.Transform(probe, before), Vector4.Transform(probe, shadow.viewProjection));
        Assert.Equal((a.X, a.Y), (b.X, b.Y));
        // A zero direction is refused, and the view must keep its last good matrix, because the
        // caster builds below still use it.
        Assert.False(shadow.Fit(Vector3.Zero, Vector3.Zero, 30f, 1024));

        // An alpha of 0.4 makes the window transparent, which keeps it out of the casters although
        // it stands inside the area.
        var glass = new Material { name = "glass", color = new Color(1f, 1f, 1f, 0.4f) };
        var near = Put(Cube("near"), new Vector3(105f, 1f, 45f), _paint);
        Put(Cube("far"), new Vector3(300f, 1f, 50f), _paint);
        Put(Cube("window"), new Vector3(100f, 1f, 52f), glass);
        var ghost = Put(Cube("ghost"), new Vector3(98f, 1f, 50f), _paint);
        ghost.shadowCastingMode = ShadowCastingMode.Off;
        // A tower on the sun's side of the area still throws its shadow into it.
        var tower = Put(Cube("tower", 4f), new Vector3(100f, 0f, 50f) - sun * 60f, _paint);
        _queue.BuildShadowCasters(shadow.viewProjection, 60f, RenderWorld.meshRenderers);
        Assert.Equal(["near", "tower"], _queue.opaque.ToArray().Select(i => i.mesh.name).Order());
        Assert.Equal(near.transform.localToWorldMatrix, _queue.opaque.ToArray().First(i => i.mesh.name == "near").localToWorld);
        // Only the static flag changes, so the tower's absence from the next build comes from
        // movingOnly alone.
        tower.isStatic = true;
        _queue.BuildShadowCasters(shadow.viewProjection, 60f, RenderWorld.meshRenderers, movingOnly: true);
        Assert.Equal(["near"], _queue.opaque.ToArray().Select(i => i.mesh.name));
    }
}
