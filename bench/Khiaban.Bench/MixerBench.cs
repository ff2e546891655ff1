using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Bench;

/// <summary>
/// The software mixer's cost: <c>mixer [voices] [seconds]</c> mixes that many spatial voices (half
/// of them pitched, one an engine-sound stream) at 48 kHz stereo in 10 ms device blocks, and prints
/// how much of one core a second of sound takes.
/// </summary>
public static class MixerBench
{
    public static int Run(string[] args)
    {
        var voices = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 32;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 10;
        Khiaban.Engine.Debug.WriteToConsole = false;

        var mixer = new AudioMixer(48000, 2);
        var tone = AudioClip.Create("tone", Enumerable.Range(0, 44100 * 2).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray(), 2, 44100)!;
        var phase = 0f;
        var engine = AudioClip.CreateStream("engine", 1, 22050, (buffer, channels, rate) =>
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = MathF.Sin(phase += 0.07f) * 0.2f;
            }
        })!;
        mixer.Play(engine, new AudioVoice(1f, 1.3f, true, 1f, new Vector3(0, 0, 3), 1f, 100f), 0f);
        for (var i = 1; i < voices; i++)
        {
            var pitch = i % 2 == 0 ? 1f : 0.8f + i % 7 * 0.1f;
            mixer.Play(tone, new AudioVoice(0.5f, pitch, true, 1f, new Vector3(i % 10 - 5, 0, i), 1f, 200f), 0f);
        }
        var block = new float[480 * 2];
        for (var i = 0; i < 100; i++)
        {
            mixer.Mix(block); // warm-up
        }
        var blocks = seconds * 100;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < blocks; i++)
        {
            mixer.Mix(block);
        }
        var elapsed = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"voices                 {voices}");
        Console.WriteLine($"sound mixed (s)        {seconds}");
        Console.WriteLine($"time taken (ms)        {elapsed:0.0}");
        Console.WriteLine($"one core busy (%)      {elapsed / (seconds * 1000.0) * 100:0.00}");
        Console.WriteLine($"per 10 ms block (us)   {elapsed * 1000 / blocks:0.0}");
        return 0;
    }
}
