/*
 * Checks the city map texture and the round widget that shows a part of it. The constructor builds
 * one map that every test shares as its scene map, and Widget adds a canvas, a minimap and a car
 * for it to follow. Tests move the car or add markers, step a frame so the widget lays itself out,
 * then read strips, dots and pixels. The expected numbers come from two scales: 2 texture pixels a
 * metre on the map, and 2.4 widget pixels a metre on the minimap.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.Minimap;
using MinimapWidget = Khiaban.Packages.Minimap.Minimap;

namespace Khiaban.Packages.Tests.Minimap;

[Collection("Engine")]
public sealed class MinimapTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly MinimapMap _map;

    public MinimapTests()
    {
        _host.SetScreenSize(1920, 1080);
        _map = new GameObject("City Map").AddComponent<MinimapMap>();
        // 200 m by 100 m at 2 pixels a metre gives a texture of 400 by 200.
        _map.SetBounds(new Vector2(-100, -50), new Vector2(100, 50), pixelsPerMetre: 2f);
        // Each road is its two ends and its width in metres: a 10 m street running east-west
        // through z = 0, and a 6 m one running north-south at x = 30.
        _map.SetRoads([(new Vector2(-100, 0), new Vector2(100, 0), 10f), (new Vector2(30, -50), new Vector2(30, 50), 6f)]);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The column is (x + 100) * 2 and the row (50 - z) * 2, since rows count down from the north
    /// edge. So x = 30, z = 20 gives column 260 and row 60.
    /// </summary>
    [Theory]
    [InlineData(-100f, 50f, 0f, 0f)] // north-west corner: top-left of the texture
    [InlineData(100f, -50f, 400f, 200f)] // south-east corner: bottom-right
    [InlineData(0f, 0f, 200f, 100f)]
    [InlineData(30f, 20f, 260f, 60f)] // east is right, north is up
    public void World_positions_map_to_texture_pixels_north_up(float x, float z, float u, float v)
    {
        Assert.Equal(400, _map.texture!.width);
        Assert.Equal(200, _map.texture.height);
        // The height of 7 m must have no effect on the result.
        Assert.Equal(new Vector2(u, v), _map.WorldToMap(new Vector3(x, 7f, z)));
        var back = _map.MapToWorld(new Vector2(u, v));
        Assert.Equal(x, back.X, 0.001f);
        Assert.Equal(z, back.Z, 0.001f);
    }

    [Fact]
    public void Roads_are_drawn_with_their_width_and_bad_pieces_are_left_out_with_a_message()
    {
        var road = _map.roadColor;
        // Pixel (100, 100) is x = -50, z = 0. The street reaches 5 m to each side of its middle,
        // so row 97 (z = 1.5) is still road and row 80 (z = 10) is ground.
        Assert.Equal(road.r, _map.texture!.GetPixel(100, 100).r, 0.02f); // on the east-west street
        Assert.Equal(road.r, _map.texture.GetPixel(100, 97).r, 0.02f); // 1.5 m off its middle
        Assert.Equal(_map.groundColor.r, _map.texture.GetPixel(100, 80).r, 0.02f); // 10 m off
        Assert.Equal(road.r, _map.texture.GetPixel(260, 30).r, 0.02f); // the north-south one

        // The piece whose width is not a number costs one logged error and does not stop the rest
        // from being drawn. Pixel (200, 95) is x = 0, z = 2.5, on the good piece.
        _map.SetRoads([(Vector2.Zero, new Vector2(10, 0), float.NaN), (Vector2.Zero, new Vector2(0, 10), 4f)]);
        Assert.Single(_host.errors);
        Assert.Equal(road.r, _map.texture.GetPixel(200, 95).r, 0.02f);
    }

    [Fact]
    public void A_city_too_big_for_one_texture_is_drawn_with_fewer_pixels_per_metre()
    {
        var big = new GameObject("Big").AddComponent<MinimapMap>();
        // At 2 pixels a metre this would be 8000 pixels wide. The scale drops to 2048 / 4000 =
        // 0.512 on both axes, so the height becomes 512 and the middle of the city falls on (1024,
        // 256).
        big.SetBounds(new Vector2(0, 0), new Vector2(4000, 1000), pixelsPerMetre: 2f);
        Assert.Equal(MinimapMap.MaxTextureSize, big.texture!.width);
        Assert.Equal(512, big.texture.height);
        Assert.Equal(new Vector2(1024, 256), big.WorldToMap(new Vector3(2000, 0, 500)));
    }

    /// <summary>
    /// A radius of 120 px shows 50 m, hence 2.4 px a metre. The widget gets no map here and has to
    /// find the one in the scene by itself.
    /// </summary>
    private (MinimapWidget Minimap, GameObject Car) Widget(bool headingUp)
    {
        var canvas = UIBuilder.CreateCanvas();
        var minimap = MinimapWidget.Create(canvas, diameter: 240f, headingUp: headingUp);
        minimap.range = 50f;
        var car = new GameObject("Car");
        minimap.SetTarget(car.transform);
        return (minimap, car);
    }

    [Fact]
    public void North_up_the_shown_part_of_the_map_follows_the_target_and_points_keep_their_world_offset()
    {
        var (minimap, car) = Widget(headingUp: false);
        var fuel = _map.AddMarker(new Vector3(15, 0, 0), MinimapMarkerKind.FuelStation, "پمپ بنزین");
        car.transform.position = new Vector3(0, 0, 0);
        _host.Step();
        var middle = minimap.strips[MinimapWidget.StripCount / 2];
        // The strip's uvRect is in fractions of the texture: x = 0 is pixel 200 of 400, so 0.5.
        Assert.Equal(200f / 400f, middle.uvRect.center.X, 0.001f);

        car.transform.position = new Vector3(-20, 0, 10);
        _host.Step();
        // The car at (-20, 10) is at pixel (160, 80), which is 0.4 of the width and 0.4 of the
        // height.
        var expected = _map.WorldToMap(car.transform.position);
        Assert.Equal(expected.X / 400f, middle.uvRect.center.X, 0.001f);
        // The strip just below the middle starts at the target's row of the map.
        Assert.Equal(expected.Y / 200f, middle.uvRect.y, 0.001f);

        // 35 m east and 10 m south of the car, with 120 px for 50 m.
        var dot = minimap.markerArea!.GetChild(0).GetComponent<Image>()!;
        // That comes to (84, -24) px from the middle of the widget.
        Assert.Equal(new Vector2(35f, -10f) * (120f / 50f), dot.rectTransform.anchoredPosition);
        Assert.Equal(minimap.WorldToWidget(fuel.position), dot.rectTransform.anchoredPosition);

        // A car that is destroyed (respawning) leaves the map where it was.
        var shown = middle.uvRect;
        EngineObject.Destroy(car);
        _host.Step(2);
        Assert.Null(minimap.target);
        Assert.Equal(shown, middle.uvRect);
    }

    [Fact]
    public void Far_points_that_matter_stay_on_the_rim_and_others_hide()
    {
        var (minimap, _) = Widget(headingUp: false);
        // Both points are 400 m away with a range of 50 m, so the marker kind alone decides
        // between the rim and hiding.
        _map.AddMarker(new Vector3(0, 0, 400), MinimapMarkerKind.RaceStart);
        _map.AddMarker(new Vector3(0, 0, -400), MinimapMarkerKind.Point);
        _host.Step();
        // Dots are children of the marker area in the order their markers were added.
        var start = minimap.markerArea!.GetChild(0).GetComponent<Image>()!;
        var plain = minimap.markerArea.GetChild(1).GetComponent<Image>()!;
        Assert.True(start.enabled);
        Assert.Equal(0f, start.rectTransform.anchoredPosition.X, 0.001f);
        // The dot is held 10 px inside the rim, at 110 of 120 px, and keeps its true direction,
        // here straight up.
        Assert.Equal(minimap.radius - 10f, start.rectTransform.anchoredPosition.Y, 0.001f);
        Assert.False(plain.enabled);
    }

    [Fact]
    public void A_name_shows_only_where_it_is_read_whole_clear_of_the_arrow_and_of_the_rim()
    {
        var (minimap, _) = Widget(headingUp: false);
        // 2.4 px a metre: beside the car, a quarter of the way out, almost at the rim.
        _map.AddMarker(new Vector3(2, 0, 0), MinimapMarkerKind.RaceStart, "مسابقه");
        _map.AddMarker(new Vector3(0, 0, 25), MinimapMarkerKind.RaceStart, "مسابقه");
        _map.AddMarker(new Vector3(0, 0, 42), MinimapMarkerKind.RaceStart, "مسابقه");
        _host.Step();
        // Pairs each dot with the text that is its first child. The dots sit 4.8, 60 and 100.8 px
        // from the middle of a 120 px radius: all are drawn, but only the second has room for its
        // name.
        var shown = Enumerable.Range(0, 3).Select(i => minimap.markerArea!.GetChild(i)).Select(d => (d.GetComponent<Image>()!.enabled, d.GetChild(0).GetComponent<Text>()!.enabled)).ToArray();
        Assert.Equal([(true, false), (true, true), (true, false)], shown);
    }

    [Fact]
    public void Heading_up_turns_the_map_so_the_way_ahead_is_up_and_the_arrow_points_up()
    {
        var (minimap, car) = Widget(headingUp: true);
        var ahead = _map.AddMarker(new Vector3(20, 0, 0));
        // On a north-up map the point would be at (48, 0). Turned with the car it has to be at (0,
        // 48), with a small tolerance for the rotation.
        car.transform.eulerAngles = new Vector3(0, 90, 0); // facing east, towards the point
        _host.Step();
        var dot = minimap.markerArea!.GetChild(0).GetComponent<Image>()!;
        Assert.Equal(0f, dot.rectTransform.anchoredPosition.X, 0.01f);
        Assert.Equal(20f * 120f / 50f, dot.rectTransform.anchoredPosition.Y, 0.01f);
        // Heading up uses one turned picture in place of the strips, so only one of the two may be
        // active.
        Assert.True(minimap.turnedView!.gameObject.activeSelf);
        Assert.False(minimap.strips[0].gameObject.activeSelf);
        var view = minimap.turnedView.texture!;
        Assert.Equal(0, view.GetPixel(0, 0).a, 0.01f); // round: the corners are see-through
        // The east-west street runs up the middle of the turned picture, under the car.
        Assert.Equal(_map.roadColor.r, view.GetPixel(view.width / 2, view.height / 4).r, 0.03f);
        // Level with the car and to its left, which is north when it faces east, there is ground
        // beside the street.
        Assert.Equal(_map.groundColor.r, view.GetPixel(view.width / 8, view.height / 2).r, 0.03f);
        Assert.NotNull(ahead);
    }

    [Fact]
    public void North_up_the_arrow_sprite_follows_the_heading()
    {
        var (minimap, car) = Widget(headingUp: false);
        car.transform.eulerAngles = new Vector3(0, 0, 0);
        _host.Step();
        var north = minimap.arrow!.sprite;
        car.transform.eulerAngles = new Vector3(0, 90, 0);
        _host.Step();
        var east = minimap.arrow.sprite;
        Assert.NotSame(north, east);
        // 358 degrees is only 2 short of north, so it must wrap round to the picture used for 0.
        car.transform.eulerAngles = new Vector3(0, 358, 0);
        _host.Step();
        Assert.Same(north, minimap.arrow.sprite);
    }

    [Fact]
    public void A_widget_without_a_map_of_its_own_finds_the_scene_map()
    {
        var (minimap, _) = Widget(headingUp: false);
        _host.Step();
        Assert.Same(_map, minimap.map);
        Assert.Same(_map.texture, minimap.strips[StripMiddle].texture);
        Assert.Empty(_host.errors);
    }

    private const int StripMiddle = MinimapWidget.StripCount / 2;
}
