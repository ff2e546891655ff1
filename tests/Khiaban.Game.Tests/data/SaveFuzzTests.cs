/*
 * Makes thousands of broken saves from one valid record of each kind and feeds them as byte arrays
 * to the decoder and the mend. Cases yields them one at a time: cuts, random edits, deep nesting
 * and false lengths. Reseal gives many of them a matching length and checksum, so that they get
 * past the header and reach the parser. Load judges each case by its outcome, time and memory, and
 * the first bad one ends the test.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Khiaban.Engine;
using Khiaban.Game.data;
using Xunit.Abstractions;
using Random = System.Random;

namespace Khiaban.Game.Tests.data;

/// <summary>
/// Every damaged form of a small valid save, generated from a fixed seed, goes through the load path
/// (decode, then the mend the game applies): each must end in a record or the refusal the savers
/// document, within two seconds and 64 MiB.
/// </summary>
[Collection("Engine")]
public sealed class SaveFuzzTests(ITestOutputHelper output)
{
    private const long MaxBytesPerCase = 64L << 20;
    private static readonly TimeSpan MaxTimePerCase = TimeSpan.FromSeconds(2);

    public static TheoryData<string> RecordTypes => ["global record", "car record"];

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void No_damaged_or_crafted_file_escapes_the_refusal_path(string kind)
    {
        var valid = kind == "car record" ? Encode(Records.FullCar()) : Encode(Records.ChangedGlobal());
        var cases = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var logging = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        try
        {
            // The seed depends only on the kind, 10 × 7919 = 79,190 for the car record and 102,947
            // for the global one, so a failing case comes back on the next run.
            foreach (var bytes in Cases(valid, kind == "car record" ? "CarData" : "CGSubData", new Random(kind.Length * 7919)))
            {
                Load(bytes, kind);
                cases++;
            }
        }
        finally
        {
            Debug.WriteToConsole = logging;
        }
        output.WriteLine($"{kind}: {cases} cases in {clock.Elapsed.TotalSeconds:0.00} s");
        // The random edits alone yield 3,000, so a higher count shows that cuts or crafted cases
        // ran as well.
        Assert.True(cases > 3000, $"{cases} cases");
    }

    private static IEnumerable<byte[]> Cases(byte[] valid, string type, Random random)
    {
        // Cut at every length, as read and with the header made to match the cut.
        for (var length = 0; length < valid.Length; length++)
        {
            yield return valid[..length];
            if (length >= BinarySaver.HeaderSize)
            {
                // Reseal writes into the array it gets; the range makes a new one, so valid stays
                // as it was.
                yield return Reseal(valid[..length]);
            }
        }
        // Random edits: half keep the old checksum (the header check meets them), half get a new one (the parser does).
        for (var i = 0; i < 3000; i++)
        {
            var edited = Edit(valid, random);
            yield return i % 2 == 0 || edited.Length < BinarySaver.HeaderSize ? edited : Reseal(edited);
        }
        // Crafted nesting in a field this build does not know, and crafted lengths.
        foreach (var depth in new[] { 1, 2, 15, 16, 17, 18, 100, 10_000, 200_000 })
        {
            yield return HostileSaveFileTests.WithUnknownField(type, Nest([SaveTag.ArrayOf | SaveTag.Record, 1], depth));
            yield return HostileSaveFileTests.WithUnknownField(type, Nest([SaveTag.ArrayOf | SaveTag.Record, 1, SaveTag.Record, 0, 1, 0], depth));
            yield return HostileSaveFileTests.WithUnknownField(type, Nest([SaveTag.Record, 0, 1, 0], depth));
            yield return HostileSaveFileTests.WithUnknownField(type, Nest([SaveTag.ArrayOf | SaveTag.String, 1], depth));
        }
        // 127 and 16,383 are the largest values of one and two varint bytes; 65,536 is the array
        // limit and 65,537 the first count over it. The -1 stands for five bytes with all 35 bits
        // set, more than 32 bits can hold.
        foreach (var count in new[] { 0x7F, 0x3FFF, 65_536, 65_537, int.MaxValue, -1 })
        {
            var varint = count < 0 ? [0xFF, 0xFF, 0xFF, 0xFF, 0x7F] : HostileSaveFileTests.VarUInt(count);
            // Each value claims a number of elements and brings few or none. Taking the claim at
            // its word would cost dearly: int.MaxValue singles need about 8 GB, far over the 64
            // MiB a case may allocate.
            byte[][] values =
            [
                [SaveTag.String, .. varint],
                [SaveTag.Utf16, .. varint],
                [SaveTag.ArrayOf | SaveTag.Single, .. varint, 0, 0, 0, 0],
                [SaveTag.ArrayOf | SaveTag.Record, .. varint, SaveTag.Record],
                [SaveTag.Record, .. varint],
                [SaveTag.Record, 0, .. varint],
            ];
            foreach (var value in values)
            {
                yield return HostileSaveFileTests.WithUnknownField(type, value);
            }
            // The same lengths in place of each length the valid file holds: every byte below 0x80 may be one.
            var at = random.Next(BinarySaver.HeaderSize, valid.Length);
            yield return Reseal([.. valid[..at], .. varint, .. valid[(at + 1)..]]);
        }
        for (var at = BinarySaver.HeaderSize; at < valid.Length; at++)
        {
            if (valid[at] < 0x80)
            {
                // These three bytes read as 127 + 127 × 128 + 3 × 16,384 = 65,535, just within the
                // array limit, so as an array count the number passes and the missing data has to
                // be noticed.
                yield return Reseal([.. valid[..at], 0xFF, 0xFF, 0x03, .. valid[(at + 1)..]]);
            }
        }
    }

    private static byte[] Nest(byte[] level, int depth)
    {
        var bytes = new byte[(level.Length * depth) + 1];
        for (var i = 0; i < depth; i++)
        {
            level.CopyTo(bytes, i * level.Length);
        }
        return bytes;
    }

    private static byte[] Edit(byte[] source, Random random)
    {
        var bytes = source.ToList();
        // One to four edits, as the upper bound is exclusive. Removals may empty the list, and
        // then there is no index left to pick.
        for (var n = random.Next(1, 5); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    bytes.RemoveAt(at);
                    break;
                default:
                    // 0x7F is the largest varint of one byte; 0xFF says that another byte follows,
                    // so a length runs on into its neighbours.
                    bytes[at] = random.Next(2) == 0 ? (byte)0x7F : (byte)0xFF;
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// A case passes if it gives null, a record that can be mended, or one of the two refusals with
    /// the source name fuzz in its message.
    /// </summary>
    private static void Load(byte[] bytes, string kind)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            if (kind == "car record")
            {
                var factory = Records.FullCar();
                if (BinarySaver.Decode<CarData>(bytes, "fuzz") is { } car)
                {
                    CarRecords.Mend(car, factory, factory.Name);
                }
            }
            else if (BinarySaver.Decode<CGSubData>(bytes, "fuzz") is { } global)
            {
                SaveController.Mend(global, "fuzz");
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidCastException)
        {
            Assert.Contains("fuzz", e.Message);
        }
        catch (Exception e)
        {
            Assert.Fail($"{e.GetType().Name} escaped for {Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 96)))}: {e.Message}");
        }
        Assert.True(clock.Elapsed < MaxTimePerCase, $"a case took {clock.Elapsed.TotalSeconds:0.00} s");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(allocated < MaxBytesPerCase, $"a case allocated {allocated} bytes");
    }

    private static byte[] Encode(object record) => BinarySaver.Encode(record).written.ToArray();

    /// <summary>
    /// Writes the payload length at byte 8 and the payload's CRC-32 at byte 12, so the header
    /// agrees with the edited bytes. It changes the array it is given, which must hold at least
    /// HeaderSize bytes.
    /// </summary>
    private static byte[] Reseal(byte[] bytes)
    {
        var payload = bytes.AsSpan(BinarySaver.HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.HashToUInt32(payload));
        return bytes;
    }
}
