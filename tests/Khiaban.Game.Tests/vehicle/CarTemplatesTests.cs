/*
 * Builds cars from the templates for players, racers and the showroom and checks them against
 * their catalogue records and their intended use. The stance tests lay a ground slab, drop the
 * cars on it and let the physics settle before measuring. The others need no ground, just a step
 * so that the components start and apply their settings. Records, templates and cars are kept in
 * the same order, so one index ties a car to its record.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;
using CarModel = Khiaban.Game.content.CarModel;

namespace Khiaban.Game.Tests.vehicle;

[Collection("Engine")]
public sealed class CarTemplatesTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    private static void Ground()
    {
        // The slab is 1 m thick with its centre at -0.5, which puts its top face at height 0. A
        // world height in these tests is therefore also the height above the ground.
        var go = new GameObject("Ground");
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
    }

    [Fact]
    public void Every_player_car_stands_on_its_four_wheels_as_its_record_says()
    {
        Ground();
        var entries = CarCatalogue.CreateCars();
        var templates = CarTemplates.PlayerCars(entries, CarCatalogue.CreateResources());
        // Equal names in equal order are what allow entries[i] to be used as the record of cars[i]
        // in the loop below.
        Assert.Equal(entries.Select(e => e.CarData.Name), templates.Select(t => t.name));
        // The cars stand 6 m apart so that they don't touch, and start 0.3 m up so that they drop
        // onto their suspension.
        var cars = templates.Select((t, i) => EngineObject.Instantiate(t, new Vector3(i * 6f, 0.3f, 0f), Quaternion.Identity)).ToList();
        _host.StepSeconds(4f);
        // Positions are taken after four seconds and compared a second later, which catches a car
        // that still creeps or bounces although its wheels are grounded.
        var settled = cars.Select(c => c.transform.position).ToList();
        _host.StepSeconds(1f);

        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var record = entries[i].CarData;
            var controller = car.GetComponent<CarController>()!;
            var spawner = car.GetComponent<Spawner>()!;
            var body = car.GetComponent<CarModel>()!.body!;
            // The tag and the layer belong to the body child, the object that also carries the box
            // collider, and not to the car's root.
            Assert.Equal(("PlayerBody", 12), (body.tag, body.layer));
            Assert.NotNull(body.GetComponent<BoxCollider>());
            Assert.True(controller.isPlayerCar);
            // CurrentGearBox is an index into the record's GearBox list, and the value found there
            // must become the controller's top speed.
            Assert.Equal(record.GearBox[record.CurrentGearBox], controller.maxspeed);
            Assert.Equal((2, 2), (spawner.FrontWheels.Count, spawner.RearWheels.Count));
            Assert.All(spawner.FrontWheels.Concat(spawner.RearWheels), w => Assert.True(w.isGrounded, $"{car.name}: {w.name} is off the ground"));
            Assert.True(Vector3.Distance(settled[i], car.transform.position) < 0.01f, $"{car.name} still moves: {settled[i]} to {car.transform.position}");
            // The car's own up axis in world space: a Y above 0.995 allows a lean of less than
            // about 6 degrees.
            var up = Vector3.Transform(Vector3.UnitY, car.transform.rotation);
            Assert.True(up.Y > 0.995f, $"{car.name} leans");
            // The body clears the ground, and each wheel's bottom touches it.
            Assert.True(body.GetComponent<BoxCollider>()!.bounds.min.Y > 0.05f, $"{car.name} drags its body");
            var model = car.GetComponent<CarModel>()!;
            // With the ground at height 0, a wheel that touches it has its centre one radius up.
            // The slots may be 6 cm off that, so a wheel drawn apart from its physics would fail
            // here.
            foreach (var slot in new[] { spawner.FLtransform, spawner.FRtransform, spawner.RLtransform, spawner.RRtransform })
            {
                Assert.True(MathF.Abs(slot!.position.Y - model.wheelRadius) < 0.06f, $"{car.name}: {slot.name} floats at {slot.position.Y}");
            }
            Assert.Equal(record.BodyColor.GetColor(), spawner.CarBodyMaterial!.color);
            Assert.All(spawner.Plaques, p => Assert.Equal(PlateText.Shown(record.PlaquesText), p.text));
        }
        // Each car wears its own paint.
        Assert.Equal(cars.Count, cars.Select(c => c.GetComponent<Spawner>()!.CarBodyMaterial).Distinct().Count());
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_longer_suspension_lifts_the_car()
    {
        Ground();
        // Both cars come from one template and stand on the same slab, so the suspension length is
        // the one thing that can set their heights apart.
        var template = CarTemplates.PlayerCars(CarCatalogue.CreateCars(), CarCatalogue.CreateResources())[3];
        var low = EngineObject.Instantiate(template, new Vector3(0f, 0.3f, 0f), Quaternion.Identity).GetComponent<Spawner>()!;
        var high = EngineObject.Instantiate(template, new Vector3(6f, 0.3f, 0f), Quaternion.Identity).GetComponent<Spawner>()!;
        // The cars start up in this step, before the setters run, so the new lengths are applied
        // to wheels that are already set up.
        _host.Step();
        high.SetFrontWheelSuspension(0.45f);
        high.SetRearWheelSuspension(0.45f);
        _host.StepSeconds(3f);

        Assert.True(high.transform.position.Y > low.transform.position.Y + 0.08f, $"{high.transform.position.Y} vs {low.transform.position.Y}");
    }

    [Fact]
    public void Racers_and_showroom_models_are_set_up_for_their_use()
    {
        var resources = CarCatalogue.CreateResources();
        var racer = EngineObject.Instantiate(CarTemplates.RacerCars(resources)[0]);
        var shown = EngineObject.Instantiate(CarTemplates.ShowroomCars(CarCatalogue.CreateCars(), resources)[0]);
        _host.Step();

        var racerBody = racer.GetComponent<CarModel>()!.body!;
        Assert.Equal("RacerCarBody", racerBody.tag);
        // The helper sits on the body while the driver sits on the root, so the template has to
        // link them. After Instantiate the link must lead to this copy's own driver, not to the
        // template's.
        Assert.Same(racer.GetComponent<CarAIDriver>(), racerBody.GetComponent<AIBreakHelper>()!.controller);
        Assert.StartsWith("Racer ", racer.GetComponent<Spawner>()!.CarSO!.CarData.Name, StringComparison.Ordinal);
        // A racer must not carry the player's input component, or it would have a second source of
        // control beside its AI driver.
        Assert.Null(racer.GetComponent<CarInput>());
        var offroad = EngineObject.Instantiate(CarTemplates.OffroadRacer(resources));
        _host.Step();
        Assert.Equal(("RacerCarBody", CarTemplates.RacerCarLayer), (offroad.GetComponent<CarModel>()!.body!.tag, offroad.GetComponent<CarModel>()!.body!.layer));
        Assert.NotNull(offroad.GetComponent<CarAIDriver>());
        Assert.Equal("Racer Offroad", offroad.GetComponent<Spawner>()!.CarSO!.CarData.Name);
        Assert.Equal(CarBodyStyle.OffRoad, offroad.GetComponent<CarModel>()!.style);
        Assert.Equal(DriveAxle.All, offroad.GetComponent<CarController>()!.driveAxle);
        // A kinematic body stays where the showroom puts it, with no ground needed under it, and
        // canControl keeps the controller from being driven.
        Assert.True(shown.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(shown.GetComponent<CarController>()!.canControl);
    }

    [Fact]
    public void The_car_sound_setting_reaches_the_controllers_three_volumes()
    {
        // Set before the car exists, so the value has to be picked up from the saved data at
        // start. SetVolume below covers the other route, a change while the car is in play.
        CGData.Data.MotorVolume = 0.4f;
        var car = EngineObject.Instantiate(CarTemplates.PlayerCars(CarCatalogue.CreateCars(), CarCatalogue.CreateResources())[0]);
        _host.Step();
        var controller = car.GetComponent<CarController>()!;
        Assert.Equal((0.4f, 0.4f, 0.4f), (controller.minEngineSoundVolume, controller.maxEngineSoundVolume, controller.idleEngineSoundVolume));

        car.GetComponent<CarSoundController>()!.SetVolume(0.9f);
        Assert.Equal((0.9f, 0.9f, 0.9f), (controller.minEngineSoundVolume, controller.maxEngineSoundVolume, controller.idleEngineSoundVolume));
    }

    [Fact]
    public void The_headlamp_glass_follows_the_headlights()
    {
        var car = EngineObject.Instantiate(CarTemplates.PlayerCars(CarCatalogue.CreateCars(), CarCatalogue.CreateResources())[1]);
        _host.Step();
        var controller = car.GetComponent<CarController>()!;
        var glass = car.transform.Find("Body/Headlamps")!.GetComponent<MeshRenderer>()!;

        // The flag alone is set here; the glass follows on the next step, so each change needs one
        // before its colour is read. Off means exactly black with zero alpha, while on asks for a
        // red channel above 0.5.
        controller.lowBeam = false;
        _host.Step();
        Assert.Equal(new Color(0f, 0f, 0f, 0f), glass.sharedMaterial!.GetColor("_EmissionColor"));
        controller.lowBeam = true;
        _host.Step();
        Assert.True(glass.sharedMaterial!.GetColor("_EmissionColor").r > 0.5f);
    }
}
