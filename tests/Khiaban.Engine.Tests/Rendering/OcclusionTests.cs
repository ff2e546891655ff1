/*
 * Checks that things fully covered by box-shaped walls are left out of the view, and that anything
 * partly visible is kept. The first tests use OcclusionBuffer directly: Picture draws the walls
 * between Begin and End, and IsOccluded is then asked about other boxes. The last test goes
 * through the whole path, with a Camera, BoxOccluder components and a RenderQueue, and compares
 * the names of the queued meshes. Objects live on a HeadlessHost made anew for each test.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class OcclusionTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private const float Aspect = 16f / 9f;

    /// <summary>A picture from <paramref name="eye"/> looking along +Z (60° high, 0.3 to 1000 m) with the given walls in it.</summary>
    private static OcclusionBuffer Picture(Vector3 eye, params Bounds[] walls)
    {
        // System.Numerics multiplies row vectors, so the view matrix stands on the left and is
        // applied first.
        var viewProjection = Projection.View(eye, Quaternion.Identity) * Projection.Perspective(60f, Aspect, 0.3f, 1000f);
        var buffer = new OcclusionBuffer();
        // Begin fixes the view, the walls follow, and End comes before any question is asked of
        // the picture.
        buffer.Begin(viewProjection, eye, Aspect);
        foreach (var wall in walls)
        {
            buffer.AddBox(wall);
        }
        buffer.End();
        return buffer;
    }

    private static Bounds Box(float x, float y, float z, float sx, float sy, float sz) => new(new Vector3(x, y, z), new Vector3(sx, sy, sz));

    // A wall 20 m wide and 10 m high across the view, 20 m ahead of an eye at the origin.
    private static readonly Bounds Wall = Box(0f, 0f, 20f, 20f, 10f, 1f);

    /// <summary>
    /// The wall's front face is at z = 19.5, so its shadow reaches 10 x 50 / 19.5, about 25.6 m to
    /// each side at z = 50. A box from 17 to 19 is well inside, one from 29 to 31 is outside. The
    /// shadow's top there is about 12.8 m, and the tall box reaches 16.
    /// </summary>
    public static TheoryData<string, Bounds, bool> BehindTheWall => new()
    {
        { "straight behind it", Box(0f, 0f, 50f, 2f, 2f, 2f), true },
        { "behind it, well inside its shadow", Box(18f, 0f, 50f, 2f, 2f, 2f), true },
        { "behind it, past its edge", Box(30f, 0f, 50f, 2f, 2f, 2f), false },
        { "behind it, reaching above its top", Box(0f, 10f, 50f, 2f, 12f, 2f), false },
        { "in front of it", Box(0f, 0f, 10f, 2f, 2f, 2f), false },
        { "through it", Box(0f, 0f, 20f, 2f, 2f, 6f), false },
        { "lying on its front face", Box(0f, 0f, 19f, 2f, 2f, 0.5f), false },
        { "around the eye", Box(0f, 0f, 0f, 2f, 2f, 2f), false },
        { "behind the eye", Box(0f, 0f, -30f, 2f, 2f, 2f), false },
    };

    [Theory]
    [MemberData(nameof(BehindTheWall))]
    public void A_box_is_occluded_only_when_the_wall_covers_all_of_it(string place, Bounds box, bool occluded)
    {
        var picture = Picture(Vector3.Zero, Wall);

        // Checked first, because an inactive picture hides nothing and the rows expecting false
        // would then pass for the wrong reason.
        Assert.True(picture.active);
        Assert.True(occluded == picture.IsOccluded(box), place);
    }

    [Fact]
    public void Walls_hide_what_lies_behind_them_together_but_not_through_a_gap_between_them()
    {
        // Two walls meeting edge to edge, and two with a 4 m gap at the middle.
        var joined = Picture(Vector3.Zero, Box(-5f, 0f, 20f, 10f, 10f, 1f), Box(5f, 0f, 20f, 10f, 10f, 1f));
        // The walls end at x = -2 and x = 2. The box 60 m away is 1 m wide and seen straight
        // through that opening.
        var parted = Picture(Vector3.Zero, Box(-6f, 0f, 20f, 8f, 10f, 1f), Box(6f, 0f, 20f, 8f, 10f, 1f));
        var behindTheMiddle = Box(0f, 0f, 60f, 1f, 1f, 1f);

        Assert.True(joined.IsOccluded(behindTheMiddle));
        Assert.False(parted.IsOccluded(behindTheMiddle));
    }

    [Fact]
    public void A_wall_beside_the_eye_that_reaches_behind_it_still_hides_what_is_behind_it()
    {
        // A block along the right of the street, from behind the eye to far ahead.
        var block = Box(12f, 5f, 30f, 10f, 30f, 80f);
        // The block spans x from 7 to 17 and z from -10 to 70, so some corners lie behind the eye
        // and can't simply be projected. It has to be cut at the eye's side for its long face to
        // count.
        var picture = Picture(new Vector3(0f, 1.5f, 0f), block);

        // The sight line to (30, 50) crosses the block's face at x = 7 about 12 m ahead, so that
        // box is hidden. The other two stand on the open side of that face.
        Assert.True(picture.IsOccluded(Box(30f, 2f, 50f, 4f, 4f, 4f)));
        Assert.False(picture.IsOccluded(Box(-10f, 2f, 30f, 4f, 4f, 4f)));
        Assert.False(picture.IsOccluded(Box(2f, 2f, 30f, 2f, 2f, 2f)));
    }

    [Fact]
    public void An_eye_inside_an_occluder_or_an_empty_picture_hides_nothing()
    {
        // The eye sits at the centre of a 40 m cube. Counting its walls would hide the whole
        // world, so the picture stays inactive, just as it does with no walls.
        var inside = Picture(new Vector3(0f, 0f, 20f), Box(0f, 0f, 20f, 40f, 40f, 40f));
        var empty = Picture(Vector3.Zero);

        Assert.False(inside.active);
        Assert.False(inside.IsOccluded(Box(0f, 0f, 80f, 1f, 1f, 1f)));
        Assert.False(empty.active);
        Assert.False(empty.IsOccluded(Box(0f, 0f, 80f, 1f, 1f, 1f)));
    }

    /// <summary>
    /// Unrotated at the origin, so it looks along +Z with the same angle and clip distances as
    /// Picture.
    /// </summary>
    private static Camera Eye()
    {
        var cam = new GameObject("eye").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        return cam;
    }

    private static void Put(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var mesh = Primitives.Cube(1f);
        // Queued reports mesh names, so the mesh has to carry the name as well as the object.
        mesh.name = name;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "paint", color = Color.white };
    }

    private static BoxOccluder Building(Vector3 position, Vector3 size)
    {
        var occluder = new GameObject("building").AddComponent<BoxOccluder>();
        occluder.transform.position = position;
        occluder.size = size;
        return occluder;
    }

    private static string[] Queued(Camera cam)
    {
        // A new queue for each call, so the result reflects the camera and occluder as they are
        // now.
        var queue = new RenderQueue();
        queue.Build(cam, Aspect);
        return [.. queue.items.ToArray().Select(i => i.mesh.name)];
    }

    [Fact]
    public void The_view_leaves_out_renderers_behind_a_building_unless_its_camera_or_the_occluder_says_otherwise()
    {
        var cam = Eye();
        // Added far one first, yet the expected lists begin with "seen": the queue puts the nearer
        // object ahead, and creation order doesn't decide.
        Put("hidden", new Vector3(0f, 0f, 60f));
        Put("seen", new Vector3(0f, 0f, 10f));
        var building = Building(new Vector3(0f, 0f, 20f), new Vector3(30f, 20f, 4f));

        Assert.Equal(["seen"], Queued(cam));

        cam.useOcclusionCulling = false;
        Assert.Equal(["seen", "hidden"], Queued(cam));
        // Each switch is put back before the next is tried, so the two ways of turning occlusion
        // off are tested separately.
        cam.useOcclusionCulling = true;

        building.enabled = false;
        Assert.Equal(["seen", "hidden"], Queued(cam));
        building.enabled = true;

        // A box turned off the world's axes would cover more than its walls: it hides nothing, and says so once.
        building.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var log = new List<string>();
        void Keep(LogType type, string message) => log.Add(message);
        Debug.MessageLogged += Keep;
        try
        {
            Assert.Equal(["seen", "hidden"], Queued(cam));
            // Built twice on purpose: the second pass must not log the message again.
            Assert.Equal(["seen", "hidden"], Queued(cam));
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests, even after a
            // failed assertion, unless it is removed here.
            Debug.MessageLogged -= Keep;
        }
        Assert.Single(log, m => m.Contains("turned off the world's axes"));

        // A quarter turn keeps it on the axes.
        building.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Width and depth are swapped to match the quarter turn, so the building again covers 30 m
        // across the view and 4 m along it.
        building.size = new Vector3(4f, 20f, 30f);
        Assert.Equal(["seen"], Queued(cam));
    }
}
