using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Desktop.Audio;

/// <summary>
/// One line a frame of what a recording of the game's sound should show: seconds on the sound's own
/// clock (frames fed to the device), the player's engine RPM, and the player's car in the listener's
/// axes (x to the right, z ahead). The first line gives the clock of the first sound.
/// </summary>
internal sealed class SoundLog : IDisposable
{
    private readonly StreamWriter _writer;
    private bool _firstSoundWritten;

    public SoundLog(string path)
    {
        _writer = new StreamWriter(path) { AutoFlush = true }; // a test may end the run once it has heard enough
        _writer.WriteLine("# seconds rpm x z");
    }

    public void Write(RaylibAudioBackend? audio)
    {
        if (audio is null)
        {
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        if (!_firstSoundWritten && audio.firstSoundFrame >= 0)
        {
            _firstSoundWritten = true;
            _writer.WriteLine(string.Format(inv, "# first-sound {0:F4}", audio.firstSoundFrame / (double)RaylibAudioBackend.SampleRate));
        }
        var seconds = audio.framesFed / (double)RaylibAudioBackend.SampleRate;
        // The garage's car is nobody's yet: the one car on show stands in for the player's.
        CarController? player = null;
        foreach (var car in EngineObject.FindObjectsOfType<CarController>())
        {
            if (car.isPlayerCar || player is null)
            {
                player = car;
            }
            if (car.isPlayerCar)
            {
                break;
            }
        }
        var listener = EngineObject.FindObjectOfType<AudioListener>();
        if (player is null || listener is null)
        {
            _writer.WriteLine(string.Format(inv, "{0:F4} 0 0 0", seconds));
            return;
        }
        var local = Vector3.Transform(player.transform.position - listener.transform.position, Quaternion.Inverse(listener.transform.rotation));
        _writer.WriteLine(string.Format(inv, "{0:F4} {1:F0} {2:F2} {3:F2}", seconds, player.engineRpm, local.X, local.Z));
    }

    public void Dispose() => _writer.Dispose();
}
