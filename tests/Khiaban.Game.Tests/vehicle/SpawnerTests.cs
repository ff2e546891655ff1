/*
 * Places cars from a CarFixture in a headless game and checks how the assembler turns a car's
 * record into parts, paint, axle settings and controller values, and how records are saved and
 * loaded. Most tests place a car, step once so that its start-up work is done, call operations on
 * it and read the result from materials, meshes and wheel components. Loading is checked before
 * any step, as it belongs to creation, while replaced parts need a further step to disappear. The
 * fixture holds the catalogue entry, the template and the resources that the placed copies share.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.vehicle;

/// <summary>
/// The classes of one xUnit collection do not run in parallel, which matters because CGData.Data is
/// static.
/// </summary>
[Collection("Engine")]
public sealed class SpawnerTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private static CarController Controller(Spawner car) => car.GetComponent<CarController>()!;

    /// <summary>
    /// Compares the complete list of calls, so a missing, extra or swapped step fails. The order is
    /// a rule of its own: a spoiler or wheel must be in place before its colour is set.
    /// </summary>
    [Fact]
    public void Spawn_runs_its_eighteen_steps_in_order_with_the_records_values()
    {
        var fixture = new CarFixture(recording: true);
        // Level 2 picks the torque 290 and the engine speed 4600 out of the record's lists. The
        // gear box index is left as the record has it, which gives 170.
        fixture.entry.CarData.CurrentEngineTorque = 2;
        var car = (RecordingSpawner)fixture.Place();
        _host.Step();

        Assert.Equal(
        [
            "SetCarSetting 170 4600 290", "SpawnSpoiler 0 True", "SpawnWheel 0 True", "SetBodytexture 1", "SetbodySmoothness 0.7",
            "SetBodyColor 0.9", "SetHeadlightColor 0.6", "SetFrontWheelSuspension 0.2", "SetRearWheelSuspension 0.25",
            "SetFrontWheelCamber -1", "SetRearWheelCamber -0.5", "SetPlaques ۱۲ ب ۳۴۵", "SetWindowColor 0.1", "SetNOS True",
            "SetTurbo False", "SetExhausts True", "SetSpoilerColor 0.2", "SetWheelColor 0.1",
        ], car.calls);
        Assert.Empty(_host.errors);
    }

    /// <summary>
    /// Looks at the finished car instead of the calls, following the record's values to the
    /// components that use them.
    /// </summary>
    [Fact]
    public void Spawn_applies_the_whole_record_to_the_car()
    {
        var fixture = new CarFixture();
        var data = fixture.entry.CarData;
        data.CurrentEngineTorque = 2;
        data.CurrentGearBox = 2;
        var car = fixture.Place();
        _host.Step();

        var controller = Controller(car);
        // The three values come from the record's lists at index 2; the gear box entry ends up as
        // the controller's maxspeed.
        Assert.Equal((data.EngineTorqueRPM[2], data.EngineTorque[2], data.GearBox[2]), (controller.EngineTorqueRPM, controller.EngineTorque, controller.maxspeed));
        Assert.Equal((true, false, true), (controller.useNitrous, controller.useTurbo, controller.useExhaustFlames));
        // Assert.Same demands the very texture object from the shared resources, not an equal
        // copy.
        Assert.Same(fixture.resources.CarTexture[1], car.CarBodyMaterial!.mainTexture);
        Assert.Equal(0.7f, car.CarBodyMaterial.GetFloat("_Glossiness"));
        Assert.Equal(data.BodyColor.GetColor(), car.CarBodyMaterial.color);
        Assert.Equal(data.Windowolor.GetColor(), car.CarWindowMaterial!.color);
        Assert.All(car.HeadLights, l => Assert.Equal(data.HeadLightColor.GetColor(), l.color));
        Assert.All(car.Plaques, p => Assert.Equal(PlateText.Shown(data.PlaquesText), p.text));
        // Suspension is read from the wheel collider and camber from the CarWheel beside it, so a
        // setting has to reach both components.
        Assert.All(car.FrontWheels, w => Assert.Equal((0.2f, -1f), (w.suspensionDistance, w.GetComponent<CarWheel>()!.camber)));
        Assert.All(car.RearWheels, w => Assert.Equal((0.25f, -0.5f), (w.suspensionDistance, w.GetComponent<CarWheel>()!.camber)));
        // The spoiler and wheels were replaced before they were painted, so the paint is on the new ones.
        Assert.Equal(data.SpoilerColor.GetColor(), car.SpoilerTransform!.GetComponent<MaterialHolder>()!.material!.color);
        Assert.All(CarFixture.WheelsUnder(car), w => Assert.Equal(data.WheelColor.GetColor(), w.GetComponent<MaterialHolder>()!.material!.color));
        Assert.Empty(_host.errors);
    }

    /// <summary>
    /// Materials are reference objects. If a copy painted a material it shared with the template,
    /// the other cars and later copies would change colour too.
    /// </summary>
    [Fact]
    public void Painting_one_copy_leaves_the_template_and_other_copies_alone()
    {
        var fixture = new CarFixture();
        var first = fixture.Place();
        var second = fixture.Place(new Vector3(5f, 0f, 0f));
        _host.Step();

        first.SetBodyColor(Color.red);
        first.SetWheelColor(Color.green);
        first.SetSpoilerColor(Color.blue);

        Assert.NotEqual(Color.red, second.CarBodyMaterial!.color);
        Assert.NotEqual(Color.red, fixture.bodyMaterial.color);
        // The renderer must draw with the copy's own material; otherwise the paint would be stored
        // but not seen.
        Assert.Same(first.CarBodyMaterial, first.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        Assert.All(CarFixture.WheelsUnder(second), w => Assert.NotEqual(Color.green, w.GetComponent<MaterialHolder>()!.material!.color));
        // The wheel model the fixture supplies is shared as well, so it is checked next to the
        // second car.
        Assert.NotEqual(Color.green, fixture.defaultWheel.GetComponent<MaterialHolder>()!.material!.color);
        Assert.NotEqual(Color.blue, second.SpoilerTransform!.GetComponent<MaterialHolder>()!.material!.color);
    }

    [Fact]
    public void Without_a_default_spoiler_the_car_shows_none_and_spoiler_paint_changes_nothing()
    {
        var fixture = new CarFixture(withDefaultSpoiler: false);
        var car = fixture.Place();
        _host.Step();
        var mount = car.SpoilerTransform!.parent!;

        // The slot remains as an empty object: it keeps the mounting place for a later spoiler but
        // has nothing to draw or paint.
        Assert.Equal(1, mount.childCount);
        Assert.Null(car.SpoilerTransform.GetComponent<MeshRenderer>());
        Assert.Null(car.SpoilerTransform.GetComponent<MaterialHolder>());
        // ToList takes the colours now. Without it the query would run after the painting and
        // compare the new colours with themselves.
        var paints = car.GetComponentsInChildren<MaterialHolder>(true).Select(h => h.material!.color).ToList();
        car.SetSpoilerColor(Color.red);
        Assert.Equal(paints, car.GetComponentsInChildren<MaterialHolder>(true).Select(h => h.material!.color));
        Assert.Empty(_host.errors);
    }

    /// <summary>
    /// The new spoiler has to stand exactly where the old one did, on a car that is itself placed
    /// away from the origin.
    /// </summary>
    [Fact]
    public void A_listed_spoiler_replaces_the_slot_under_its_parent_at_the_slots_pose()
    {
        var fixture = new CarFixture();
        var car = fixture.Place(new Vector3(3f, 0f, 1f));
        _host.Step();
        var old = car.SpoilerTransform!;
        // Stored as values before the swap, because the old slot is gone after the next step.
        var pose = (old.position, old.rotation, old.parent);

        car.SpawnSpoiler(1, false);
        Assert.Equal(pose, (car.SpoilerTransform!.position, car.SpoilerTransform.rotation, car.SpoilerTransform.parent));
        // Comparing the mesh object tells which model was mounted, as the instance itself is a
        // copy.
        Assert.Same(CarFixture.MeshOf(fixture.resources.Spoilers[1]!.transform), CarFixture.MeshOf(car.SpoilerTransform));
        Assert.True(old, "the old slot lives to the end of the frame");
        _host.Step();
        // A destroyed engine object converts to false although the C# reference is not null.
        Assert.False(old);
        // Spoiler B has no holder: it is not painted, and that is no error.
        car.SetSpoilerColor(Color.red);
        Assert.Empty(_host.errors);
    }

    /// <summary>
    /// Two swaps in the same frame are the hard case: the second has to replace the wheels of the
    /// first, whose removal is still pending.
    /// </summary>
    [Fact]
    public void SpawnWheel_twice_leaves_four_wheels_of_the_second_model_that_take_the_paint()
    {
        var fixture = new CarFixture();
        var car = fixture.Place();
        _host.Step();
        // ToList reads the poses before the swaps; a lazy query would read the new slots instead.
        var poses = new[] { car.FLtransform!, car.FRtransform!, car.RLtransform!, car.RRtransform! }.Select(t => (t.position, t.rotation, t.parent)).ToList();

        car.SpawnWheel(0, false);
        car.SpawnWheel(1, false);
        _host.Step();

        var wheels = CarFixture.WheelsUnder(car);
        // Counted after the step, when the wheels of both earlier models must have left the
        // hierarchy.
        Assert.Equal(4, wheels.Count);
        var second = CarFixture.MeshOf(fixture.resources.Wheels[1]!.transform);
        Assert.All(wheels, w => Assert.Same(second, CarFixture.MeshOf(w.transform)));
        var slots = new[] { car.FLtransform!, car.FRtransform!, car.RLtransform!, car.RRtransform! };
        for (var i = 0; i < 4; i++)
        {
            Assert.Same(poses[i].parent, slots[i].parent);
            Assert.True(Vector3.Distance(poses[i].position, slots[i].position) < 1e-4f, $"wheel {i} moved");
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // A dot product above 0.99999 allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(poses[i].rotation, slots[i].rotation)) > 0.99999f, $"wheel {i} turned");
        }
        // Rules out two of the four fields pointing at the same wheel.
        Assert.Equal(4, slots.Distinct().Count());

        car.SetWheelColor(Color.magenta);
        Assert.All(wheels, w => Assert.Equal(Color.magenta, w.GetComponent<MaterialHolder>()!.material!.color));
        // The holder's material has to be the one the renderer uses, or the paint would not show.
        Assert.All(wheels, w => Assert.Equal(Color.magenta, w.GetComponent<MeshRenderer>()!.sharedMaterial!.color));
        // The package's wheels still carry the new models: they move the slots' parents.
        Assert.Equal(slots.Select(s => s.parent).ToHashSet(), car.FrontWheels.Concat(car.RearWheels).Select(c => c.GetComponent<CarWheel>()!.visualWheel).ToHashSet());
        Assert.Empty(_host.errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void An_axle_setting_reaches_every_collider_of_that_axle_and_none_of_the_other(bool front, bool camber)
    {
        // Four and two colliders instead of a pair per axle: an operation that touched only the
        // first two, or mixed up the axles, would be noticed.
        var fixture = new CarFixture(frontColliders: 4, rearColliders: 2);
        var car = fixture.Place();
        _host.Step();
        Func<WheelCollider, float> read = camber ? w => w.GetComponent<CarWheel>()!.camber : w => w.suspensionDistance;
        // The other axle's values are read before the change and compared at the end.
        var untouched = (front ? car.RearWheels : car.FrontWheels).Select(read).ToList();

        // Chooses one of four operations from the two flags: (true, false) is the front suspension
        // and (false, true), the last arm, the rear camber.
        Action<float> set = (front, camber) switch
        {
            (true, false) => car.SetFrontWheelSuspension,
            (false, false) => car.SetRearWheelSuspension,
            (true, true) => car.SetFrontWheelCamber,
            _ => car.SetRearWheelCamber,
        };
        set(0.3f);

        var changed = front ? car.FrontWheels : car.RearWheels;
        Assert.Equal(front ? 4 : 2, changed.Count);
        Assert.All(changed, w => Assert.Equal(0.3f, read(w)));
        Assert.Equal(untouched, (front ? car.RearWheels : car.FrontWheels).Select(read));
    }

    /// <summary>
    /// The values go from the live wheels to the entry's record. Writing the file is the job of
    /// Save, so no file may exist afterwards.
    /// </summary>
    [Fact]
    public void SaveCarsuspensions_copies_the_first_wheel_of_each_axle_into_the_record_only()
    {
        var fixture = new CarFixture();
        var car = fixture.Place();
        _host.Step();
        // Four different numbers, so a value stored in the wrong field is caught.
        car.SetFrontWheelSuspension(0.31f);
        car.SetRearWheelSuspension(0.36f);
        car.SetFrontWheelCamber(-2f);
        car.SetRearWheelCamber(-3f);

        car.SaveCarsuspensions();

        var data = fixture.entry.CarData;
        Assert.Equal((0.31f, 0.36f, -2f, -3f), (data.FrontWheelSus, data.RearWheelSus, data.FrontWheelCamber, data.RearWheelCamber));
        Assert.False(File.Exists(car.savePath));
    }

    /// <summary>
    /// Saves a changed record, puts factory values back in memory and places the car again, so what
    /// comes out can only have come from the file.
    /// </summary>
    [Fact]
    public void A_saved_change_is_what_the_next_car_object_loads_on_creation()
    {
        var fixture = new CarFixture(carName: "Saved Car");
        CGData.Data.fuel = 7.5f;
        var garage = fixture.Place();
        _host.Step();
        var live = fixture.entry.CarData;
        live.BodyColor = new CarData.Color(1f, 0f, 0f, 1f);
        live.CurrentEngineTorque = 2;
        // An index counts only together with the flag below: DefaultWheel false makes the car take
        // model 1 from the list.
        live.WheelIndex = 1;
        live.DefaultWheel = false;
        garage.Save();
        // The file name is the car's name appended directly to dataPath, so dataPath has to end in
        // a separator.
        Assert.Equal(_host.dataPath + "Saved Car", garage.savePath);
        Assert.True(File.Exists(_host.dataPath + "Saved Car"));

        // As after a restart: the entry holds its factory record again until a car object is created.
        fixture.entry.CarData = CarFixture.Record("Saved Car");
        EngineObject.Destroy(garage.gameObject);
        var city = fixture.Place();
        // Checked before any step: the record and the fuel are loaded while the object is created,
        // ahead of the assembly that reads them.
        Assert.Equal(2, fixture.entry.CarData.CurrentEngineTorque);
        Assert.Equal(7.5f, Controller(city).fuelTank);
        _host.Step(2);

        Assert.Equal(Color.red, city.CarBodyMaterial!.color);
        // 290 is the torque at level 2, so the loaded level was also applied to the controller.
        Assert.Equal(290f, Controller(city).EngineTorque);
        var second = CarFixture.MeshOf(fixture.resources.Wheels[1]!.transform);
        Assert.All(CarFixture.WheelsUnder(city), w => Assert.Same(second, CarFixture.MeshOf(w.transform)));
    }

    /// <summary>
    /// A file that cannot be read must not cost the player the car: the entry keeps its record and
    /// the error names the car.
    /// </summary>
    [Fact]
    public void A_damaged_save_file_is_logged_and_the_catalogue_record_and_fuel_stay()
    {
        var fixture = new CarFixture(carName: "Broken Car");
        File.WriteAllBytes(_host.dataPath + "Broken Car", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18]);
        var factory = fixture.entry.CarData;
        CGData.Data.fuel = 3.25f;
        // The template's fuel is the reference, because after a failed load the 3.25 set above
        // must not reach the car.
        var fuelBefore = fixture.template.GetComponent<CarController>()!.fuelTank;

        var car = fixture.Place();

        Assert.Contains(_host.errors, e => e.Contains("Broken Car", StringComparison.Ordinal) && e.Contains("catalogue record is kept", StringComparison.Ordinal));
        // The same record object, which also rules out one that was replaced or half filled.
        Assert.Same(factory, fixture.entry.CarData);
        Assert.Equal(fuelBefore, Controller(car).fuelTank);
        _host.Step();
        Assert.Equal(factory.BodyColor.GetColor(), car.CarBodyMaterial!.color);
    }

    /// <summary>
    /// A missing file is the normal first run and not a failure: the fuel is applied here, unlike
    /// after a damaged file, and placing the car does not create one.
    /// </summary>
    [Fact]
    public void No_save_file_keeps_the_entrys_record_and_applies_the_fuel()
    {
        var fixture = new CarFixture(carName: "Fresh Car");
        var factory = fixture.entry.CarData;
        CGData.Data.fuel = 9f;
        var car = fixture.Place();
        Assert.Same(factory, fixture.entry.CarData);
        Assert.Equal(9f, Controller(car).fuelTank);
        Assert.False(File.Exists(car.savePath));
    }

    /// <summary>
    /// The indices lie outside their lists, one of them below zero. The operation has to log and
    /// return before it changes anything.
    /// </summary>
    [Theory]
    [InlineData("wheel", 7)]
    [InlineData("spoiler", -1)]
    [InlineData("texture", 3)]
    [InlineData("gearbox", 5)]
    public void A_bad_index_is_logged_and_leaves_the_car_as_it_was(string what, int index)
    {
        var fixture = new CarFixture();
        var car = fixture.Place();
        _host.Step();
        // Parts and texture are compared by reference, so even a replacement with an identical
        // model would show.
        var before = (car.FLtransform, car.SpoilerTransform, car.CarBodyMaterial!.mainTexture, Controller(car).maxspeed);

        switch (what)
        {
            case "wheel": car.SpawnWheel(index, false); break;
            case "spoiler": car.SpawnSpoiler(index, false); break;
            case "texture": car.SetBodytexture(index); break;
            default: car.SetGearBox(index); break;
        }
        _host.Step();

        // Exactly one message, so the bad index is neither ignored nor reported twice.
        Assert.Single(_host.errors);
        Assert.Equal(before, (car.FLtransform, car.SpoilerTransform, car.CarBodyMaterial.mainTexture, Controller(car).maxspeed));
    }

    /// <summary>
    /// The opposite direction to spawning: the filler reads the car as it looks now and writes it
    /// to the entry's record.
    /// </summary>
    [Fact]
    public void The_filler_reads_the_body_paint_and_axle_suspensions_through_the_assembler()
    {
        var fixture = new CarFixture();
        var car = fixture.Place();
        _host.Step();
        car.SetBodyColor(Color.red);
        car.SetRearWheelSuspension(0.4f);

        var filler = car.gameObject.AddComponent<CarSO_Filler>();
        _host.Step();

        Assert.Same(car, filler.spawner);
        Assert.Same(fixture.entry.CarData, filler.data);
        Assert.Equal(Color.red, fixture.entry.CarData.BodyColor.GetColor());
        // The rear value is the one just set; the front was not touched and keeps the record's
        // 0.2.
        Assert.Equal((0.2f, 0.4f), (fixture.entry.CarData.FrontWheelSus, fixture.entry.CarData.RearWheelSus));
    }
}
