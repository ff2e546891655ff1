using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
using Khiaban.Game.vehicle;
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
        var perFrame = (int)(mixer.sampleRate * host.frameTime);
        var frames = (int)MathF.Ceiling(seconds / host.frameTime);
        var all = new float[frames * perFrame * 2];
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            mixer.Mix(all.AsSpan(f * perFrame * 2, perFrame * 2));
        }
        return all;
    }

    private static (double Left, double Right) Rms(float[] stereo)
    {
        double l = 0, r = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            l += stereo[i] * (double)stereo[i];
            r += stereo[i + 1] * (double)stereo[i + 1];
        }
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
        var listener = Assert.Single(EngineObject.FindObjectsOfType<AudioListener>());
        Assert.Same(Camera.main!.gameObject, listener.gameObject);
    }

    [Fact]
    public void The_players_engine_is_heard_at_full_level_from_the_chase_camera_and_the_seat()
    {
        CGData.Data.ChosenCar = 0;
        CGData.Data.MusicVolume = 0f;
        var mixer = _host.ListenThroughMixer();
        _host.LoadScene(CityScene.Name);
        _host.StepSeconds(1f);
        var car = EngineObject.FindObjectOfType<GameSpawner>()!.CurrentCar!;
        var engine = car.GetComponent<AudioSource>()!;
        var listener = EngineObject.FindObjectOfType<AudioListener>()!;
        Assert.True(Vector3.Distance(listener.transform.position, car.transform.position) < CarController.PlayerEngineNearDistance);

        _host.SetAxis("Vertical", 1f);
        var (left, right) = Rms(Listen(_host, mixer, 1f));
        _host.SetAxis("Vertical", 0f);
        Assert.True(engine.isPlaying);
        // The engine alone at its own volume, unfaded by distance, is about -25 dBFS at full throttle.
        Assert.True(left > -32 && right > -32, $"the engine is heard at {left:F1} / {right:F1} dBFS");
        Assert.True(Math.Abs(left - right) < 3, $"the car right ahead is off to one side: {left:F1} / {right:F1} dBFS");
    }
}
