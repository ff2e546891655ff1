/*
 * Builds the scene a race needs, so that a test only has to step the host and call the starter.
 * The constructor makes the player's car and spawner, the racers and tracks, then the countdown,
 * panels, start volume and traffic, and wires them to the starter. Racer and Track make the parts
 * given to the starter as templates, while Finish and Label let tests reach the finish of the
 * running race and the result texts. Tests step the host once after building the rig, before they
 * start a race.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;
using Timer = Khiaban.Game.missions.Timer;

namespace Khiaban.Game.Tests.missions;

/// <summary>
/// A race on flat ground: the spawner with one player car, racer templates with engines of their own,
/// tracks of two start slots each whose content is a finish volume, a three-second countdown on a
/// canvas, a race-start volume, traffic, and result labels.
/// </summary>
internal sealed class RaceRig
{
    /// <summary>
    /// Differs from the racers' own 100 and 200, so a test can tell that they took over the
    /// player's engine.
    /// </summary>
    public const float PlayerTorque = 612f;

    public readonly RaceStarter starter;
    public readonly GameSpawner spawner;
    public readonly LevelTriggersController triggers;
    public readonly TrafficSystem traffic;

    public RaceRig(int tracks = 3)
    {
        var player = new CarFixture(carName: "Race Player");
        var controller = player.template.GetComponent<CarController>()!;
        // The player's own engine, set where the assembler sets it from the record.
        player.entry.CarData.EngineTorque = [PlayerTorque];
        player.entry.CarData.EngineTorqueRPM = [3900f];
        player.entry.CarData.GearBox = [187f];
        (player.entry.CarData.CurrentGearBox, player.entry.CarData.CurrentEngineTorque) = (0, 0);
        // An unusual value, so a racer with the same brakes must have got them from the player.
        controller.brakeTorque = 2345f;
        // Tag and layer go on the child named Body, not on the car's root; the racers are tagged
        // on the same child.
        player.template.transform.Find("Body")!.gameObject.tag = CGData.Data.PlayerCarTag;
        player.template.transform.Find("Body")!.gameObject.layer = CarTemplates.PlayerCarLayer;

        spawner = new GameObject("Game Spawner").AddComponent<GameSpawner>();
        spawner.Cars = [player.template];
        spawner.StartPlace = [new GameObject("Start Place").transform];
        // The spawner has one car, so 0 is the only index that fits; it is set here as the record
        // is shared static state.
        CGData.Data.ChosenCar = 0;

        starter = new GameObject("Race Starter").AddComponent<RaceStarter>();
        starter.RacingCars = [Racer("Racer A", 100f), Racer("Racer B", 200f)];
        starter.Tracks = [.. Enumerable.Range(0, tracks).Select(Track)];

        var canvas = UIBuilder.CreateCanvas();
        var countdown = GameObject.CreateTemplate("Countdown");
        countdown.AddComponent<RectTransform>();
        var timer = countdown.AddComponent<Timer>();
        // Tests wait 3.2 or 3.5 s to be past this countdown; a longer one would make them check
        // too early.
        timer.Second = 3f;
        starter.StartTimerobj = countdown;
        starter.RacePanel = canvas.AddPanel("Race Panel", UIAnchor.Top).gameObject;
        starter.RacePanel.SetActive(false);
        var result = canvas.AddPanel("Result", UIAnchor.Center);
        // Label looks these children up by name, so the names must stay the same as those the
        // tests ask for.
        foreach (var label in new[] { "Coin", "Score", "Rate" })
        {
            result.AddText(label, "", UIAnchor.Center, new Vector2(100f, 40f));
        }
        result.gameObject.SetActive(false);
        starter.FinishraceUI = result.gameObject;

        var volume = new GameObject("Race Start Volume");
        triggers = new GameObject("Triggers").AddComponent<LevelTriggersController>();
        triggers.triggers = [volume];
        traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
        // Neither 0 nor 5, the densities expected during and after a race, so both changes can be
        // seen.
        traffic.density = 8;
        traffic.network = new TrafficNetwork();
        traffic.templates = [starter.RacingCars[0]];
    }

    /// <summary>
    /// Null while no race has a track in the scene, so callers need a started race.
    /// </summary>
    public GameObject? Finish => starter.RaceData.CurrentTrackobj?.transform.Find("Finish")?.gameObject;

    public string Label(string name) => starter.FinishraceUI!.transform.Find(name)!.GetComponent<Text>()!.text;

    private static GameObject Racer(string name, float torque)
    {
        var racer = new CarFixture(carName: name);
        racer.entry.CarData.EngineTorque = [torque];
        racer.entry.CarData.EngineTorqueRPM = [2000f];
        racer.entry.CarData.GearBox = [90f];
        (racer.entry.CarData.CurrentGearBox, racer.entry.CarData.CurrentEngineTorque) = (0, 0);
        racer.template.AddComponent<CarAIDriver>();
        racer.template.transform.Find("Body")!.gameObject.tag = CGData.Data.RacerCarTag;
        return racer.template;
    }

    private static RaceTrack Track(int index)
    {
        var holder = new GameObject($"Track {index}");
        // Tracks stand 100 m apart, so their finish volumes, 20 m wide, cannot overlap.
        holder.transform.position = new Vector3(index * 100f, 0f, 0f);
        Transform At(string name, float x, float z)
        {
            var t = new GameObject(name, holder.transform).transform;
            t.localPosition = new Vector3(x, 0.5f, z);
            return t;
        }
        var route = new GameObject("Route", holder.transform).AddComponent<WaypointContainer>();
        var content = GameObject.CreateTemplate($"Track {index} Content");
        var finish = new GameObject("Finish", content.transform);
        // The content is not a child of the holder, so the holder's position is added by hand:
        // track 1 has its finish at (100, 1, 60).
        finish.transform.position = holder.transform.position + new Vector3(0f, 1f, 60f);
        var box = finish.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 4f, 2f);
        box.isTrigger = true;
        // Counts the racers that arrive; it sits on the finish, so tests also use it to count the
        // track copies in the scene.
        finish.AddComponent<RacerRateCounter>();
        // The racers start 4 m to either side of the player and 6 m behind.
        return new RaceTrack { PlayerPos = At("Player", 0f, 0f), RacPositions = [At("Slot 0", 4f, -6f), At("Slot 1", -4f, -6f)], WayPoint = route, TrackObject = content };
    }
}
