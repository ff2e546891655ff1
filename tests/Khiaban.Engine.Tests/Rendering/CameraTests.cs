/*
 * Checks how cameras map between world, screen and viewport, which camera counts as the main one,
 * what the frustum keeps, and how render settings derive sun direction and fog. Screen size is
 * fixed at 1280 by 720 before each test, so expected pixels can be worked out by hand. Chase
 * supplies a tagged, aimed camera and AssertNear compares vectors by distance.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public CameraTests() => _host.SetScreenSize(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tag makes the camera a candidate for Camera.main. Tests of that choice therefore create
    /// their untagged camera without this helper.
    /// </summary>
    private static Camera Chase(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The columns are orthographic, field of view, and the left and top of the camera's rectangle.
    /// The offset rows catch conversions that forget where the rectangle starts on the screen.
    /// </summary>
    public static TheoryData<bool, float, float, float> Views => new()
    {
        { false, 60f, 0f, 0f },
        { false, 75f, 0.3f, 0.2f },
        { true, 40f, 0f, 0f },
        { true, 40f, 0.75f, 0f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_point_seen_on_screen_lies_on_the_ray_back_through_that_pixel(bool orthographic, float fov, float rectX, float rectY)
    {
        var cam = Chase(new Vector3(3, 5, -8), new Vector3(0, 0, 10));
        cam.orthographic = orthographic;
        cam.orthographicSize = 20f;
        cam.fieldOfView = fov;
        cam.rect = new Rect(rectX, rectY, 0.25f, 0.5f);
        foreach (var point in new[] { new Vector3(0, 0, 10), new Vector3(-4, 2, 30), new Vector3(6, -1, 15) })
        {
            var screen = cam.WorldToScreenPoint(point);
            Assert.True(screen.Z > 0f);
            // The Z of a screen point holds its depth, which is what lets the pixel be turned back
            // into the same world point.
            AssertNear(point, cam.ScreenToWorldPoint(screen), 1e-3f);

            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Projecting the point onto the ray gives the distance to the nearest place on it. If
            // the ray missed the point, GetPoint would land beside it.
            var along = Vector3.Dot(point - ray.origin, ray.direction);
            AssertNear(point, ray.GetPoint(along), 2e-3f);

            // The renderer's matrices agree with the point functions.
            var clip = Vector4.Transform(new Vector4(point, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
            // Clip coordinates run from -1 to 1 with Y up, while the viewport runs from 0 to 1
            // with Y down. That is why Y is subtracted from 0.5 and X is added.
            var viewport = cam.WorldToViewportPoint(point);
            Assert.Equal(viewport.X, clip.X / clip.W * 0.5f + 0.5f, 3);
            Assert.Equal(viewport.Y, 0.5f - clip.Y / clip.W * 0.5f, 3);
        }
    }

    [Fact]
    public void Screen_points_count_from_the_top_left_with_depth_along_the_view()
    {
        var cam = Chase(Vector3.Zero, new Vector3(0, 0, 1));
        // Half of 1280 by 720 is (640, 360), and the third value is the distance of 10 in front of
        // the camera.
        AssertNear(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 640 && upRight.Y < 360, $"{upRight}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
        // Half the height at distance d is d·tan(30°) for a 60° view.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10)).Y, 2);
        AssertNear(Vector3.UnitZ, cam.ScreenPointToRay(new Vector2(640, 360)).direction);
    }

    [Fact]
    public void The_main_camera_is_the_deepest_tagged_one_or_else_any()
    {
        Assert.Null(Camera.main);
        var untagged = new GameObject("minimap").AddComponent<Camera>();
        untagged.depth = 5;
        // With no tagged camera present, the untagged one is used.
        Assert.Same(untagged, Camera.main);
        var low = Chase(Vector3.Zero, Vector3.UnitZ);
        var high = Chase(Vector3.Zero, Vector3.UnitZ);
        high.depth = 1;
        // Both tagged cameras have a lower depth than the minimap's 5, so the tag counts before
        // depth, and depth only decides between the tagged ones.
        Assert.Same(high, Camera.main);
        high.enabled = false;
        Assert.Same(low, Camera.main);
        // The disabled camera drops out, and the rest come in rising depth: low was created after
        // untagged but is listed first.
        Assert.Equal([low, untagged], Camera.allCameras);
    }

    [Fact]
    public void The_view_frustum_keeps_what_is_in_front_and_drops_what_is_behind_or_beyond_far()
    {
        var cam = Chase(Vector3.Zero, Vector3.UnitZ);
        cam.farClipPlane = 200f;
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 50), Vector3.One)));
        // This box surrounds the camera, so part of it is in view even though its centre is at the
        // eye.
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 0), new Vector3(10, 10, 10))));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -50), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 300), Vector3.One)));
        // At 50 m, half the view is about 51 m wide (50 × tan 30° × 16 / 9), so a box 200 m to the
        // side is outside.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(200, 0, 50), Vector3.One)));
    }

    /// <summary>
    /// Each refused value logs one message and leaves the setting as it was, here 60 and 0.3.
    /// </summary>
    [Fact]
    public void Bad_camera_settings_are_refused_and_logged()
    {
        var cam = Chase(Vector3.Zero, Vector3.UnitZ);
        cam.fieldOfView = 0f;
        cam.nearClipPlane = -1f;
        cam.orthographicSize = float.NaN;
        Assert.Equal(3, _host.errors.Count);
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Equal(0.3f, cam.nearClipPlane);
    }

    [Fact]
    public void Render_settings_follow_the_sun_light_and_compute_fog_and_start_over_on_a_new_host()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        // A quarter turn about X points the light's forward axis straight down, and the sun
        // direction is the way the light travels.
        sun.transform.rotation = Euler.ToQuaternion(90, 0, 0);
        RenderSettings.sun = sun;
        AssertNear(-Vector3.UnitY, RenderSettings.sunDirection);

        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 20;
        RenderSettings.fogEndDistance = 120;
        Assert.Equal(0f, RenderSettings.FogAmount(10));
        // Linear fog is (70 - 20) / (120 - 20) = 0.5 here. The checks at 10 and 500 show it held
        // to 0 and 1 outside the two distances.
        Assert.Equal(0.5f, RenderSettings.FogAmount(70), 4);
        Assert.Equal(1f, RenderSettings.FogAmount(500));
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogDensity = 0.02f;
        // Density times distance is 0.02 × 50 = 1, hence 1 - e^-1, about 0.632.
        Assert.Equal(1f - MathF.Exp(-1f), RenderSettings.FogAmount(50), 4);

        // The old host goes before the next one starts. The class disposes it again after the
        // test, so HeadlessHost has to accept a second Dispose.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.False(RenderSettings.fog);
        Assert.Null(RenderSettings.sun);
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN, and the comparison is then false, so the
    /// check fails instead of passing unnoticed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
