/*
 * Tests how records are written to and read from binary save files. Round trips cover full, sparse
 * and absent records, overwriting and appending. Other tests feed in wrong types, hand-damaged
 * files and random mutations, and expect refusals that name the file. The damage is made by
 * encoding a good record in memory, altering its bytes and, where the parser itself should meet
 * the fault, calling Reseal to make length and checksum agree again. Each test works in its own
 * temporary folder, which is also inspected for leftover files.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.data;

public sealed class BinarySaverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Cars => ["full", "null members", "empty arrays"];

    /// <summary>
    /// Builds a new record at every call, so the expected record is never the object that was
    /// written. The kind "full" matches no case and leaves the record as it came.
    /// </summary>
    private static CarData Car(string kind)
    {
        var car = Records.FullCar();
        switch (kind)
        {
            case "null members":
                car.BodyColor = null!;
                car.PlaquesText = null!;
                car.GearBox = null!;
                car.BoughtWheels = null!;
                break;
            case "empty arrays":
                car.EngineTorque = [];
                car.BoughtSpoilers = [];
                car.Name = "";
                break;
        }
        return car;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_record_comes_back_field_for_field(string kind)
    {
        var path = _folder.File("car");
        BinarySaver.WriteToBinaryFile(path, Car(kind), false);
        Records.AssertSame(Car(kind), BinarySaver.ReadFromBinaryFile<CarData>(path));
    }

    [Fact]
    public void The_global_record_comes_back_with_its_stored_texts_and_an_absent_record_stays_absent()
    {
        var path = _folder.File("global");
        BinarySaver.WriteToBinaryFile(path, Records.ChangedGlobal(), false);
        Records.AssertSame(Records.ChangedGlobal(), BinarySaver.ReadFromBinaryFile<CGSubData>(path));

        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // it from. The file still exists afterwards: absence is stored as a record of its own.
        BinarySaver.WriteToBinaryFile<CGSubData?>(path, null, false);
        Assert.Null(BinarySaver.ReadFromBinaryFile<CGSubData>(path));
    }

    [Fact]
    public void Saving_twice_leaves_only_the_second_record_and_appending_keeps_the_first_one_first()
    {
        var path = _folder.File("twice");
        BinarySaver.WriteToBinaryFile(path, Records.FullCar(), false);
        var second = new CGSubData { Money = 1 };
        BinarySaver.WriteToBinaryFile(path, second, false);
        Assert.Equal(1, BinarySaver.ReadFromBinaryFile<CGSubData>(path).Money);
        // The length of a file with one record. The appended record differs only in Money, so the
        // file must become exactly twice as long.
        var single = new FileInfo(path).Length;

        BinarySaver.WriteToBinaryFile(path, new CGSubData { Money = 2 }, true);
        Assert.Equal(2 * single, new FileInfo(path).Length);
        // Reading stops after the first record, so the appended one with Money = 2 does not show.
        Assert.Equal(1, BinarySaver.ReadFromBinaryFile<CGSubData>(path).Money);
    }

    [Fact]
    public void A_record_of_another_type_is_an_invalid_conversion_and_the_file_stays_writable()
    {
        var path = _folder.File("Test Car");
        BinarySaver.WriteToBinaryFile(path, Records.FullCar(), false);

        // A sound file of the wrong type gives InvalidCastException, while a damaged one gives
        // InvalidDataException; callers have to expect both.
        var error = Assert.Throws<InvalidCastException>(() => BinarySaver.ReadFromBinaryFile<CGSubData>(path));
        Assert.Contains(path, error.Message);
        Assert.Contains("CarData", error.Message);
        TempFolder.AssertClosed(path);

        // Overwriting works only if the refused read has let go of the file, and the new record
        // may be of another type than the old.
        BinarySaver.WriteToBinaryFile(path, new CGSubData { Score = 7 }, false);
        Assert.Equal(7, BinarySaver.ReadFromBinaryFile<CGSubData>(path).Score);
        // Asking for object accepts whichever record type the file holds; the mutation test relies
        // on this.
        Assert.IsType<CarData>(BinarySaver.ReadFromBinaryFile<object>(WriteCar(_folder.File("other"))));
    }

    [Fact]
    public void Missing_files_and_non_record_types_fail_without_making_a_file()
    {
        var path = _folder.File("nothing");
        Assert.False(BinarySaver.Exist(path));
        Assert.Throws<FileNotFoundException>(() => BinarySaver.ReadFromBinaryFile<CGSubData>(path));
        Assert.Throws<ArgumentException>(() => BinarySaver.WriteToBinaryFile(path, new Uri("http://example.org"), false));
        // Covers both failures above: neither the read nor the refused write may leave a file, not
        // even a temporary one.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.path));
    }

    /// <summary>
    /// Each kind must match a case in BadFile, which builds the bytes; only the last one is served
    /// by its default branch. A new kind without a case would silently get the trailing-bytes file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "is empty" },
        { "short", "too short" },
        { "random bytes", "not a save file of this game" },
        { "truncated", "is truncated" },
        { "flipped byte", "checksum does not match" },
        { "newer format", "format version 9" },
        { "unknown type", "unknown type \"Uri\"" },
        { "field of the wrong type", "CGSubData.Money holds string, the record needs int" },
        { "trailing bytes inside the record", "3 bytes follow the record" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_message_naming_the_file_and_the_fault(string kind, string expected)
    {
        var path = _folder.File(kind);
        File.WriteAllBytes(path, BadFile(kind));

        var error = Assert.Throws<InvalidDataException>(() => BinarySaver.ReadFromBinaryFile<CGSubData>(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(expected, error.Message);
        TempFolder.AssertClosed(path);
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_as_it_was()
    {
        var path = _folder.File("GlobalData");
        BinarySaver.WriteToBinaryFile(path, new CGSubData { Money = 42 }, false);
        // Raw bytes are kept because they would also show a rewrite that still reads back as the
        // same record.
        var before = File.ReadAllBytes(path);

        // A text no save file holds is refused before the file is touched.
        Assert.Throws<ArgumentException>(() => BinarySaver.WriteToBinaryFile(path, new CGSubData { Money = 1, PlayerCarTag = new string('x', 5000) }, false));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(42, BinarySaver.ReadFromBinaryFile<CGSubData>(path).Money);
        // The record is the only file left, so the refused save has left no temporary file beside
        // it.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_folder.path).Select(Path.GetFileName));
        Assert.Throws<DirectoryNotFoundException>(() => BinarySaver.WriteToBinaryFile(_folder.File("gone/file"), new CGSubData(), false));
    }

    [Fact]
    public void Only_temporary_files_no_writer_will_rename_are_cleaned_up()
    {
        var path = _folder.File("GlobalData");
        BinarySaver.WriteToBinaryFile(path, new CGSubData { Money = 5 }, false);
        var gone = path + SaveFile.TempSuffix + "-0-1"; // no process 0 writes files
        // The first number is a process id, as the next line shows. This file and the legacy one
        // without numbers are given a write time one hour back below, while the live one is new
        // and names this very process.
        var old = path + SaveFile.TempSuffix + "-1-1";
        var live = path + SaveFile.TempSuffix + $"-{Environment.ProcessId}-999";
        var legacy = path + SaveFile.TempSuffix;
        foreach (var temp in new[] { gone, old, live, legacy })
        {
            File.WriteAllBytes(temp, [1, 2, 3]);
        }
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(legacy, DateTime.UtcNow.AddHours(-1));

        // The read itself does the cleaning: all four temporary files exist before it, and only
        // the live one after it.
        Assert.Equal(5, BinarySaver.ReadFromBinaryFile<CGSubData>(path).Money);
        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(
            new[] { Path.GetFileName(path), Path.GetFileName(live) }.Order(),
            Directory.GetFiles(_folder.path).Select(Path.GetFileName).Order());

        BinarySaver.WriteToBinaryFile(path, new CGSubData { Money = 6 }, false);
        Assert.Equal(6, BinarySaver.ReadFromBinaryFile<CGSubData>(path).Money);
        // A save must spare the live file as well, since another write in this process could still
        // be about to rename it.
        Assert.True(File.Exists(live));
    }

    // Every mutation must end in a clean refusal (or, rarely, a record), never another kind of exception.
    [Fact]
    public void Hundreds_of_mutated_files_of_both_record_types_are_refused_cleanly()
    {
        // A fixed seed makes the same 600 files in every run, so a failure can be repeated.
        var random = new Random(1234);
        var sources = new[] { Encode(Records.FullCar()), Encode(Records.ChangedGlobal()), Encode(new CGSubData()), Encode(Car("null members")) };
        var path = _folder.File("fuzz");
        var refused = 0;
        for (var i = 0; i < 600; i++)
        {
            // With four sources, odd i picks the second or the fourth, so the resealed cases are
            // those of the changed global record and the car with null members. Adding a source
            // changes this pairing.
            var bytes = Mutate(sources[i % sources.Length], random);
            // Half of them get a fresh checksum, so that the parser itself meets the damage.
            if (i % 2 == 1 && bytes.Length >= BinarySaver.HeaderSize)
            {
                Reseal(bytes);
            }
            File.WriteAllBytes(path, bytes);
            try
            {
                _ = BinarySaver.ReadFromBinaryFile<object>(path);
            }
            catch (Exception e) when (e is InvalidDataException or InvalidCastException)
            {
                // Other exception types pass the filter and fail the test. A mutation that still
                // reads as a record is let through without being counted.
                Assert.Contains(path, e.Message);
                refused++;
            }
            File.Delete(path);
        }
        // Leaves room for up to 149 files that still read, such as a resealed one in which only a
        // number's value changed.
        Assert.True(refused > 450, $"only {refused} of 600 mutated files were refused");
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        // Works on a copy, because the same source serves every fourth case.
        var bytes = source.ToArray();
        switch (random.Next(4))
        {
            case 0:
                // Shifting 1 by 0 to 7 flips a single bit, so the byte is sure to change.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                // The upper bound is exclusive, so at least one byte is lost and the result may be
                // empty.
                return bytes[..random.Next(bytes.Length)];
            case 2:
                var at = random.Next(bytes.Length);
                // Inserts one to eight bytes and keeps all the old ones, which shifts everything
                // after the gap.
                var insert = new byte[random.Next(1, 9)];
                random.NextBytes(insert);
                return [.. bytes[..at], .. insert, .. bytes[at..]];
            default:
                var start = random.Next(BinarySaver.HeaderSize, bytes.Length);
                // Overwrites one to five payload bytes and leaves the header alone. The bound is
                // drawn anew on each pass, so short runs are likelier than long ones; Math.Min
                // stops the run at the end of the file.
                for (var k = start; k < Math.Min(bytes.Length, start + random.Next(1, 6)); k++)
                {
                    bytes[k] = (byte)random.Next(256);
                }
                return bytes;
        }
    }

    private string WriteCar(string path)
    {
        BinarySaver.WriteToBinaryFile(path, Records.FullCar(), false);
        return path;
    }

    private static byte[] Encode(object? record) => BinarySaver.Encode(record).written.ToArray();

    /// <summary>Sets length and checksum to match whatever the payload now is.</summary>
    private static byte[] Reseal(byte[] bytes)
    {
        // The checksum covers only what follows the header. Both numbers are little-endian, the
        // length at offset 8 and the checksum at 12. The array is changed in place and returned
        // for use in an expression; it must hold at least a whole header.
        var payload = bytes.AsSpan(BinarySaver.HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.HashToUInt32(payload));
        return bytes;
    }

    private static byte[] BadFile(string kind)
    {
        // Starts from a valid file, so that most kinds carry a single fault and meet the one check
        // they are meant for.
        var good = Encode(new CGSubData());
        switch (kind)
        {
            case "empty":
                return [];
            case "short":
                // Ten bytes end inside the header, before the checksum at offset 12.
                return good[..10];
            case "random bytes":
                var noise = new byte[300];
                new Random(7).NextBytes(noise);
                return noise;
            case "truncated":
                // The header still states the full payload length, which is five bytes more than
                // the file now has.
                return good[..(good.Length - 5)];
            case "flipped byte":
                // Not resealed on purpose: the length still fits, so only the checksum can tell.
                good[^3] ^= 0x10;
                return good;
            case "newer format":
                // The version byte lies in the header, outside the checksum, so nothing needs
                // resealing.
                good[4] = 9;
                return good;
            case "unknown type":
                // The payload starts with the length and text of the type name; the 0 after it
                // gives no fields. Resealing lets the reader get as far as the name.
                return Reseal([.. good[..BinarySaver.HeaderSize], 3, .. "Uri"u8, 0]);
            case "field of the wrong type":
                // One field, "Money", holding a string.
                return Reseal([.. good[..BinarySaver.HeaderSize], 9, .. "CGSubData"u8, 1, 5, .. "Money"u8, 6, 2, .. "hi"u8]);
            default:
                // Length and checksum are made to include the three extra bytes, so only the
                // record parser can notice them.
                return Reseal([.. good, 1, 2, 3]);
        }
    }
}
