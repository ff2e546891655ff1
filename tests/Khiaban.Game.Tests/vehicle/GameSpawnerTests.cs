/*
 * Checks which car GameSpawner puts on the road and where, using small fixture cars in place of
 * the catalogue. The constructor sets up the saved data and three templates, and Spawner() wires
 * them to a new GameSpawner, which places its car on the next host step. From there the tests
 * switch to off-road, start a race or respawn, and identify the car by its catalogue entry.
 * Destroyed cars disappear on a later step, so counts of live objects come after one.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.Tests.vehicle;

[Collection("Engine")]
public sealed class GameSpawnerTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;
    /// <summary>
    /// The host comes from a field initializer and so exists before the constructor makes these
    /// cars. ChosenCar 1 picks _chosen because Spawner() lists _other first and _chosen second.
    /// </summary>
    private readonly CarFixture _chosen;
    private readonly CarFixture _other;
    private readonly CarFixture _offroad;

    public GameSpawnerTests()
    {
        CGData.Data = new CGSubData { ChosenCar = 1 };
        _other = new CarFixture(carName: "Other");
        _chosen = new CarFixture(carName: "Chosen");
        _offroad = new CarFixture(carName: "Offroad");
    }

    public void Dispose() => _game.Dispose();

    private GameSpawner Spawner(int places = 3, GameObject? nos = null)
    {
        // The fields are filled after AddComponent, which works because the spawner does not use
        // them until the next step. Start places lie 50 m apart, each turned 30 degrees further:
        // the third is at X 100, facing 60 degrees. A test can therefore tell from the position
        // which place was used.
        var spawner = new GameObject("Game Spawner").AddComponent<GameSpawner>();
        spawner.Cars = [_other.template, _chosen.template];
        spawner.OffroadCar = _offroad.template;
        spawner.NOSButton = nos;
        for (var i = 0; i < places; i++)
        {
            var place = new GameObject($"Start {i}");
            place.transform.SetPositionAndRotation(new Vector3(i * 50f, 0f, 0f), Euler.ToQuaternion(0f, i * 30f, 0f));
            spawner.StartPlace.Add(place.transform);
        }
        return spawner;
    }

    /// <summary>
    /// Spawned cars are copies, so the shared catalogue entry is what tells them apart. Without a
    /// car the result is null.
    /// </summary>
    private static CarSO? EntryOf(GameObject? car) => car?.GetComponent<Spawner>()?.CarSO;

    [Fact]
    public void Scene_start_places_the_chosen_car_on_one_of_the_first_two_of_three_start_places()
    {
        var used = new HashSet<int>();
        for (var run = 0; run < 40; run++)
        {
            // A fixed seed per run makes the 40 draws repeatable, and together they must hit both
            // of the first two places.
            Khiaban.Engine.Random.InitState(run);
            var spawner = Spawner();
            _host.Step();
            var index = spawner.StartPlace.IndexOf(spawner.currentPlace!);
            used.Add(index);
            Assert.Same(_chosen.entry, EntryOf(spawner.CurrentCar));
            Assert.Equal(spawner.currentPlace!.position, spawner.CurrentCar!.transform.position);
            Assert.Single(EngineObject.FindObjectsOfType<GameSpawner>());
            // Everything from this run has to go, and the step after it carries out the removal;
            // otherwise the next run would find two spawners.
            EngineObject.Destroy(spawner.CurrentCar);
            foreach (var place in spawner.StartPlace)
            {
                EngineObject.Destroy(place.gameObject);
            }
            EngineObject.Destroy(spawner.gameObject);
            _host.Step();
        }
        Assert.Equal([0, 1], used.Order());

        var single = Spawner(places: 1);
        _host.Step();
        Assert.Same(single.StartPlace[0], single.currentPlace);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Offroad_switch_then_a_race_start_then_respawn_gives_the_chosen_car_for_the_race_and_the_offroad_car_after()
    {
        var spawner = Spawner();
        _host.Step();
        var first = spawner.CurrentCar!;
        // Moves the car well away from its start place, so the switch must take over the old car's
        // position to pass.
        first.transform.SetPositionAndRotation(new Vector3(7f, 0f, 9f), Euler.ToQuaternion(0f, 80f, 0f));

        spawner.SwitchOffroadMode(true);
        Assert.Same(_offroad.entry, EntryOf(spawner.CurrentCar));
        Assert.True(Vector3.Distance(new Vector3(7f, 0f, 9f), spawner.CurrentCar!.transform.position) < 1e-4f);
        _host.Step();
        Assert.True(first == null);

        var raceStart = new GameObject("Race Start").transform;
        raceStart.position = new Vector3(-30f, 0f, 12f);
        // Passing false asks for the chosen car at the race's own place while isOffroad stays
        // true. That is why the respawn below brings back the off-road car, and at currentPlace
        // instead of the race start.
        var raced = spawner.SpawCar(false, raceStart);
        Assert.Same(_chosen.entry, EntryOf(raced));
        Assert.Equal(raceStart.position, raced!.transform.position);
        Assert.True(spawner.isOffroad);

        spawner.Respawn();
        Assert.Same(_offroad.entry, EntryOf(spawner.CurrentCar));
        Assert.Equal(spawner.currentPlace!.position, spawner.CurrentCar!.transform.position);
        _host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<Spawner>());

        spawner.SwitchOffroadMode(false);
        Assert.Same(_chosen.entry, EntryOf(spawner.CurrentCar));
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Only_the_players_car_moves_the_respawn_point_through_a_recovery_volume()
    {
        var spawner = Spawner();
        _host.Step();
        // The transform is kept so that the later checks see it move, while its position is a
        // value copied now for comparison.
        var place = spawner.currentPlace!;
        var before = place.position;
        var volume = new GameObject("Recovery");
        volume.transform.position = new Vector3(200f, 1f, 200f);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 3f, 10f);
        box.isTrigger = true;
        volume.AddComponent<LastLocationSetter>();

        // The volume covers X and Z from 195 to 205. Each body is made outside it and then moved
        // in, so that the physics sees it enter.
        var traffic = Body("Traffic Body", new Vector3(260f, 1f, 200f));
        traffic.transform.position = new Vector3(201f, 1f, 201f);
        _host.Step(3);
        Assert.Equal(before, place.position);

        var player = Body(CGData.Data.PlayerCarTag, new Vector3(140f, 1f, 200f));
        player.transform.rotation = Euler.ToQuaternion(0f, 135f, 0f);
        player.transform.position = new Vector3(199f, 1f, 198f);
        _host.Step(3);
        Assert.True(Vector3.Distance(new Vector3(199f, 1f, 198f), place.position) < 1e-3f, $"the respawn point is at {place.position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(player.transform.rotation, place.rotation)) > 0.9999f);

        spawner.Respawn();
        Assert.True(Vector3.Distance(place.position, spawner.CurrentCar!.transform.position) < 1e-3f);
        Assert.Empty(_host.errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nitrous_button_shows_exactly_when_the_cars_record_has_nitrous(bool useNos)
    {
        _chosen.entry.CarData.UseNOS = useNos;
        var button = new GameObject("NOS Button");
        // The button starts in the opposite state, so the test passes only if the spawner really
        // sets it, in both directions.
        button.SetActive(!useNos);
        Spawner(nos: button);
        _host.Step();
        Assert.Equal(useNos, button.activeSelf);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_chosen_car_outside_the_list_logs_and_falls_back_to_the_first_car()
    {
        // Replaces the constructor's 1 with an index beyond the two cars, before the spawner
        // starts.
        CGData.Data.ChosenCar = 100;
        var spawner = Spawner();
        _host.Step();
        Assert.Same(_other.entry, EntryOf(spawner.CurrentCar));
        spawner.Respawn();
        Assert.Same(_other.entry, EntryOf(spawner.CurrentCar));
        // The car is spawned twice with the same bad choice, yet the error must be logged once.
        Assert.Single(_host.errors);
        Assert.Contains(_host.errors, e => e.Contains("ChosenCar 100", StringComparison.Ordinal));
    }

    /// <summary>
    /// A car-sized box with the given tag. Being kinematic, it does not fall, so it moves just when
    /// a test sets its position, and its rigidbody lets the trigger volume notice it.
    /// </summary>
    private static GameObject Body(string tag, Vector3 at)
    {
        var body = new GameObject(tag) { tag = tag };
        body.transform.position = at;
        var rigidbody = body.AddComponent<Rigidbody>();
        rigidbody.isKinematic = true;
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        return body;
    }
}
