using System.Diagnostics;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// A PulseAudio server of the test's own, on a private runtime folder, whose only output is a null
/// sink at 48 kHz; <see cref="Record"/> captures that sink's monitor. <see cref="available"/> is false
/// where pulseaudio is not installed (./test installs it).
/// </summary>
public sealed class PulseRecorder : IDisposable
{
    private readonly Process? _server;

    public PulseRecorder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "khiaban-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        if (!OnPath("pulseaudio") || !OnPath("parec"))
        {
            return;
        }
        var script = Path.Combine(Folder, "server.pa");
        File.WriteAllText(script, $"""
            load-module module-null-sink sink_name=rec rate=48000 channels=2
            load-module module-native-protocol-unix socket={Socket} auth-anonymous=1
            set-default-sink rec
            """);
        var start = new ProcessStartInfo("pulseaudio")
        {
            ArgumentList = { "-n", "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "-F", script, "--log-target=stderr", "--log-level=error" },
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var (name, value) in Environment())
        {
            start.Environment[name] = value;
        }
        _server = Process.Start(start);
        _ = _server?.StandardError.ReadToEndAsync();
        _ = _server?.StandardOutput.ReadToEndAsync();
        for (var i = 0; i < 200 && !File.Exists(Socket); i++)
        {
            Thread.Sleep(25);
        }
        available = _server is { HasExited: false } && File.Exists(Socket);
    }

    public string Folder { get; }

    public bool available { get; }

    private string Socket => Path.Combine(Folder, "native");

    /// <summary>What a client of this server needs: the game and parec.</summary>
    public Dictionary<string, string> Environment() => new()
    {
        ["XDG_RUNTIME_DIR"] = Folder,
        ["PULSE_RUNTIME_PATH"] = Folder,
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_COOKIE"] = Path.Combine(Folder, "cookie"),
        ["HOME"] = Folder,
    };

    /// <summary>Starts recording the sink; dispose the recording to stop it and get the frames.</summary>
    public Recording Record() => new(this);

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>parec writing 16-bit stereo at 48 kHz from the sink's monitor.</summary>
    public sealed class Recording
    {
        private readonly Process _parec;
        private readonly MemoryStream _bytes = new();
        private readonly Task _copy;

        internal Recording(PulseRecorder server)
        {
            var start = new ProcessStartInfo("parec")
            {
                ArgumentList = { "-d", "rec.monitor", "--raw", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=20" },
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var (name, value) in server.Environment())
            {
                start.Environment[name] = value;
            }
            _parec = Process.Start(start)!;
            _ = _parec.StandardError.ReadToEndAsync();
            _copy = _parec.StandardOutput.BaseStream.CopyToAsync(_bytes);
        }

        /// <summary>Stops parec; the interleaved samples, scaled to -1..1 (32767 is full scale).</summary>
        public short[] Stop()
        {
            _parec.Kill();
            _parec.WaitForExit(5000);
            _copy.Wait(5000);
            var raw = _bytes.ToArray();
            var samples = new short[raw.Length / 4 * 2];
            Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
            _parec.Dispose();
            return samples;
        }
    }
}
