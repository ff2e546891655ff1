using System.Runtime.InteropServices;

namespace Khiaban.Desktop.Audio;

/// <summary>
/// The audio device asks a PulseAudio server (or PipeWire's) for about 30 ms of queue; when the
/// server's own threads wait for a busy machine, that runs dry in short gaps of silence. The pulse
/// client library reads PULSE_LATENCY_MSEC when the stream opens, so setting it (unless the player
/// has) before the device opens deepens the queue. It has to be the C library's environment: .NET
/// keeps a copy of its own.
/// </summary>
internal static partial class SoundServerBuffer
{
    private const string Variable = "PULSE_LATENCY_MSEC";
    internal const int Milliseconds = 60;

    public static void Deepen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is { Length: > 0 })
        {
            return;
        }
        try
        {
            _ = setenv(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
