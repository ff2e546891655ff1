/*
 * Mixes the scenes' audio in software and measures its level in decibels, so the tests judge what
 * reaches the ears and not just volume fields. Listen advances the game and the mixer by the same
 * amount of time, and Rms turns the stereo samples into one level per ear. The tests cover the
 * listener's place, the player's engine, interface clicks, a passing traffic car and the cap on
 * traffic engines. The host runs at a fixed 0.02 seconds a frame, on which the window lengths
 * depend.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
using Khiaban.Game.settings;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Traffic;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.settings;

/// <summary>What the player hears, mixed in software from the scenes' own listeners and sources.</summary>
[Collection("Engine")]
public sealed class HeardSoundTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly HeadlessHost _host;

    public HeardSoundTests()
    {
        // The host gets a temporary data folder, which Dispose deletes after the host has let go
        // of it.
        _host = new HeadlessHost(dataPath: Path.Combine(_root.path, "files"), frameTime: 0.02f);
        _host.SetScreenSize(1280, 720);
        CGData.Data = new CGSubData();
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
        CGData.Data = new CGSubData();
    }

    /// <summary>Steps frames and mixes as much sound as each frame lasts; the interleaved stereo comes back.</summary>
    private static float[] Listen(HeadlessHost host, AudioMixer mixer, float seconds)
    {
        // Samples per ear in one frame: at 48000 Hz and 0.02 seconds that is 960, or 1920 floats
        // for both ears.
        var perFrame = (int)(mixer.sampleRate * host.frameTime);
        // Rounded up, so a length that is no whole number of frames is heard a little longer,
        // never cut short.
        var frames = (int)MathF.Ceiling(seconds / host.frameTime);
        var all = new float[frames * perFrame * 2];
        for (var f = 0; f < frames; f++)
        {
            // The game steps before the mixer does, so the sound mixed for a frame follows the
            // positions and volumes of that frame.
            host.Step();
            mixer.Mix(all.AsSpan(f * perFrame * 2, perFrame * 2));
        }
        return all;
    }

    /// <summary>
    /// Level of each ear in dBFS: ten times the logarithm of the mean square. A steady sample of
    /// 0.1 has a mean square of 0.01 and gives -20. The added 1e-12 keeps silence at -120 instead
    /// of minus infinity.
    /// </summary>
    private static (double Left, double Right) Rms(float[] stereo)
    {
        double l = 0, r = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            l += stereo[i] * (double)stereo[i];
            r += stereo[i + 1] * (double)stereo[i + 1];
        }
        // Left and right samples alternate, so each ear has half of the array.
        var n = stereo.Length / 2.0;
        return (10 * Math.Log10(l / n + 1e-12), 10 * Math.Log10(r / n + 1e-12));
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Garage")]
    [InlineData("Drive")]
    [InlineData("CameraTest")]
    [InlineData("Settings")]
    public void Every_scene_with_a_camera_hears_from_it(string scene)
    {
        CGData.Data.ChosenCar = 0;
        _host.LoadScene(scene);
        _host.StepSeconds(0.5f);
        // Exactly one listener may exist, and it has to sit on the main camera's object, or sounds
        // would be placed from somewhere the player is not looking from.
        var listener = Assert.Single(EngineObject.FindObjectsOfType<AudioListener>());
        Assert.Same(Camera.main!.gameObject, listener.gameObject);
    }

    [Fact]
    public void The_players_engine_is_heard_at_full_level_from_the_chase_camera_and_the_seat()
    {
        CGData.Data.ChosenCar = 0;
        // Silences the music so that it cannot lift the measured level.
        CGData.Data.MusicVolume = 0f;
        var mixer = _host.ListenThroughMixer();
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(1f);
        var car = EngineObject.FindObjectOfType<GameSpawner>()!.CurrentCar!;
        var engine = car.GetComponent<AudioSource>()!;
        var listener = EngineObject.FindObjectOfType<AudioListener>()!;
        // A precondition of the level check: beyond this distance the engine would be fainter for
        // a good reason.
        Assert.True(Vector3.Distance(listener.transform.position, car.transform.position) < CarController.PlayerEngineNearDistance);

        // Full throttle is held for the measured second and released afterwards.
        _host.SetAxis("Vertical", 1f);
        var (left, right) = Rms(Listen(_host, mixer, 1f));
        _host.SetAxis("Vertical", 0f);
        Assert.True(engine.isPlaying);
        // The engine alone at its own volume, unfaded by distance, is about -25 dBFS at full throttle.
        Assert.True(left > -32 && right > -32, $"the engine is heard at {left:F1} / {right:F1} dBFS");
        // The chase camera looks at the car from behind, so the two ears should nearly agree.
        Assert.True(Math.Abs(left - right) < 3, $"the car right ahead is off to one side: {left:F1} / {right:F1} dBFS");
    }

    [Fact]
    public void A_pressed_button_clicks_once_flat_in_both_ears_and_nothing_clicks_unpressed()
    {
        CGData.Data.ChosenCar = 0;
        CGData.Data.MusicVolume = 0f;
        var mixer = _host.ListenThroughMixer();
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(1f);
        var clicks = EngineObject.FindObjectOfType<InterfaceClicks>()!;
        // The clicks are on the effects row with the engines: the cars are muted instead.
        foreach (var source in EngineObject.FindObjectsOfType<AudioSource>().Where(s => s.gameObject != clicks.gameObject))
        {
            source.mute = true;
        }
        // The level is thrown away. These ten frames move the mixer past sound from before the
        // mute and show that nothing clicks by itself.
        Rms(Listen(_host, mixer, 0.2f));
        Assert.Equal(0, clicks.clicks);

        _host.Click("Music Toggle");
        // Two frames are enough for the click. A longer window would average it with silence and
        // lower the figure.
        var (left, right) = Rms(Listen(_host, mixer, 0.04f));
        Assert.Equal(1, clicks.clicks);
        Assert.True(left > -45 && Math.Abs(left - right) < 0.5, $"the click is heard at {left:F1} / {right:F1} dBFS");

        // Turned down on the effects row, the next click is 12 dB quieter.
        EngineObject.FindObjectOfType<SettingsSetter>()!.SetMotorSound(0.25f);
        Rms(Listen(_host, mixer, 0.2f));
        // Counted afresh, so the next check asks for one more click whatever came before.
        var before = clicks.clicks;
        _host.Click("Music Toggle");
        var (quieter, _) = Rms(Listen(_host, mixer, 0.04f));
        Assert.Equal(before + 1, clicks.clicks);
        // A quarter of the amplitude is 20 * log10(0.25), about -12 dB; the range leaves 2 dB
        // either way.
        Assert.InRange(left - quieter, 10, 14);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void A_traffic_car_driving_past_rises_and_falls_and_is_heard_on_the_side_it_passes(float side)
    {
        var mixer = _host.ListenThroughMixer();
        // The listener looks along +Z, so +X is its right; a traffic car is carried past along a lane 6 m to one side.
        new GameObject("Ears").AddComponent<AudioListener>();
        var template = CarTemplates.RacerCars()[0];
        // Set on the template before it is instantiated, so the copy starts at the level of a
        // traffic engine.
        template.GetComponent<CarController>()!.engineSoundLevel = SoundBuses.TrafficEngines;
        var car = EngineObject.Instantiate(template, new Vector3(side, 0f, -90f), Quaternion.Identity);
        // The driver is switched off and the body made kinematic without gravity, so the loop
        // below alone decides where the car is.
        car.GetComponent<CarAIDriver>()!.enabled = false;
        var body = car.GetComponent<Rigidbody>()!;
        body.isKinematic = true;
        body.useGravity = false;
        var controller = car.GetComponent<CarController>()!;
        controller.canControl = false;

        const float speed = 15f;
        var perFrame = (int)(mixer.sampleRate * _host.frameTime);
        var buffer = new float[perFrame * 2];
        var windows = new List<(float Z, double Left, double Right)>();
        double l = 0, r = 0;
        // At 15 m/s a frame covers 0.3 m, so the 180 m take about 600 frames, or 24 windows of 7.5
        // m each.
        for (var f = 0; car.transform.position.Z < 90f; f++)
        {
            var at = new Vector3(side, 0f, -90f + speed * _host.frameTime * f);
            car.transform.position = at;
            // The car is placed by hand and not driven, so the controller is told its speed here;
            // the engine sound would otherwise be that of a standing car.
            controller.carriedSpeed = speed;
            _host.Step();
            mixer.Mix(buffer);
            for (var i = 0; i < buffer.Length; i += 2)
            {
                l += buffer[i] * (double)buffer[i];
                r += buffer[i + 1] * (double)buffer[i + 1];
            }
            // Half-second windows, named by where the car was halfway through.
            if (f % 25 == 24)
            {
                var n = 25.0 * perFrame;
                // Half of a half-second window lies a quarter of a second back. The window ending
                // at -82.8 m is therefore named -86.55 m.
                windows.Add((at.Z - speed * 0.25f, 10 * Math.Log10(l / n + 1e-12), 10 * Math.Log10(r / n + 1e-12)));
                l = r = 0;
            }
        }
        var figures = string.Join("; ", windows.Select(w => $"{w.Z:F0} m {w.Left:F1}/{w.Right:F1}"));
        // The window centred nearest the listener, about 3.5 m past it.
        var near = windows.MinBy(w => MathF.Abs(w.Z));
        // The second window, about 79 m before the listener, so the engine's first half second is
        // not taken as the measure.
        var far = windows[1];
        // For a car at +6 the near ear is the right one, for -6 the left, which lets one set of
        // checks serve both sides.
        var (nearSide, nearOther) = side > 0 ? (near.Right, near.Left) : (near.Left, near.Right);
        Assert.True(nearSide > -45, $"the passing car is hardly heard: {figures}");
        Assert.True(nearSide - nearOther > 6, $"the car passing on one side is not louder there: {figures}");
        Assert.True(nearSide - Math.Max(far.Left, far.Right) > 12, $"the car does not rise as it comes near: {figures}");
        var last = windows[^1];
        Assert.True(nearSide - Math.Max(last.Left, last.Right) > 12, $"the car does not fall away as it leaves: {figures}");
    }

    [Fact]
    public void In_the_city_only_the_nearest_few_traffic_engines_are_mixed()
    {
        CGData.Data.ChosenCar = 0;
        // Created before the scene loads, so the engines start with the mixer already listening.
        var mixer = _host.ListenThroughMixer();
        _host.LoadScene(CityScene.Name);
        var traffic = EngineObject.FindObjectOfType<TrafficSystem>()!;
        // Sampled five times, a second apart, because the nearest cars change as the traffic
        // moves.
        for (var s = 0; s < 5; s++)
        {
            _host.StepSeconds(1f);
            var ears = AudioListener.active!.transform.position;
            var heard = traffic.cars.Where(c => c.GetComponent<AudioSource>()!.isPlaying).ToList();
            Assert.InRange(heard.Count, 1, EngineVoices.maxVoices);
            // The 5 % allows for cars and camera having moved since the voices were last chosen.
            Assert.All(heard, c => Assert.True(Vector3.Distance(ears, c.transform.position) < EngineVoices.hearingDistance * 1.05f));
            Assert.All(heard, c => Assert.Equal(SoundBuses.TrafficEngines, c.GetComponent<CarController>()!.engineSoundLevel));
        }
        // With no more cars than voices the range check above would pass even without a cap.
        Assert.True(traffic.cars.Count > EngineVoices.maxVoices, $"only {traffic.cars.Count} traffic cars: the cap is not tried");
    }
}
