using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

/// <summary>The car's sounds besides its engine: made in code, heard through the software mixer.</summary>
[Collection("Engine")]
public sealed class CarSoundEffectsTests : IDisposable
{
    private const int Rate = 48_000;
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>Mean square of a band: a one-pole high-pass at <paramref name="from"/> then a low-pass at <paramref name="to"/>.</summary>
    private static double Band(float[] samples, double from, double to)
    {
        var hp = 1 / (1 + 2 * Math.PI * from / Rate);
        var lp = 1 - Math.Exp(-2 * Math.PI * to / Rate);
        double y = 0, previous = 0, z = 0, sum = 0;
        foreach (var x in samples)
        {
            y = hp * (y + x - previous);
            previous = x;
            z += (y - z) * lp;
            sum += z * z;
        }
        return sum / samples.Length;
    }

    [Theory]
    // squeal, nitrous, blow-off: where the sound sits
    [InlineData(0f, 0f, false, 0, 0)]
    [InlineData(1f, 0f, false, 700, 1800)]
    [InlineData(0f, 1f, false, 5000, 16000)]
    [InlineData(0f, 0f, true, 1800, 4000)]
    public void Each_effect_sounds_in_its_own_band_and_nothing_sounds_when_nothing_happens(float squeal, float nitrous, bool blowOff, double from, double to)
    {
        var synth = new CarEffectsSynth { squeal = squeal, nitrous = nitrous };
        if (blowOff)
        {
            synth.BlowOff(1f);
        }
        var buffer = new float[Rate / 2];
        synth.Fill(buffer, 1, Rate);
        Assert.All(buffer, s => Assert.InRange(s, -1f, 1f));
        if (from == 0)
        {
            Assert.All(buffer, s => Assert.Equal(0f, s));
            return;
        }
        var inBand = Band(buffer, from, to);
        var below = Band(buffer, 20, from / 3);
        Assert.True(inBand > 1e-4, $"only {10 * Math.Log10(inBand):F1} dB in {from}-{to} Hz");
        Assert.True(inBand > 2 * below, $"{10 * Math.Log10(inBand):F1} dB in band against {10 * Math.Log10(below):F1} dB under it");
        if (blowOff)
        {
            // A blow-off is a burst: half a second on, it has died away.
            var later = new float[Rate / 2];
            synth.Fill(later, 1, Rate);
            Assert.True(Band(later, from, to) < 0.01 * inBand);
        }
    }

    [Fact]
    public void A_car_thrown_sideways_squeals_and_falls_quiet_again_and_a_blow_is_as_loud_as_its_impulse()
    {
        var mixer = _host.ListenThroughMixer();
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        listener.transform.position = new Vector3(0f, 1.5f, -6f);
        TestCars.Ground();
        var car = TestCars.Car();
        var effects = car.gameObject.AddComponent<CarSoundEffects>();
        _host.StepSeconds(1f);
        var sounds = car.transform.Find("Car Sounds")!.GetComponent<AudioSource>()!;
        Assert.False(sounds.isPlaying);

        // Sliding sideways at 50 km/h: every tyre is far past its grip.
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(14f, 0f, 0f);
        _host.Step(3);
        Assert.True(effects.squeal > 0.5f, $"squeal {effects.squeal:F2}");
        Assert.True(sounds.isPlaying);
        var heard = new float[Rate / 10 * 2];
        mixer.Mix(heard);
        Assert.Contains(heard, s => MathF.Abs(s) > 1e-3f);
        _host.StepSeconds(4f);
        Assert.Equal(0f, effects.squeal);
        Assert.False(sounds.isPlaying);

        // A wall weighs all the world; a car of the same mass halves the blow.
        Assert.Equal(12_000f, CarSoundEffects.Impulse(1200f, float.PositiveInfinity, -10f), 1f);
        Assert.Equal(6_000f, CarSoundEffects.Impulse(1200f, 1200f, 10f), 1f);

        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>();
        var body = car.GetComponent<Rigidbody>()!;
        // Into a wall at 40 km/h.
        wall.transform.position = car.transform.position + new Vector3(0f, 0.6f, 4f);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(6f, 2f, 1f);
        body.velocity = new Vector3(0f, 0f, 11f);
        Assert.True(_host.StepUntil(() => effects.impacts > 0, 100), "the car met the wall without a sound");
        Assert.True(sounds.isPlaying);
    }
}
