/*
 * Registers a family of viewing scenes for the car models and their parts, and builds each one
 * when it is loaded. Build makes the common showroom and returns its cars and camera; the inside,
 * crowd and parts scenes call it first and then move the camera or replace the cars. Place and the
 * crowd both go through Instantiate, which copies a template, gives the copy its own materials and
 * fits the chosen parts. Car numbers in scene names start at 1, while indices in the code start at
 * 0.
 */
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;

namespace Khiaban.Game.scenes;

/// <summary>
/// A showroom floor with every car side by side, each wearing a different wheel, spoiler and body
/// texture from the parts lists: for looking at the models. "Cars Close N" and "Cars Back N" frame
/// car N (1..7) from the front and the back, "Cars Inside N" looks out from its driver's seat, "Cars
/// Cockpit N" is the showroom's close-up of its wheel and dials, and
/// "Cars Crowd" parks forty of them for timing the renderer with a city's worth of cars.
/// </summary>
public static class CarsScene
{
    public const string Name = "Cars";

    /// <summary>
    /// Metres between the centres of neighbouring cars. Both the placing of the row and the
    /// close-up's aim are worked out from it.
    /// </summary>
    private const float Spacing = 4.3f;

    // Wheel, spoiler (-1: the car's own) and texture per car, as indices into the parts lists.
    private static readonly (int Wheel, int Spoiler, int Texture)[] Fittings =
    [
        (0, 0, 1), (1, 1, 2), (2, 2, 6), (3, 3, 5), (5, -1, 3), (4, 4, 0), (-1, -1, 4),
    ];

    /// <summary>
    /// Only stores the builders under their names; no scene is built here. Build reads one Fittings
    /// entry per body style, and the numbered scenes are counted by Fittings, so a new style needs
    /// a new entry there.
    /// </summary>
    public static void Register()
    {
        SceneManager.RegisterScene(Name, scene => Build(scene, null, false));
        for (var i = 1; i <= Fittings.Length; i++)
        {
            // The lambdas run long after the loop and would all see the final value of i, which is
            // 8 with seven fittings. A variable declared inside the body is separate for each
            // pass, so every scene keeps its own car.
            var car = i - 1;
            SceneManager.RegisterScene($"{Name} Close {i.ToString(CultureInfo.InvariantCulture)}", scene => Build(scene, car, false));
            SceneManager.RegisterScene($"{Name} Back {i.ToString(CultureInfo.InvariantCulture)}", scene => Build(scene, car, true));
            SceneManager.RegisterScene($"{Name} Inside {i.ToString(CultureInfo.InvariantCulture)}", scene => BuildInside(scene, car, false));
            SceneManager.RegisterScene($"{Name} Cockpit {i.ToString(CultureInfo.InvariantCulture)}", scene => BuildInside(scene, car, true));
        }
        SceneManager.RegisterScene($"{Name} Crowd", BuildCrowd);
        SceneManager.RegisterScene($"{Name} Parts", BuildParts);
    }

    /// <summary>The parts lists laid out: wheels standing in a row, spoilers behind them, the body textures on panels.</summary>
    private static void BuildParts(Scene scene)
    {
        // Borrows the showroom's floor, light and camera. The -1 matches no car, so nothing is
        // framed and no headlights go on; the cars themselves are then removed.
        var (showroom, camera) = Build(scene, -1, false);
        foreach (var existing in showroom)
        {
            EngineObject.Destroy(existing.gameObject);
        }
        var resources = CarCatalogue.Resources;
        for (var i = 0; i < resources.Wheels.Count; i++)
        {
            var stand = new GameObject($"Wheel Stand {i}");
            // Subtracting 2.5 centres a row of six, from -2.25 to 2.25; a longer list would run on
            // towards positive x. The spoilers below are centred for five and the texture panels
            // for seven in the same way. The stand is one wheel radius high, so the tyre rests on
            // the floor.
            stand.transform.position = new Vector3((i - 2.5f) * 0.9f, WheelFactory.NominalRadius, 3f);
            stand.transform.rotation = Euler.ToQuaternion(0f, -70f, 0f);
            EngineObject.Instantiate(resources.Wheels[i]!, stand.transform, false);
        }
        for (var i = 0; i < resources.Spoilers.Count; i++)
        {
            EngineObject.Instantiate(resources.Spoilers[i]!, new Vector3((i - 2f) * 1.7f, 0.3f, 1f), Euler.ToQuaternion(0f, 160f, 0f));
        }
        for (var i = 0; i < resources.CarTexture.Count; i++)
        {
            var panel = new GameObject($"Texture {resources.CarTexture[i]!.name}");
            panel.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
            var material = new Material { name = panel.name, color = new Color(0.9f, 0.2f, 0.15f), mainTexture = resources.CarTexture[i] };
            panel.AddComponent<MeshRenderer>().sharedMaterial = material;
            panel.transform.position = new Vector3((i - 3f) * 1.3f, 1.9f, -0.5f);
            panel.transform.rotation = Euler.ToQuaternion(0f, 180f, 0f);
            panel.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
        }
        camera.fieldOfView = 45f;
        camera.transform.position = new Vector3(0f, 1.6f, 8f);
        camera.transform.LookAt(new Vector3(0f, 0.9f, 1.5f));
    }

    private static void BuildInside(Scene scene, int car, bool closeUp)
    {
        var (cars, camera) = Build(scene, car, false);
        // A model without the wanted point keeps the outside close-up that Build has already set.
        if ((closeUp ? cars[car].interiorViewPoint : cars[car].interiorCameraPoint) is { } eye)
        {
            // The showroom's narrow lens for its close-up, a driver's wide one from the seat.
            camera.fieldOfView = closeUp ? GarageScene.CameraFieldOfView : 60f;
            // The eye sits within arm's reach of the wheel and dials, so the near plane is pulled
            // in to 5 cm to keep them from being cut away.
            camera.nearClipPlane = 0.05f;
            camera.transform.SetPositionAndRotation(eye.position, eye.rotation);
        }
    }

    /// <summary>Forty cars in rows, every style and part mixed, headlights on, seen as a street camera would.</summary>
    private static void BuildCrowd(Scene scene)
    {
        var (showroom, camera) = Build(scene, -1, false);
        foreach (var existing in showroom)
        {
            EngineObject.Destroy(existing.gameObject);
        }
        var styles = Enum.GetValues<CarBodyStyle>();
        var resources = CarCatalogue.Resources;
        // One template per style serves all forty cars; Instantiate gives every copy its own
        // materials.
        var templates = styles.Select(s => CarModelFactory.Build(s)).ToArray();
        for (var i = 0; i < 40; i++)
        {
            var row = i / 8;
            var column = i % 8;
            // Eight cars to a row, five rows going back from the camera. Car 13 is in row 1,
            // column 5, at x 4.35 and z -0.2.
            var position = new Vector3((column - 3.5f) * 2.9f, 0f, -row * 6.2f + 6f);
            // Wheels cycle by six and spoilers by five, so a pairing comes back only after 30
            // cars; car 13 gets wheel 1 and spoiler 3. The lists must hold at least that many
            // parts, because Instantiate checks only for negative wheel and spoiler indices.
            // Without a record the template's paint stays.
            var car = Instantiate(templates[i % templates.Length], position, 0f, resources, (i % 6, i % 5, i % resources.CarTexture.Count), null);
            foreach (var light in car.headlights)
            {
                light.enabled = true;
            }
        }
        camera.transform.position = new Vector3(0f, 9f, 22f);
        camera.transform.LookAt(new Vector3(0f, 0f, -4f));
    }

    /// <summary>The showroom; <paramref name="closeUp"/> frames one car (with its headlights on), -1 or null frames the row.</summary>
    public static (List<CarModel> Cars, Camera Camera) Build(Scene scene, int? closeUp, bool fromBehind)
    {
        SceneKit.Ambient(new Color(0.42f, 0.44f, 0.5f), new Color(0.32f, 0.42f, 0.6f), new Color(0.75f, 0.78f, 0.82f));
        SceneKit.Sun(new Vector3(48f, -35f, 0f), new Color(1f, 0.96f, 0.88f), 0.85f);

        BuildFloor();
        var styles = Enum.GetValues<CarBodyStyle>();
        var resources = CarCatalogue.Resources;
        var cars = CarCatalogue.Cars;
        // Half the row's length, negated. Seven cars give -12.9, so the row runs from x 12.9 for
        // car 0 down to -12.9 for car 6, centred on the origin.
        var first = -(styles.Length - 1) * Spacing * 0.5f;
        var placed = new List<CarModel>();
        for (var i = 0; i < styles.Length; i++)
        {
            // Styles beyond the end of the catalogue still get a car, with the template's paint
            // and an object name taken from the style.
            var record = i < cars.Count ? cars[i].CarData : null;
            var position = new Vector3(-first - i * Spacing, 0f, 0f);
            // Comparing a null closeUp with i gives false, so headlights light up only on the
            // framed car.
            var car = Place(styles[i], position, record, resources, Fittings[i], closeUp == i);
            car.gameObject.name = record is null ? $"Car {styles[i]}" : record.Name;
            placed.Add(car);
        }
        for (var i = 0; i < 3; i++)
        {
            var lamp = SceneKit.PointLight(new GameObject($"Lamp {i}"), new Color(1f, 0.92f, 0.8f), range: 14f, intensity: 0.7f);
            lamp.transform.position = new Vector3((i - 1) * 10f, 5.5f, 4f);
        }

        var camera = SceneKit.MainCamera();
        camera.fieldOfView = 45f;
        if (closeUp is { } index && index >= 0)
        {
            // Must stay the same formula as the placing above, or the camera aims beside the car.
            // Index 2 gives 12.9 - 8.6 = 4.3.
            var target = new Vector3(-first - index * Spacing, 0.75f, 0f);
            camera.fieldOfView = 40f;
            // The rear view stands at z -3.6, which keeps it on the room's side of the wall at z
            // -7.
            camera.transform.position = target + (fromBehind ? new Vector3(-6.2f, 1.6f, -3.6f) : new Vector3(6.8f, 1.5f, 3.4f));
            camera.transform.LookAt(target);
        }
        else
        {
            camera.transform.position = new Vector3(0f, 4.6f, 22.5f);
            camera.transform.LookAt(new Vector3(0f, 0.9f, 0f));
        }
        return (placed, camera);
    }

    private static CarModel Place(CarBodyStyle style, Vector3 position, CarData? record, CarResources resources, (int Wheel, int Spoiler, int Texture) fit, bool headlights)
    {
        var template = CarModelFactory.Build(style, plateText: record?.PlaquesText);
        var car = Instantiate(template, position, 28f, resources, fit, record);
        foreach (var light in car.headlights)
        {
            // Set both ways, so the result does not depend on how the template left its lights.
            light.enabled = headlights;
        }
        return car;
    }

    /// <summary>A copy of the template with its own paint, then the chosen wheel, spoiler and texture put on as the assembler will.</summary>
    private static CarModel Instantiate(CarModel template, Vector3 position, float yaw, CarResources resources, (int Wheel, int Spoiler, int Texture) fit, CarData? record)
    {
        var car = EngineObject.Instantiate(template.gameObject, position, Euler.ToQuaternion(0f, yaw, 0f)).GetComponent<CarModel>()!;
        // Has to come before any painting: the colours below would otherwise land on materials
        // shared with the template and its other copies.
        car.MakeOwnMaterials();
        if (record is not null)
        {
            car.bodyMaterial!.color = record.BodyColor.GetColor();
            car.bodyMaterial.SetFloat("_Glossiness", record.BodySmoothness);
            car.windowMaterial!.color = record.Windowolor.GetColor();
        }
        // An index outside the list, such as -1, leaves the body's texture as it is.
        if (fit.Texture >= 0 && fit.Texture < resources.CarTexture.Count)
        {
            car.bodyMaterial!.mainTexture = resources.CarTexture[fit.Texture];
        }
        // A negative index or an empty list entry keeps the wheels the model came with. With no
        // record the rim colour passed on is null, and the part keeps its own.
        if (fit.Wheel >= 0 && resources.Wheels[fit.Wheel] is { } wheel)
        {
            FitWheels(car, wheel, record?.WheelColor.GetColor());
        }
        if (fit.Spoiler >= 0 && resources.Spoilers[fit.Spoiler] is { } spoiler && car.spoilerSlot is { } slot)
        {
            var copy = EngineObject.Instantiate(spoiler, slot.position, slot.rotation, slot.parent);
            // The old spoiler goes only after its pose and parent have been read for the copy.
            // spoilerSlot is then pointed at the copy, since it would otherwise refer to a
            // destroyed object.
            EngineObject.Destroy(slot.gameObject);
            car.spoilerSlot = copy.transform;
            if (CarModel.MakeOwnPartMaterial(copy) is { } paint)
            {
                // Without a record the spoiler matches the body, whose colour is settled by this
                // point.
                paint.color = record?.SpoilerColor.GetColor() ?? car.bodyMaterial!.color;
            }
        }
        return car;
    }

    /// <summary>The same model on all four corners, sharing one rim paint of this car's own.</summary>
    private static void FitWheels(CarModel car, GameObject wheel, Color? rim)
    {
        Material? paint = null;
        // Expects at least four entries in the order front left, front right, rear left, rear
        // right, because they are written back to the car's four wheel fields by position at the
        // end.
        var slots = car.wheelSlots;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot)
            {
                // A corner without a wheel stays empty and does not stop the others.
                continue;
            }
            var copy = EngineObject.Instantiate(wheel, slot.position, slot.rotation, slot.parent);
            // The copy takes over the corner's name, so a lookup by object name still finds the
            // right wheel.
            copy.name = slot.gameObject.name;
            if (paint is null)
            {
                // The first copy that has a paint material supplies it for the rest. If this one
                // has none, paint stays null and the next corner tries again.
                paint = CarModel.MakeOwnPartMaterial(copy);
                if (paint is not null && rim is { } c)
                {
                    paint.color = c;
                }
            }
            else
            {
                CarModel.ShareMaterial(copy, paint);
            }
            EngineObject.Destroy(slot.gameObject);
            slots[i] = copy.transform;
        }
        (car.wheelFL, car.wheelFR, car.wheelRL, car.wheelRR) = (slots[0], slots[1], slots[2], slots[3]);
    }

    private static void BuildFloor()
    {
        var tiles = SceneKit.Texture("Showroom Tiles", static (x, y) =>
        {
            // Dark lines along only two edges are enough: where the texture repeats, they meet the
            // next tile's plain edges and form a full grid.
            var grout = x < 2 || y < 2;
            // The remainder runs from 0 to 4 and varies the tile between 0.82 and 0.852. Pixel (3,
            // 4) gives 73 % 5 = 3 and a shade of 0.844.
            var shade = grout ? 0.55f : 0.82f + 0.04f * (((x * 7 + y * 13) % 5) / 5f);
            return new Color(shade, shade, shade * 1.02f);
        });
        var material = SceneKit.Material("Showroom Floor", new Color(0.62f, 0.63f, 0.66f), 0.55f);
        material.mainTexture = tiles;
        SceneKit.Floor("Showroom Floor", new Vector2(60f, 40f), new Vector2(30f, 20f), material);

        // Centred at half its height of 8 m, so it stands on the floor, behind the row as seen
        // from the front camera.
        SceneKit.Solid("Showroom Wall", Primitives.Box(new Vector3(60f, 8f, 0.3f)), new Color(0.86f, 0.86f, 0.84f), new Vector3(0f, 4f, -7f), 0.1f);
    }
}
