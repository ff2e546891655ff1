using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

/// <summary>Which engines the mixer plays: the player's, and the few others nearest the listener.</summary>
[Collection("Engine")]
public sealed class EngineVoicesTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public EngineVoicesTests()
    {
        TestCars.Ground();
        new GameObject("Ears").AddComponent<AudioListener>();
    }

    public void Dispose() => _host.Dispose();

    private static bool Heard(CarController car) => car.GetComponent<AudioSource>()!.isPlaying;

    [Theory]
    // Distances of the other cars from the listener, and which of them are heard (the nearest four inside 120 m).
    [InlineData(new[] { 10f, 30f }, new[] { true, true })]
    [InlineData(new[] { 90f, 10f, 70f, 30f, 50f }, new[] { false, true, true, true, true })]
    [InlineData(new[] { 130f, 20f, 119f }, new[] { false, true, true })]
    public void The_nearest_four_engines_inside_the_range_are_mixed_and_no_others(float[] distances, bool[] heard)
    {
        var mixer = _host.ListenThroughMixer();
        var player = TestCars.Car(new Vector3(0f, 0f, 300f), name: "player");
        player.isPlayerCar = true;
        var cars = distances.Select((d, i) => TestCars.Car(new Vector3(d, 0f, 0f), heading: 90f, name: $"car {i}")).ToArray();
        _host.StepSeconds(1f);

        for (var i = 0; i < cars.Length; i++)
        {
            Assert.True(heard[i] == Heard(cars[i]), $"the car {distances[i]} m away is {(Heard(cars[i]) ? "" : "not ")}heard");
            Assert.Equal(heard[i] ? 1f : 0f, cars[i].engineVoiceFade);
        }
        Assert.True(Heard(player), "the player's car, far from the listener, is not heard");
        Assert.Equal(heard.Count(h => h), EngineVoices.heardCount);
        // A voice not heard is not in the mixer at all: the player's engine and the chosen ones are.
        Assert.Equal(heard.Count(h => h) + 1, mixer.voiceCount);
    }

    [Fact]
    public void A_car_that_comes_nearer_takes_the_farthest_ones_place_each_fading_over_the_hand_over_and_near_equals_do_not_trade()
    {
        var cars = new[] { 20f, 40f, 60f, 80f, 100f }.Select((d, i) => TestCars.Car(new Vector3(d, 0f, 0f), heading: 90f, name: $"car {i}")).ToArray();
        _host.StepSeconds(1f);
        var newcomer = cars[4];
        var dropped = cars[3];
        Assert.False(Heard(newcomer));
        Assert.True(Heard(dropped));

        // Lifted over to the other side, 10 m away: it is picked, and the farthest heard one gives way.
        newcomer.GetComponent<Rigidbody>()!.position = new Vector3(-10f, 0.6f, 0f);
        newcomer.transform.position = new Vector3(-10f, 0.6f, 0f);
        var fadesIn = new List<float>();
        var fadesOut = new List<float>();
        for (var f = 0; f < 30; f++)
        {
            _host.Step();
            fadesIn.Add(newcomer.engineVoiceFade);
            fadesOut.Add(dropped.engineVoiceFade);
        }
        var step = _host.frameTime / EngineVoices.FadeTime + 1e-4f;
        for (var f = 1; f < fadesIn.Count; f++)
        {
            Assert.InRange(fadesIn[f] - fadesIn[f - 1], 0f, step);
            Assert.InRange(fadesOut[f - 1] - fadesOut[f], 0f, step);
        }
        Assert.Equal(1f, fadesIn[^1]);
        Assert.Equal(0f, fadesOut[^1]);
        Assert.True(Heard(newcomer));
        Assert.False(Heard(dropped));
        // Both were heard together, the one going down while the other came up: no gap in the street's sound.
        Assert.Contains(Enumerable.Range(0, fadesIn.Count), f => fadesIn[f] > 0.3f && fadesOut[f] > 0.3f);

        // The dropped car now 2 m nearer than the fourth heard one: not near enough to take its place.
        var fourth = cars[2];
        dropped.GetComponent<Rigidbody>()!.position = new Vector3(58f, 0.6f, 0f);
        dropped.transform.position = new Vector3(58f, 0.6f, 0f);
        _host.StepSeconds(1f);
        Assert.True(Heard(fourth));
        Assert.False(Heard(dropped));
    }

    [Fact]
    public void An_engine_comes_in_and_goes_out_from_silence_without_a_jump()
    {
        var mixer = _host.ListenThroughMixer();
        var car = TestCars.Car(new Vector3(200f, 0f, 0f), heading: 90f);
        var perFrame = (int)(mixer.sampleRate * _host.frameTime);
        var buffer = new float[perFrame * 2];
        double Heard()
        {
            _host.Step();
            mixer.Mix(buffer);
            var sum = 0.0;
            foreach (var x in buffer)
            {
                sum += x * (double)x;
            }
            return 10 * Math.Log10(sum / buffer.Length + 1e-15);
        }
        void MoveTo(float x)
        {
            car.GetComponent<Rigidbody>()!.position = new Vector3(x, 0.6f, 0f);
            car.transform.position = new Vector3(x, 0.6f, 0f);
        }
        _host.StepSeconds(0.5f);
        Assert.Equal(0, mixer.voiceCount);

        MoveTo(8f);
        var coming = Enumerable.Range(0, 40).Select(_ => Heard()).ToList();
        var steady = coming[^5..].Average();
        // Dropped where it stands, as when nearer cars take every place.
        EngineVoices.maxVoices = 0;
        List<double> going;
        try
        {
            going = Enumerable.Range(0, 40).Select(_ => Heard()).ToList();
        }
        finally
        {
            EngineVoices.maxVoices = 4;
        }
        Assert.Equal(0, mixer.voiceCount);

        var figures = $"in: {string.Join(" ", coming.Take(8).Select(d => $"{d:F0}"))}; out: {string.Join(" ", going.Take(20).Select(d => $"{d:F0}"))}; steady {steady:F1} dBFS";
        Assert.True(steady > -50, figures);
        // The first frame it sounds in is far under its level, and so is the last before it stops.
        var first = coming.First(d => d > -120);
        var last = going.Last(d => d > -120);
        Assert.True(first < steady - 20, figures);
        Assert.True(last < steady - 20, figures);
    }

    [Fact]
    public void A_carried_car_is_heard_at_the_revs_of_its_speed_in_a_gear_that_rises_with_it()
    {
        var car = TestCars.Car(new Vector3(5f, 0f, 0f));
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        car.canControl = false;
        var model = car.model;
        var heard = new List<(float Speed, float Rpm)>();
        foreach (var kmh in new[] { 0f, 15f, 30f, 50f, 70f, 100f })
        {
            car.carriedSpeed = kmh / 3.6f;
            _host.StepSeconds(0.5f);
            heard.Add((kmh, car.engineSound!.rpm));
        }
        Assert.Equal(model.idleRpm, heard[0].Rpm);
        for (var i = 1; i < heard.Count; i++)
        {
            // Shifted up at half the limit, unless the top gear is in already (100 km/h is over half a 180 km/h top speed).
            Assert.InRange(heard[i].Rpm, model.idleRpm * 1.2f, model.maxEngineRpm * 0.6f);
        }
        // Higher gears as it goes faster: at 100 km/h the revs are not five times those at 20.
        Assert.True(heard[^1].Rpm < heard[1].Rpm * 4f, string.Join(", ", heard));
        Assert.True(heard[^1].Rpm > heard[1].Rpm, string.Join(", ", heard));

        // Driving itself again, the engine follows its own drivetrain, idling at a standstill.
        car.carriedSpeed = -1f;
        _host.StepSeconds(0.5f);
        Assert.Equal(car.engineRpm, car.engineSound!.rpm);
    }
}
