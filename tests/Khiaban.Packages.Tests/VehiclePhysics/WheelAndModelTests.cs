/*
 * Checks the driving package from its plain models up to whole scenes. The drivetrain tests call
 * DrivetrainModel directly, and the sound tests measure the samples that EngineSoundSynth writes,
 * so neither needs a host. The two wheel tests open a HeadlessHost first, then build their
 * objects, and step simulated time before they read positions and forces. Most checks compare with
 * a value worked out by hand or a ratio wide enough to allow for small changes in tuning.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Packages.Tests.VehiclePhysics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class WheelAndModelTests
{
    /// <summary>
    /// The highest peak plus 500 is 6,500 rpm, still under the 7,000 limit, so the drop beyond the
    /// peak is the curve's own and not the limiter's.
    /// </summary>
    [Theory]
    [InlineData(3000f)]
    [InlineData(4500f)]
    [InlineData(6000f)]
    public void The_torque_curve_peaks_at_the_rpm_of_peak_torque(float peak)
    {
        var model = new DrivetrainModel { maxEngineTorque = 320f, peakTorqueRpm = peak, maxEngineRpm = 7000f };
        Assert.Equal(320f, model.TorqueAt(peak), 0.01f);
        Assert.True(model.TorqueAt(peak - 500f) < 320f);
        Assert.True(model.TorqueAt(peak + 500f) < 320f);
        Assert.True(model.TorqueAt(model.idleRpm) > 100f);
    }

    /// <summary>
    /// Works backwards from the rev limit: engine rpm over the gear's ratio gives wheel rpm, then
    /// metres per second at the rim, then km/h. Gears count from 1, so the number of ratios is also
    /// the top gear.
    /// </summary>
    [Theory]
    [InlineData(140f)]
    [InlineData(220f)]
    public void The_top_gear_reaches_maxspeed_at_the_rev_limit(float maxspeed)
    {
        var model = new DrivetrainModel { maxspeed = maxspeed };
        var top = model.gearRatios.Count;
        var wheelRpm = model.maxEngineRpm / model.GearRatio(top);
        var kmh = wheelRpm * 2f * MathF.PI / 60f * model.wheelRadius * 3.6f;
        Assert.Equal(maxspeed, kmh, 0.1f);
    }

    [Fact]
    public void Input_is_clamped_and_steering_fades_with_speed()
    {
        var model = new DrivetrainModel { steerAngle = 30f };
        // Out-of-range values go to the nearest end of 0 to 1, while NaN steering becomes 0 and so
        // cannot spread into later steps.
        model.SetInput(2f, -1f, float.NaN, 5f, false);
        Assert.Equal((1f, 0f, 0f, 1f), (model.throttle, model.brake, model.steer, model.handbrake));
        model.SetInput(0f, 0f, 1f, 0f, false);
        model.Step(0.02f);
        Assert.Equal(30f, model.steerOutput, 0.01f);
        // Speed is held in m/s, so 200 km/h is about 55.6. At that speed highSpeedSteer is the
        // share of the full 30 degrees that remains.
        model.forwardSpeed = 200f / 3.6f;
        model.Step(0.02f);
        Assert.Equal(30f * model.highSpeedSteer, model.steerOutput, 0.01f);
    }

    [Fact]
    public void Camber_tilts_the_visual_wheel_inwards_and_a_swapped_wheel_model_follows()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        TestCars.Ground();
        var car = TestCars.Car();
        // Lets the car settle on its suspension before the wheel poses are compared.
        host.StepSeconds(1f);
        var right = car.frontWheels.Single(w => w.name == "FR").GetComponent<CarWheel>()!;
        var left = car.frontWheels.Single(w => w.name == "FL").GetComponent<CarWheel>()!;
        // Both sides take the same sign, and the wheel mirrors it by side. A 5 degree lean moves
        // the up vector's X by sin 5° ≈ 0.087, clear of the 0.05 threshold.
        right.camber = -5f;
        left.camber = -5f;
        host.Step();
        // Negative camber: the tops lean towards the car's middle.
        Assert.True(right.visualWheel!.up.X < -0.05f);
        Assert.True(left.visualWheel!.up.X > 0.05f);
        right.wheelCollider!.GetWorldPose(out var centre, out _);
        Assert.Equal(centre, right.visualWheel.position);

        // The assembler swaps the model under the pivot; the new one steers with the rest.
        var pivot = right.visualWheel;
        var old = pivot.GetChild(0).gameObject;
        // The new model is only parented to the pivot and the car is not told, so it can turn only
        // by following the pivot.
        var swapped = new GameObject("new wheel", pivot);
        EngineObject.Destroy(old);
        car.SetInput(0f, 0f, 1f);
        host.StepSeconds(0.5f);
        Assert.Equal(1, pivot.childCount);
        // Forward X is the sine of the steered angle, so 0.3 asks for about 17 degrees to the
        // right.
        Assert.True(swapped.transform.forward.X > 0.3f, $"steered wheel faces {swapped.transform.forward}");
        Assert.True(car.frontWheels[0].steerAngle > 20f);
    }

    [Fact]
    public void A_wheel_without_a_car_controller_still_holds_its_body_up()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        TestCars.Ground();
        var box = new GameObject("cart");
        // The wheels reach 0.2 + 0.3 = 0.5 m below the box, so the cart drops 0.3 m before they
        // touch, then has three seconds to come to rest.
        box.transform.position = new Vector3(0f, 0.8f, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(1f, 0.3f, 1f);
        box.AddComponent<Rigidbody>().mass = 100f;
        foreach (var (x, z) in new[] { (-0.4f, 0.4f), (0.4f, 0.4f), (-0.4f, -0.4f), (0.4f, -0.4f) })
        {
            var w = new GameObject("wheel", box.transform);
            w.transform.localPosition = new Vector3(x, 0f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.radius = 0.2f;
            wheel.suspensionDistance = 0.3f;
            wheel.spring = 10_000f;
            wheel.damper = 1_000f;
        }
        host.StepSeconds(3f);
        Assert.All(box.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.isGrounded));
        // Rest length less the quarter load over the spring rate, over the wheel radius.
        Assert.Equal(0.2f + 0.3f - 100f * 9.81f / 4f / 10_000f, box.transform.position.Y, 0.01f);
        Assert.True(box.GetComponentsInChildren<WheelCollider>()[0].GetGroundHit(out var hit));
        Assert.Equal(245f, hit.force, 5f);
        Assert.Equal("ground", hit.collider!.name);
    }

    [Fact]
    public void The_engine_note_sounds_at_the_firing_frequency_and_stays_in_range()
    {
        static float[] Play(float rpm)
        {
            var synth = new EngineSoundSynth { rpm = rpm, load = 0.5f };
            var buffer = new float[44_100];
            synth.Fill(buffer, 1, 44_100);
            // The second call overwrites the first second of sound, so the start-up is not
            // measured.
            synth.Fill(buffer, 1, 44_100);
            Assert.All(buffer, s => Assert.InRange(s, -1f, 1f));
            return buffer;
        }
        // Correlates the samples with a cosine and a sine at one frequency, which makes the result
        // independent of phase. The buffer lasts one second, so whole-number frequencies complete
        // whole cycles and a steady tone at one adds almost nothing at another.
        static double Power(float[] samples, double hz)
        {
            double re = 0, im = 0;
            for (var i = 0; i < samples.Length; i++)
            {
                var a = 2 * Math.PI * hz * i / 44_100;
                re += samples[i] * Math.Cos(a);
                im += samples[i] * Math.Sin(a);
            }
            return re * re + im * im;
        }
        // Four cylinders fire twice a turn: 1,500 rpm is 50 Hz, 6,000 rpm is 200 Hz. The note stands on
        // the firing frequency (its harmonics ring the pipes; nothing sounds between them).
        var low = Play(1500f);
        var high = Play(6000f);
        // The compared frequencies are not multiples of the firing frequency, so a harmonic cannot
        // raise them.
        Assert.True(Power(low, 50) > 10 * Power(low, 75));
        Assert.True(Power(low, 50) > 10 * Power(low, 35));
        Assert.True(Power(high, 200) > 10 * Power(high, 50));
        Assert.True(Power(high, 200) > 10 * Power(high, 300));
    }

    [Fact]
    public void An_idling_engine_carries_above_150_Hz_and_the_rev_limiter_stutters()
    {
        static float[] Play(float rpm, bool limiter)
        {
            var synth = new EngineSoundSynth { rpm = rpm, load = 0f, limiter = limiter };
            var buffer = new float[44_100];
            synth.Fill(buffer, 1, 44_100);
            synth.Fill(buffer, 1, 44_100);
            return buffer;
        }
        // At 850 rpm the firing frequency is only about 28 Hz, so whatever passes 150 Hz has to
        // come from its harmonics.
        var idle = Play(850f, false);
        // What a small speaker plays: a one-pole high-pass at 150 Hz.
        var a = 1 / (1 + 2 * Math.PI * 150 / 44_100);
        double all = 0, high = 0, y = 0, previous = 0;
        foreach (var x in idle)
        {
            // Needs the sample before this one, so previous is updated only afterwards. Here a is
            // about 0.979.
            y = a * (y + x - previous);
            previous = x;
            all += x * (double)x;
            high += y * y;
        }
        // A quarter of the energy is about -6 dB.
        Assert.True(high > 0.25 * all, $"only {10 * Math.Log10(high / all):F1} dB of the idle note is above 150 Hz");

        // Mean square level of each 10 ms block, 100 to the second. At 7,000 rpm the engine fires
        // about every 4.3 ms, so a block spans two firings or more and single pulses largely even
        // out.
        static double[] Blocks(float[] samples) =>
            Enumerable.Range(0, samples.Length / 441).Select(b => samples.Skip(b * 441).Take(441).Average(s => s * (double)s)).ToArray();
        var steady = Blocks(Play(7000f, false));
        var cutting = Blocks(Play(7000f, true));
        // Both comparisons are strict, so a silent buffer fails them too.
        Assert.True(steady.Max() < 4 * steady.Min(), "a steady high note holds its level");
        Assert.True(cutting.Max() > 8 * cutting.Min(), "on the limiter the note cuts in and out");
    }
}
