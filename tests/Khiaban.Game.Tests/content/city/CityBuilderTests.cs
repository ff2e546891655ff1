/*
 * Builds the objects of one generated city on a headless engine and checks them against the layout
 * they came from. The constructor generates the layout, builds the root object and steps one
 * frame, so each test starts with a finished city of its own. The tests then compare renderers,
 * ray hits, trigger areas and street lights with the numbers in the layout.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;

namespace Khiaban.Game.Tests.content.city;

[Collection("Engine")]
public sealed class CityBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly CityLayout _layout;
    private readonly GameObject _root;

    /// <summary>
    /// The host is a field initialiser and so exists before this body runs. The seed is fixed,
    /// which keeps sampled buildings and lamps the same from run to run.
    /// </summary>
    public CityBuilderTests()
    {
        _layout = CityGenerator.Generate(7);
        _root = CityBuilder.Build(_layout);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scenery_is_merged_into_few_renderers_with_few_materials()
    {
        var city = _root.GetComponent<City>()!;
        var renderers = RenderWorld.meshRenderers;
        Assert.NotEmpty(city.batches);
        Assert.True(renderers.Count < 200, $"{renderers.Count} renderers");
        // The lower bound refuses empty meshes, which would cost a renderer and draw nothing.
        Assert.All(renderers, static r => Assert.True(r.sharedMesh!.vertexCount is > 0 and <= MeshBuilder.MaxVerticesPerDraw));
        Assert.True(renderers.Select(static r => r.sharedMaterial).Distinct().Count() <= 6);
        // Cells stay apart, so the renderer can leave out those behind the camera.
        Assert.True(renderers.Count(static r => r.bounds.size.X < 300f) > renderers.Count / 2);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Buildings_ramps_ground_and_border_are_solid()
    {
        var down = -Vector3.UnitY;
        // A sample keeps the test short: buildings 0, 97, 194 and so on.
        foreach (var building in _layout.buildings.Where(static (_, i) => i % 97 == 0))
        {
            var c = building.footprint.center;
            // The footprint is a flat rectangle whose Y is the world's Z. The ray runs from 300
            // down to -100, so it only finds roofs lower than 300.
            Assert.True(Physics.Raycast(new Vector3(c.X, 300f, c.Y), down, out var hit, 400f));
            Assert.Equal(building.height, hit.point.Y, 1);
        }

        var lane = _layout.lanes[_layout.startPlaces[0].lane];
        var onRoad = lane.PointAt(0.5f);
        Assert.True(Physics.Raycast(onRoad + new Vector3(0f, 5f, 0f), down, out var road, 10f));
        Assert.Equal(0f, road.point.Y, 2);

        foreach (var ramp in _layout.ramps)
        {
            // Halfway up the slope the surface is at half the ramp's height.
            Assert.True(Physics.Raycast(ramp.position + new Vector3(0f, 5f, 0f), down, out var slope, 10f));
            Assert.Equal(ramp.height / 2f, slope.point.Y, 1);
        }

        var b = _layout.bounds;
        var inside = new Vector3(b.center.X, 1f, b.center.Y);
        foreach (var way in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Starts 5 short of the border on the side being tested, using the width for X and the
            // height for Z. With a width of 1200 that is 595 from the centre, well within the
            // ray's 20.
            var start = inside + way * (MathF.Abs(way.X) > 0f ? b.width / 2f - 5f : b.height / 2f - 5f);
            Assert.True(Physics.Raycast(start, way, out var wall, 20f), $"no wall toward {way}");
            // The hit is drawn back by 0.01 toward the inside, so a wall standing exactly on the
            // bounds is not failed by rounding.
            Assert.True(b.Contains(new Vector2(wall.point.X - way.X * 0.01f, wall.point.Z - way.Z * 0.01f)));
        }
    }

    [Fact]
    public void The_border_is_a_hedge_with_trees_behind_and_hills_rising_beyond_the_ring_road()
    {
        var b = _layout.bounds;
        var city = _root.GetComponent<City>()!;
        foreach (var (start, along, length, outward) in CityBuilder.BorderSides(b))
        {
            var middle = start + along * (length / 2f);
            // The car is stopped where a hedge is drawn: the wall's face is the hedge's inner face.
            Assert.True(Physics.Raycast(middle - outward * 5f + new Vector3(0f, 1f, 0f), outward, out var wall, 10f), $"no border toward {outward}");
            // The dot product keeps only the distance across the border; an offset along the side
            // or in height does not count.
            Assert.Equal(0f, Vector3.Dot(wall.point - middle, outward), 1);
            var hedge = middle + outward * (CityBuilder.HedgeDepth / 2f) + new Vector3(0f, CityBuilder.HedgeHeight / 2f, 0f);
            Assert.Contains(city.batches, r => r.bounds.Contains(hedge));

            // The hills stay under the ground by the hedge and rise well over the trees farther out.
            Assert.True(CityBuilder.HillHeight(b, _layout.seed, middle.X + outward.X * 10f, middle.Z + outward.Z * 10f) < -0.06f);
            // Takes the highest of twenty samples 220 out from the hedge, 30 apart, from 300
            // before the side's middle to 270 past it. Single points may lie in a dip, so only the
            // highest has to pass.
            var tops = Enumerable.Range(0, 20).Max(i => CityBuilder.HillHeight(b, _layout.seed,
                middle.X + outward.X * 220f + along.X * (i * 30f - 300f), middle.Z + outward.Z * 220f + along.Z * (i * 30f - 300f)));
            Assert.True(tops > 30f, $"the hills toward {outward} reach only {tops} m");
        }
    }

    [Fact]
    public void The_fuel_station_area_is_a_tagged_trigger_and_start_places_are_objects()
    {
        var city = _root.GetComponent<City>()!;
        var area = city.fuelStationArea!;
        Assert.True(area.isTrigger);
        Assert.Equal(City.FuelStationTag, area.gameObject.tag);
        Assert.True(area.bounds.Contains(_layout.fuelStation!.pumps[0] + new Vector3(0f, 1f, 0f)));

        Assert.Equal(_layout.startPlaces.Count, city.startPlaces.Count);
        for (var i = 0; i < city.startPlaces.Count; i++)
        {
            // Matched by index, so the built places must keep the layout's order as well as its
            // positions.
            Assert.Equal(_layout.startPlaces[i].position, city.startPlaces[i].position);
            // A dot product of 0.999 allows a turn of about 2.6 degrees from the lane.
            Assert.True(Vector3.Dot(city.startPlaces[i].forward, _layout.lanes[_layout.startPlaces[i].lane].direction) > 0.999f);
        }
    }

    [Fact]
    public void Street_lights_are_off_by_day_glow_in_the_rain_and_at_night_follow_the_camera_to_the_nearest_lamps()
    {
        var lights = _root.GetComponent<City>()!.streetLights!;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var lamp = lights.heads[lights.heads.Count / 2];
        // The camera is placed 5 below a known lamp before the first step, so that the nearest
        // lamp is known in advance.
        camera.transform.position = lamp + new Vector3(0f, -5f, 0f);
        _host.Step();
        Assert.Equal(0, lights.activeLights);
        Assert.Equal(0f, lights.halos!.intensity);
        var halos = new List<Vector3>();
        lights.halos.WorldPoints(halos);
        Assert.Equal(lights.heads.Count, halos.Count);
        // Halo points must follow the order of the heads, as the same index is used for both.
        Assert.True(Vector3.Distance(lamp, halos[lights.heads.Count / 2]) < 1e-3f);

        // A dark day: the heads glow, the street is lit by the day.
        lights.glowing = true;
        _host.Step();
        Assert.True(lights.halos.intensity > 0f);
        Assert.Equal(0, lights.activeLights);
        lights.glowing = false;

        lights.lit = true;
        _host.Step();
        Assert.Equal(StreetLights.PoolSize, lights.activeLights);
        var nearest = lights.GetComponentsInChildren<Light>().Where(static l => l.enabled).Min(l => Vector3.Distance(l.transform.position, camera.transform.position));
        // The chosen lamp is 5 from the camera, so a light put at its head falls within 6, while
        // lights left elsewhere would not.
        Assert.True(nearest < 6f);

        Assert.True(lights.halos.intensity > 0f);
        lights.lit = false;
        // No frame is stepped after switching off: the lights and halos must read as out at once.
        Assert.Equal(0, lights.activeLights);
        Assert.Equal(0f, lights.halos.intensity);
    }
}
