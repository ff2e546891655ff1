using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Packages.VehiclePhysics;
using CarModel = Khiaban.Game.content.CarModel;

namespace Khiaban.Game.vehicle;

/// <summary>
/// Turns the procedural car models into drivable car templates: a rigid body with a body box, a wheel
/// collider and wheel on each corner pivot, the vehicle controller set from the catalogue record, the
/// assembler wired to the model's slots, lamps, plates and materials, and the car-sound setting.
/// </summary>
public static class CarTemplates
{
    /// <summary>The player's car is on this physics layer; it alone opens the race-start panel.</summary>
    public const int PlayerCarLayer = 12;

    /// <summary>AI racers and traffic (built from the racer templates) are on this layer, so an AI driver can look out for them.</summary>
    public const int RacerCarLayer = 13;

    // The body box's lowest edge, as a share of the wheel radius above the road.
    private const float BoxBottomShare = 0.85f;

    /// <summary>The player's cars, one per entry; the entries are the catalogue's, in its order.</summary>
    public static List<GameObject> PlayerCars(IReadOnlyList<CarSO>? entries = null, CarResources? resources = null) =>
        Build(entries ?? CarCatalogue.Cars, resources ?? CarCatalogue.Resources, CarRole.Player);

    /// <summary>
    /// AI racers: the same six cars with entries of their own (factory records named "Racer ..."), so
    /// their assemblers neither load nor share the player's customisation.
    /// </summary>
    public static List<GameObject> RacerCars(CarResources? resources = null)
    {
        var entries = CarCatalogue.CreateCars();
        foreach (var entry in entries)
        {
            entry.CarData.Name = "Racer " + entry.CarData.Name;
            entry.name = entry.CarData.Name;
        }
        return Build(entries, resources ?? CarCatalogue.Resources, CarRole.Racer);
    }

    /// <summary>
    /// The city's off-road car: the high-riding off-road body on the SUV's running gear, with an entry
    /// of its own ("Offroad") so it neither loads nor saves over a catalogue car's record.
    /// </summary>
    public static GameObject OffroadCar(CarResources? resources = null) => Offroad("Offroad", resources, CarRole.Player);

    /// <summary>
    /// An AI racer on the off-road car (entry "Racer Offroad", the SUV's running gear as the player's
    /// off-road car has), for races off the streets.
    /// </summary>
    public static GameObject OffroadRacer(CarResources? resources = null) => Offroad("Racer Offroad", resources, CarRole.Racer);

    private static GameObject Offroad(string name, CarResources? resources, CarRole role)
    {
        var entry = new CarSO(CarDefinitions.For(CarBodyStyle.Suv).CreateRecord()!);
        entry.CarData.Name = name;
        entry.name = entry.CarData.Name;
        var model = CarModelFactory.Build(CarBodyStyle.OffRoad, null, entry.CarData.PlaquesText);
        return Assemble(model, entry, resources ?? CarCatalogue.Resources, role);
    }

    /// <summary>The garage's models: the player's cars with their bodies held still.</summary>
    public static List<GameObject> ShowroomCars(IReadOnlyList<CarSO>? entries = null, CarResources? resources = null) =>
        Build(entries ?? CarCatalogue.Cars, resources ?? CarCatalogue.Resources, CarRole.Showroom);

    private static List<GameObject> Build(IReadOnlyList<CarSO> entries, CarResources resources, CarRole role)
    {
        var templates = new List<GameObject>(entries.Count);
        var cars = CarDefinitions.Showroom;
        for (var i = 0; i < entries.Count; i++)
        {
            if (i >= cars.Count)
            {
                Debug.LogError($"Car {entries[i].CarData.Name} has no body style; only {cars.Count} cars have models.");
                break;
            }
            var model = CarModelFactory.Build(cars[i].Style, entries[i].CarData.BodyColor?.GetColor(), entries[i].CarData.PlaquesText);
            templates.Add(Assemble(model, entries[i], resources, role));
        }
        return templates;
    }

    /// <summary>Makes the model's template drivable in place and returns its root.</summary>
    public static GameObject Assemble(CarModel model, CarSO entry, CarResources resources, CarRole role)
    {
        var root = model.gameObject;
        root.name = entry.CarData.Name;
        var body = model.body ?? root;

        var car = CarDefinitions.For(model.style);
        var setup = car.Handling;
        var rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.mass = car.Mass;
        rigidbody.isKinematic = role == CarRole.Showroom;
        rigidbody.centerOfMass = car.CentreOfMass;
        rigidbody.angularDrag = setup.AngularDrag;
        var box = body.AddComponent<BoxCollider>();
        // The box starts above a kerb's height, so a kerb meets the wheels first and the car rides up it.
        var bottom = model.bodyCenter.Y - model.bodySize.Y * 0.5f;
        var top = model.bodyCenter.Y + model.bodySize.Y * 0.5f;
        bottom = MathF.Min(MathF.Max(bottom, model.wheelRadius * BoxBottomShare), top - 0.3f);
        box.center = model.bodyCenter with { Y = (bottom + top) * 0.5f };
        box.size = model.bodySize with { Y = top - bottom };
        switch (role)
        {
            case CarRole.Player:
                body.tag = CGData.Data.PlayerCarTag;
                body.layer = PlayerCarLayer;
                rigidbody.collisionDetectionMode = CollisionDetectionMode.Continuous;
                break;
            case CarRole.Racer:
                body.tag = CGData.Data.RacerCarTag;
                body.layer = RacerCarLayer;
                rigidbody.collisionDetectionMode = CollisionDetectionMode.Continuous;
                break;
        }

        var wheels = new WheelCollider[4];
        var pivots = model.wheelPivots;
        var record = entry.CarData;
        string[] corners = ["FL", "FR", "RL", "RR"];
        // Each axle's springs carry its share of the weight, so front and rear settle alike and the car stands level.
        var frontShare = 0.5f;
        if (pivots[0] is { } front && pivots[2] is { } rear && MathF.Abs(front.localPosition.Z - rear.localPosition.Z) > 0.1f)
        {
            frontShare = Math.Clamp((rigidbody.centerOfMass.Z - rear.localPosition.Z) / (front.localPosition.Z - rear.localPosition.Z), 0.2f, 0.8f);
        }
        for (var i = 0; i < 4; i++)
        {
            if (pivots[i] is not { } pivot)
            {
                Debug.LogError($"Car model {root.name} has no wheel pivot {corners[i]}; the car gets no wheel there.");
                continue;
            }
            // The spring hangs the wheel's centre (the pivot, which carries whichever wheel model is fitted)
            // from above; stiff enough that the car settles with the wheel where the model drew it.
            var travel = MathF.Max(0.05f, i < 2 ? record.FrontWheelSus : record.RearWheelSus);
            var cornerMass = rigidbody.mass * 0.5f * (i < 2 ? frontShare : 1f - frontShare);
            var spring = cornerMass * 9.81f / (setup.SettledSag * travel);
            var hub = new GameObject($"Wheel Collider {corners[i]}", root.transform);
            hub.transform.localPosition = pivot.localPosition + new Vector3(0f, travel * (1f - setup.SettledSag), 0f);
            var collider = hub.AddComponent<WheelCollider>();
            collider.radius = model.wheelRadius;
            collider.suspensionDistance = travel;
            collider.spring = spring;
            collider.damper = setup.DamperScale * MathF.Sqrt(spring * cornerMass);
            collider.forwardFriction = setup.ForwardFriction;
            collider.sidewaysFriction = setup.SidewaysFriction;
            hub.AddComponent<CarWheel>().visualWheel = pivot;
            wheels[i] = collider;
        }

        var controller = root.AddComponent<CarController>();
        if (record.GearBox.Length > 0 && record.EngineTorque.Length > 0 && record.EngineTorqueRPM.Length > 0)
        {
            controller.maxspeed = record.GearBox[Math.Clamp(record.CurrentGearBox, 0, record.GearBox.Length - 1)];
            controller.EngineTorque = record.EngineTorque[Math.Clamp(record.CurrentEngineTorque, 0, record.EngineTorque.Length - 1)];
            controller.EngineTorqueRPM = record.EngineTorqueRPM[Math.Clamp(record.CurrentEngineTorque, 0, record.EngineTorqueRPM.Length - 1)];
        }
        controller.driveAxle = setup.Drive;
        controller.brakeTorque = setup.BrakeTorque;
        controller.rearBrakeShare = setup.RearBrakeShare;
        controller.steerAngle = setup.SteerLock;
        controller.dragCoefficient = setup.Drag;
        controller.maxEngineRpm = setup.MaxEngineRpm;
        controller.frontAntiRoll = setup.FrontAntiRoll;
        controller.rearAntiRoll = setup.RearAntiRoll;
        controller.abs = role != CarRole.Player || DrivingAids.Abs;
        controller.isPlayerCar = role == CarRole.Player;
        controller.engineSoundLevel = role == CarRole.Racer ? SoundBuses.RacerEngines : SoundBuses.PlayerEngine;
        controller.canControl = role != CarRole.Showroom;
        controller.frontWheels = [.. wheels[..2].Where(w => w is not null)];
        controller.rearWheels = [.. wheels[2..].Where(w => w is not null)];
        controller.lowBeamLights = [.. model.headlights];
        controller.highBeamLights = [.. model.highBeams];
        if (model.exhaustPoints.Count > 0)
        {
            controller.exhaustPosition = model.exhaustPoints[0].localPosition;
        }

        var spawner = root.AddComponent<Spawner>();
        spawner.resources = resources;
        spawner.CarSO = entry;
        spawner.SpoilerTransform = model.spoilerSlot;
        (spawner.FLtransform, spawner.FRtransform, spawner.RLtransform, spawner.RRtransform) = (model.wheelFL, model.wheelFR, model.wheelRL, model.wheelRR);
        spawner.FrontWheels = [.. controller.frontWheels];
        spawner.RearWheels = [.. controller.rearWheels];
        spawner.CarBodyMaterial = model.bodyMaterial;
        spawner.CarWindowMaterial = model.windowMaterial;
        spawner.HeadLights = [.. model.headlights, .. model.highBeams];
        spawner.Plaques = [.. model.plates];
        spawner.DeafaultWheel = model.defaultWheel;
        spawner.DeafultSpoiler = model.defaultSpoiler;

        var effects = root.AddComponent<CarSoundEffects>();
        effects.engineCharacter = CarSoundCharacter.For(model.style);
        effects.effectsLevel = SoundBuses.Effects;
        root.AddComponent<EngineSoundVolumes>();
        root.AddComponent<CarSoundController>();

        if (role != CarRole.Showroom)
        {
            // On the road the low beams are the light thrown on it (the model's beam pool, lit by
            // the car's lamps), not spot lights: the renderer pays for each of those on every lit
            // pixel of the street. The player's high beams stay real lights, reaching the houses.
            foreach (var light in model.headlights)
            {
                light.enabled = false;
            }
            controller.lowBeamLights = [];
            if (role != CarRole.Player)
            {
                controller.highBeamLights = [];
                foreach (var light in model.highBeams)
                {
                    light.enabled = false;
                }
            }
        }

        if (body.transform.Find("Headlamps")?.GetComponent<Renderer>() is { } glass && model.headlights.Count > 0)
        {
            if (controller.lowBeamLights.Count > 0 || role == CarRole.Showroom)
            {
                // Both lamps shine alike, so the first one lights the shared glass.
                var emission = model.headlights[0].gameObject.AddComponent<LightEmission2>();
                emission.lightRenderer = [glass];
            }
            else
            {
                // Without a beam of its own the glass glows with the switch.
                controller.lampGlass = [glass];
            }
        }

        if (role != CarRole.Showroom)
        {
            var lamps = root.AddComponent<CarLamps>();
            (lamps.tailGlow, lamps.headlampGlow, lamps.beamPool) = (model.tailGlow, model.headlampGlow, model.beamPool);
            var spray = root.AddComponent<WheelSpray>();
            foreach (var pivot in new[] { model.wheelPivotRL, model.wheelPivotRR })
            {
                if (pivot is not null)
                {
                    spray.AddWheel(pivot, model.wheelRadius);
                }
            }
        }
        if (role == CarRole.Player)
        {
            root.AddComponent<CarInput>();
        }
        else if (role == CarRole.Racer)
        {
            var driver = root.AddComponent<CarAIDriver>();
            body.AddComponent<AIBreakHelper>().controller = driver;
        }
        return root;
    }
}
