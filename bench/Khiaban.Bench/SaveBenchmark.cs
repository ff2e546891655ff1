/*
 * Compares two ways of serialising the same two records, then times the binary form through a real
 * file. Run prepares the records and hands Row a pair of delegates per combination: one does a
 * full encode and decode, the other reports the encoded size. Row warms the code up, measures it
 * and prints one table line, so the four lines are directly comparable. The disk part runs last,
 * in its own temp folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Khiaban.Game.content;
using Khiaban.Game.data;

namespace Khiaban.Bench;

/// <summary>Write+read of the global record and a full car record: our binary form against System.Text.Json on the same records.</summary>
public static class SaveBenchmark
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so without this option any record data held
    /// in fields would be missing from the JSON bytes and flatter its figures.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static int Run(string[] args)
    {
        var iterations = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200_000;
        var global = new CGSubData { Money = 123456, Score = 789, ChosenCar = 3, PlayerCarTag = "PlayerBody" };
        var car = CarCatalogue.CreateCars()[^1].CarData;
        car.PlaquesText = "۶۸ ط ۹۱۲ ایران ۳۳";

        Console.WriteLine($"in memory, {iterations} write+read round trips each (mean per round trip):");
        Console.WriteLine($"  {"record",-10} {"form",-8} {"ns",8} {"bytes",7} {"alloc B",8}");
        // Encode returns both the written bytes and their length; the first delegate decodes the
        // bytes, the second only reads the length.
        Row("CGSubData", "binary", iterations, () => BinarySaver.Decode<CGSubData>(BinarySaver.Encode(global).written, "bench"), () => BinarySaver.Encode(global).length);
        Row("CGSubData", "json", iterations, () => JsonSerializer.Deserialize<CGSubData>(JsonSerializer.SerializeToUtf8Bytes(global, Json), Json), () => JsonSerializer.SerializeToUtf8Bytes(global, Json).Length);
        Row("CarData", "binary", iterations, () => BinarySaver.Decode<CarData>(BinarySaver.Encode(car).written, "bench"), () => BinarySaver.Encode(car).length);
        Row("CarData", "json", iterations, () => JsonSerializer.Deserialize<CarData>(JsonSerializer.SerializeToUtf8Bytes(car, Json), Json), () => JsonSerializer.SerializeToUtf8Bytes(car, Json).Length);

        // On disk the flushes dominate; shown so the cost of a crash-safe save is on record.
        var folder = Path.Combine(Path.GetTempPath(), "khiaban-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "Toofan");
            const int fileRounds = 200;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < fileRounds; i++)
            {
                BinarySaver.WriteToBinaryFile(path, car, false);
                _ = BinarySaver.ReadFromBinaryFile<CarData>(path);
            }
            // The clock spans both halves of the loop, so the figure is write plus read, averaged
            // over 200 rounds.
            Console.WriteLine($"on disk, CarData binary, crash-safe write + read: {clock.Elapsed.TotalMicroseconds / fileRounds:F0} µs per round trip ({fileRounds} rounds)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static void Row(string record, string form, int iterations, Func<object?> roundTrip, Func<int> size)
    {
        // Long enough for the tiered JIT to reach its optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            roundTrip();
        }
        // Read after the warm-up so its allocations are left out. The counter covers this thread
        // only.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
        {
            roundTrip();
        }
        var ns = clock.Elapsed.TotalNanoseconds / iterations;
        // Whole-number division drops the fraction: 100,000,100 bytes over 200,000 iterations
        // prints as 500.
        var perCall = (GC.GetAllocatedBytesForCurrentThread() - allocated) / iterations;
        Console.WriteLine($"  {record,-10} {form,-8} {ns,8:F0} {size(),7} {perCall,8}");
    }
}
