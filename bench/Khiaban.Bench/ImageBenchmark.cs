/*
 * Times PNG encoding and decoding of a generated texture, then the cost of a random draw in
 * nanoseconds, and prints both to the console. Run seeds the generator, paints the pixels, takes
 * ten encode and decode samples that Median reduces to one figure each, and finishes with three
 * draw loops. A failed decode ends the run early with exit code 1.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Random = Khiaban.Engine.Random;

namespace Khiaban.Bench;

/// <summary>Texture files and random numbers as content generation uses them: PNG encode/decode of a body texture, draws per second.</summary>
internal static class ImageBenchmark
{
    public static int Run(string[] args)
    {
        // Anything missing, unparsable or outside 1 to MaxSize falls back to 1024.
        var size = args.Length > 0 && int.TryParse(args[0], out var n) && n is > 0 and <= Texture2D.MaxSize ? n : 1024;
        Random.InitState(1);
        var texture = new Texture2D(size, size);
        var pixels = texture.GetRawPixels();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Smooth stripes with grain: compresses like a painted body texture, not like noise.
            var x = i / 4 % size;
            // x stays below size, so at 1024 red climbs from 0 to 254, while blue mirrors it down
            // to 1; column 512 gives 127 and 128.
            pixels[i] = (byte)(x * 255 / size);
            pixels[i + 1] = (byte)(128 + Random.Range(-8, 8));
            pixels[i + 2] = (byte)(255 - (x * 255 / size));
            pixels[i + 3] = 255;
        }

        // Encoded once untimed, so first-call costs stay out of the encode samples.
        var png = texture.EncodeToPNG();
        var encode = new List<double>();
        var decode = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            var start = Stopwatch.GetTimestamp();
            png = texture.EncodeToPNG();
            encode.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            if (!Texture2D.TryDecode(png, out _, out var error))
            {
                Console.WriteLine("decode failed: " + error);
                return 1;
            }
            decode.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"texture {size}x{size}, PNG {png.Length / 1024.0:0} KiB");
        Console.WriteLine($"  encode PNG median {Median(encode):0.0} ms, decode PNG median {Median(decode):0.0} ms");

        const int draws = 10_000_000;
        // Gathers each draw and is printed at the end, so the loops have a result that is used.
        var sink = 0f;
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < draws; i++)
        {
            sink += Random.value;
        }
        var valueNs = Stopwatch.GetElapsedTime(begin).TotalNanoseconds / draws;
        begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < draws; i++)
        {
            sink += Random.Range(0, 37);
        }
        var rangeNs = Stopwatch.GetElapsedTime(begin).TotalNanoseconds / draws;
        begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < draws; i++)
        {
            sink += Random.onUnitSphere.X;
        }
        var sphereNs = Stopwatch.GetElapsedTime(begin).TotalNanoseconds / draws;
        Console.WriteLine($"random: value {valueNs:0.0} ns, Range(int) {rangeNs:0.0} ns, onUnitSphere {sphereNs:0.0} ns (checksum {sink:0})");
        return 0;
    }

    private static double Median(List<double> samples)
    {
        samples.Sort();
        // Sorting reorders the caller's list. Ten samples give index 5, the upper of the two
        // middle values; an empty list would throw.
        return samples[samples.Count / 2];
    }
}
