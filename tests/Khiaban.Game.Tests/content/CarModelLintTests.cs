/*
 * Checks the hierarchy, geometry, materials and size limits of the cars that CarModelFactory
 * builds, and of the wheels, spoilers and body textures in CarCatalogue.Resources. Each test gets
 * a new headless host and newly built cars, and the host field stands first so that it exists
 * before the cars are built. The parts lists come from a static property instead. The tests that
 * need to change a part work on an instance made from its template.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.content;

/// <summary>Walks every car the factory builds and the parts lists, and fails on what the assembler, the vehicle package or the renderer would trip over.</summary>
[Collection("Engine")]
public sealed class CarModelLintTests : IDisposable
{
    /// <summary>
    /// Upper limit for one whole car, wheels included. The test pairs it with a floor of 1500,
    /// which a car with large parts missing would fall below.
    /// </summary>
    private const int TriangleBudget = 6000;

    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly List<CarModel> _cars = CarModelFactory.BuildAll();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Taken from the enum, so a new style is tested without an edit here.
    /// </summary>
    public static TheoryData<CarBodyStyle> Styles => [.. Enum.GetValues<CarBodyStyle>()];

    [Fact]
    public void Every_car_has_four_wheel_slots_on_corner_pivots_inside_it_and_a_spoiler_slot_on_its_mount()
    {
        // One car for each style. The Single() lookups in other tests rely on this and throw if a
        // style is missing or built twice.
        Assert.Equal(Enum.GetValues<CarBodyStyle>().Length, _cars.Count);
        Assert.All(_cars, car =>
        {
            var root = car.transform;
            // Must match the order of wheelSlots and wheelPivots, since the loop pairs them by
            // index.
            var corners = new[] { "FL", "FR", "RL", "RR" };
            for (var i = 0; i < 4; i++)
            {
                var slot = car.wheelSlots[i];
                var pivot = car.wheelPivots[i];
                Assert.NotNull(slot);
                Assert.NotNull(pivot);
                Assert.Same(pivot, slot!.parent);
                // The root is ruled out separately, so the pivot has to lie strictly below it.
                Assert.True(pivot!.IsChildOf(root) && pivot != root);
                Assert.Equal($"Wheel {corners[i]}", slot.gameObject.name);
                Assert.Equal($"Wheel Pivot {corners[i]}", pivot.gameObject.name);
                // The same model faces outward on both sides: its +X points away from the car.
                Assert.True(Vector3.Dot(slot.right, new Vector3(MathF.Sign(pivot.localPosition.X), 0f, 0f)) > 0.99f, $"{car.style} {corners[i]}");
                // A pivot one wheel radius up puts the bottom of the tyre at y = 0.
                Assert.Equal(car.wheelRadius, pivot.localPosition.Y, 3);
                Assert.NotNull(slot.GetComponent<MaterialHolder>()?.material);
            }
            // Fixes the axes the other checks rely on: front is +Z and left is -X.
            Assert.True(car.wheelPivotFL!.localPosition.Z > 0f && car.wheelPivotRL!.localPosition.Z < 0f);
            Assert.True(car.wheelPivotFL.localPosition.X < 0f && car.wheelPivotFR!.localPosition.X > 0f);
            Assert.NotNull(car.spoilerSlot);
            Assert.Same(car.spoilerMount, car.spoilerSlot!.parent);
            Assert.True(car.spoilerMount!.IsChildOf(root));
            Assert.NotNull(car.defaultWheel);
            Assert.True(car.defaultWheel!.isTemplate);
            Assert.NotNull(car.defaultWheel.GetComponent<MaterialHolder>()?.material);
            // A style may have no default spoiler, so null passes here.
            if (car.defaultSpoiler is { } spoiler)
            {
                Assert.True(spoiler.isTemplate);
            }
        });
    }

    [Fact]
    public void Body_panels_share_one_paint_windows_have_their_own_glass_and_lamps_and_plates_are_in_place()
    {
        Assert.All(_cars, car =>
        {
            var renderers = car.GetComponentsInChildren<MeshRenderer>(true);
            Assert.True(car.bodyRenderers.Count >= 2);
            Assert.All(car.bodyRenderers, r => Assert.Same(car.bodyMaterial, r.sharedMaterial));
            // The line above proves that the listed panels wear the paint; this proves the
            // reverse. A renderer that uses the paint in some slot but is not in bodyRenderers
            // would make the count too high.
            Assert.Equal(car.bodyRenderers.Count, renderers.Count(r => r.sharedMaterials.Contains(car.bodyMaterial)));
            Assert.NotNull(car.windowMaterial);
            Assert.True(car.windowMaterial!.transparent && car.windowMaterial.color.a < 1f);
            Assert.Contains(renderers, r => r.sharedMaterial == car.windowMaterial);
            Assert.Contains(renderers, r => r.sharedMaterial == car.tailLightMaterial);
            Assert.True(car.tailLightMaterial!.IsKeywordEnabled("_EMISSION"));
            Assert.NotSame(car.bodyMaterial, car.tailLightMaterial);

            Assert.True(car.headlights.Count >= 2);
            Assert.All(car.headlights, light =>
            {
                Assert.Equal(LightType.Spot, light.type);
                Assert.True(light.transform.forward.Z > 0.9f, $"{car.style} headlight points {light.transform.forward}");
                Assert.True(light.transform.localPosition.Z > car.wheelPivotFL!.localPosition.Z);
            });
            Assert.True(car.plates.Count >= 2);
            Assert.All(car.plates, plate =>
            {
                // At least one Persian digit, U+06F0 to U+06F9, must occur in the plate's text.
                Assert.Matches("[\u06F0-\u06F9]", plate.text);
                // Text reads from its -Z side: that side looks away from the car.
                var outward = plate.transform.position - car.transform.TransformPoint(car.bodyCenter);
                Assert.True(Vector3.Dot(-plate.transform.forward, outward) > 0f, $"{car.style} {plate.gameObject.name}");
            });
            Assert.NotNull(car.interiorCameraPoint);
            Assert.True(InsideBody(car, car.interiorCameraPoint!.localPosition), $"{car.style} eye at {car.interiorCameraPoint.localPosition}");
            Assert.NotEmpty(car.exhaustPoints);
            // Exhausts sit behind the rear axle and point almost straight back: -0.99 leaves about
            // 8 degrees.
            Assert.All(car.exhaustPoints, e => Assert.True(e.localPosition.Z < car.wheelPivotRL!.localPosition.Z && e.forward.Z < -0.99f));
        });
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_car_with_its_wheels_stays_within_the_triangle_budget_and_a_few_draws(CarBodyStyle style)
    {
        var car = _cars.Single(c => c.style == style);
        var triangles = car.GetComponentsInChildren<MeshFilter>(true).Sum(f => f.sharedMesh!.triangleCount);
        Assert.InRange(triangles, 1500, TriangleBudget);
        // Counts one draw for each submesh of each renderer, so a further material slot on a part
        // costs as much as a further part.
        var draws = car.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.sharedMesh!.subMeshCount);
        Assert.InRange(draws, 1, 18);
    }

    [Fact]
    public void Wheels_stand_on_the_ground_at_rest_and_everything_else_is_above_it()
    {
        Assert.All(_cars, car =>
        {
            var wheels = car.wheelSlots.Select(s => s!.GetComponent<MeshRenderer>()!).ToArray();
            foreach (var wheel in wheels)
            {
                var b = wheel.bounds;
                // The axle runs along X, so the box is one diameter high and one wheel width wide.
                // Its lowest point must be at 0, to two decimals.
                Assert.Equal(0f, b.min.Y, 2);
                Assert.Equal(car.wheelRadius * 2f, b.size.Y, 2);
                Assert.Equal(car.wheelWidth, b.size.X, 2);
            }
            foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(true).Except(wheels))
            {
                Assert.True(renderer.bounds.min.Y > 0.05f, $"{car.style} {renderer.gameObject.name} reaches down to {renderer.bounds.min.Y}");
            }
            var body = car.body!.GetComponent<MeshRenderer>()!.bounds;
            Assert.InRange(body.size.Z, 3.5f, 5.5f);
            Assert.InRange(body.size.X, 1.6f, 2.3f);
            Assert.InRange(car.bodySize.Y, 0.9f, 2f);
        });
    }

    [Fact]
    public void Shapes_tell_the_styles_apart()
    {
        // Top of the body: size plus centre minus half the size, which is centre plus half the
        // size. A body 1.2 high centred at 0.8 gives 1.2 + 0.8 - 0.6 = 1.4.
        float Roof(CarBodyStyle s) => _cars.Single(c => c.style == s).bodySize.Y + _cars.Single(c => c.style == s).bodyCenter.Y - _cars.Single(c => c.style == s).bodySize.Y * 0.5f;
        float Length(CarBodyStyle s) => _cars.Single(c => c.style == s).bodySize.Z;
        float Wheel(CarBodyStyle s) => _cars.Single(c => c.style == s).wheelRadius;
        Assert.True(Roof(CarBodyStyle.SportsCar) < Roof(CarBodyStyle.Coupe) && Roof(CarBodyStyle.Coupe) < Roof(CarBodyStyle.Sedan));
        Assert.True(Roof(CarBodyStyle.Suv) > Roof(CarBodyStyle.Sedan) + 0.3f && Roof(CarBodyStyle.OffRoad) > Roof(CarBodyStyle.Suv));
        Assert.True(Length(CarBodyStyle.Hatchback) < Length(CarBodyStyle.Sedan) && Length(CarBodyStyle.Pickup) > Length(CarBodyStyle.Suv));
        Assert.True(Wheel(CarBodyStyle.OffRoad) > Wheel(CarBodyStyle.Suv) && Wheel(CarBodyStyle.Suv) > Wheel(CarBodyStyle.Hatchback));
    }

    [Fact]
    public void Every_triangle_faces_the_way_its_normals_point()
    {
        // Objects can share a mesh, and Distinct() makes sure that each is checked once.
        var meshes = _cars.SelectMany(c => c.GetComponentsInChildren<MeshFilter>(true))
            .Concat(CarCatalogue.Resources.Wheels.Concat(CarCatalogue.Resources.Spoilers).Select(p => p!.GetComponent<MeshFilter>()!))
            .Select(f => f.sharedMesh!).Distinct();
        foreach (var mesh in meshes)
        {
            var v = mesh.vertices;
            var n = mesh.normals;
            var t = mesh.triangles;
            var wrong = 0;
            var where = Vector3.Zero;
            for (var i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges is perpendicular to the triangle, on the side set
                // by the order of its corners, and its length is twice the area.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // Thin faces at a smooth skin's sharp creases (the arch edges) take their normals from both sides; skip those.
                var (na, nb, nc) = (n[t[i]], n[t[i + 1]], n[t[i + 2]]);
                // A triangle with almost no area gives no dependable direction. A dot below 0.5
                // means that two corner normals are more than 60 degrees apart.
                if (face.Length() < 1e-7f || Vector3.Dot(na, nb) < 0.5f || Vector3.Dot(nb, nc) < 0.5f || Vector3.Dot(na, nc) < 0.5f)
                {
                    continue;
                }
                // Only the sign matters, so the sum of the corner normals does the work of their
                // average and needs no scaling.
                if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0f)
                {
                    wrong++;
                    where = v[t[i]];
                }
            }
            // Asserted once per mesh after the count, so the message gives the total and the
            // position of the last wrong triangle.
            Assert.True(wrong == 0, $"{mesh.name}: {wrong} of {t.Length / 3} triangles face inward, one at {where}");
        }
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_gets_its_own_paint_and_a_fitted_wheel_sized_to_the_corner()
    {
        var template = _cars.Single(c => c.style == CarBodyStyle.Suv);
        var copy = EngineObject.Instantiate(template.gameObject, new Vector3(10f, 0f, 0f), Quaternion.Identity).GetComponent<CarModel>()!;
        // References to parts must lead into the copy. One that still led to the template would
        // make a change to the copy act on the template's part.
        Assert.True(copy.wheelFL!.IsChildOf(copy.transform));
        Assert.True(copy.spoilerSlot!.IsChildOf(copy.transform));
        Assert.All(copy.headlights, l => Assert.True(l.transform.IsChildOf(copy.transform)));
        Assert.Same(template.bodyMaterial, copy.bodyMaterial);

        // Must come before the colour is set: until now copy and template share one paint, and red
        // would show on both.
        copy.MakeOwnMaterials();
        copy.bodyMaterial!.color = Color.red;
        Assert.NotSame(template.bodyMaterial, copy.bodyMaterial);
        Assert.NotEqual(Color.red, template.bodyMaterial!.color);
        Assert.All(copy.bodyRenderers, r => Assert.Same(copy.bodyMaterial, r.sharedMaterial));

        // A parts-list wheel is built at one size; under the SUV's pivot it takes the SUV's size.
        var slot = copy.wheelRR!;
        var wheel = EngineObject.Instantiate(CarCatalogue.Resources.Wheels[2]!, slot.position, slot.rotation, slot.parent);
        var bounds = wheel.GetComponent<MeshRenderer>()!.bounds;
        // No step runs before the bounds are read, so the fitted size must be in place when
        // Instantiate returns.
        Assert.Equal(0f, bounds.min.Y, 2);
        Assert.Equal(template.wheelRadius * 2f, bounds.size.Y, 2);
        var paint = CarModel.MakeOwnPartMaterial(wheel);
        Assert.NotNull(paint);
        Assert.NotSame(CarCatalogue.Resources.Wheels[2]!.GetComponent<MaterialHolder>()!.material, paint);
        // Looks at the renderer too, since a new material that is returned but not put in slot 1
        // would never be seen on the wheel.
        Assert.Same(paint, wheel.GetComponent<MeshRenderer>()!.sharedMaterials[1]);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Parts_lists_hold_every_named_part_with_holders_on_wheels_and_painted_spoilers()
    {
        var parts = CarCatalogue.Resources;
        Assert.Equal(6, parts.Wheels.Count);
        Assert.Equal(5, parts.Spoilers.Count);
        Assert.Equal(CarCatalogue.BodyTextures.Length, parts.CarTexture.Count);
        // Compares the names in order, not just as a set.
        Assert.Equal(BodyTextureFactory.Names, CarCatalogue.BodyTextures);
        Assert.All(parts.Wheels, w =>
        {
            Assert.True(w!.isTemplate);
            var holder = w.GetComponent<MaterialHolder>();
            Assert.NotNull(holder?.material);
            Assert.Contains(holder!.material, w.GetComponent<MeshRenderer>()!.sharedMaterials);
            Assert.NotNull(w.GetComponent<CarPartFit>());
        });
        // As many distinct meshes as wheels, so no two entries share one.
        Assert.Equal(parts.Wheels.Count, parts.Wheels.Select(w => w!.GetComponent<MeshFilter>()!.sharedMesh).Distinct().Count());
        var painted = parts.Spoilers.Where(s => s!.GetComponent<MaterialHolder>() is not null).ToArray();
        // Four of the five spoilers have a MaterialHolder, so code that paints a spoiler must cope
        // with one that has none.
        Assert.Equal(4, painted.Length);
        Assert.All(painted, s => Assert.Contains(s!.GetComponent<MaterialHolder>()!.material, s.GetComponent<MeshRenderer>()!.sharedMaterials));
        // Sits on its mount: feet may sink a little into the lid, never float.
        Assert.All(parts.Spoilers, s => Assert.InRange(s!.GetComponent<MeshRenderer>()!.bounds.min.Y, -0.03f, 0.005f));
    }

    [Fact]
    public void Body_textures_are_mirrored_about_the_roof_line_so_both_sides_match_and_only_plain_is_blank()
    {
        var textures = CarCatalogue.Resources.CarTexture;
        Assert.All(textures, t => Assert.Equal(BodyTextureFactory.Size, t!.width));
        var size = BodyTextureFactory.Size;
        foreach (var texture in textures)
        {
            // Samples every 7th row of one half and every 13th column. Row y is paired with size -
            // 1 - y, so row 0 is compared with the last row.
            for (var y = 0; y < size / 2; y += 7)
            {
                for (var x = 0; x < size; x += 13)
                {
                    Assert.Equal(texture!.GetPixel(x, y), texture.GetPixel(x, size - 1 - y));
                }
            }
        }
        // Index 0 is the plain texture and must be white throughout. Each later one needs at least
        // one pixel with red below 0.5, which proves that something is drawn on it.
        Assert.All(textures[0]!.GetPixels(), p => Assert.Equal(Color.white, p));
        Assert.All(textures.Skip(1), t => Assert.Contains(t!.GetPixels(), p => p.r < 0.5f));
    }

    [Fact]
    public void Bad_part_requests_are_logged_and_give_something_usable()
    {
        // An unknown name must be logged and still give a texture, so the caller has something to
        // show.
        var texture = BodyTextureFactory.Create("Polka Dots");
        Assert.Contains(_host.errors, e => e.Contains("Polka Dots"));
        Assert.Equal(Color.white, texture.GetPixel(3, 3));

        var wheel = EngineObject.Instantiate(CarCatalogue.Resources.Wheels[0]!);
        var fit = wheel.GetComponent<CarPartFit>()!;
        // A zero nominal size leaves no ratio to scale by, so Fit() has to log it and end with a
        // scale of one.
        fit.nominalSize = Vector3.Zero;
        // The wheel is fitted to the corner it hangs from, so it goes under the pivot before Fit()
        // is called.
        wheel.transform.SetParent(_cars[0].wheelPivotFL, false);
        fit.Fit();
        Assert.Contains(_host.errors, e => e.Contains("nominal size"));
        Assert.Equal(Vector3.One, wheel.transform.localScale);
    }

    /// <summary>
    /// True for a point strictly inside the body box; one on a face counts as outside. The point
    /// must be in the same space as bodyCenter. With a height of 1.2 centred at 0.8, Y has to lie
    /// between 0.2 and 1.4.
    /// </summary>
    private static bool InsideBody(CarModel car, Vector3 p)
    {
        var min = car.bodyCenter - car.bodySize * 0.5f;
        var max = car.bodyCenter + car.bodySize * 0.5f;
        return p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;
    }
}
