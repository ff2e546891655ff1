using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Khiaban.Game.data;

namespace Khiaban.Fuzzing;

/// <summary>Save files made by hand: a header in front of any payload, fields this build does not know, lengths of any size.</summary>
public static class SaveBytes
{
    /// <summary>Header (magic, version 1, length, checksum) in front of a payload.</summary>
    public static byte[] Seal(byte[] payload)
    {
        var file = new byte[BinarySaver.HeaderSize + payload.Length];
        "KHSV"u8.CopyTo(file);
        file[4] = 1;
        payload.CopyTo(file.AsSpan(BinarySaver.HeaderSize));
        return Reseal(file);
    }

    /// <summary>The header's length and checksum made to match the payload, so the parser, not the header check, meets an edit.</summary>
    public static byte[] Reseal(byte[] file)
    {
        var payload = file.AsSpan(BinarySaver.HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), Crc32.HashToUInt32(payload));
        return file;
    }

    /// <summary>A file holding one record named <paramref name="type"/> with one field this build does not know, holding <paramref name="value"/>.</summary>
    public static byte[] WithUnknownField(string type, byte[] value)
    {
        var payload = new List<byte>();
        void Name(string text)
        {
            payload.Add((byte)Encoding.UTF8.GetByteCount(text));
            payload.AddRange(Encoding.UTF8.GetBytes(text));
        }
        Name(type);
        payload.Add(1);
        Name("Extra");
        payload.AddRange(value);
        return Seal([.. payload]);
    }

    public static byte[] VarUInt(int value)
    {
        var bytes = new List<byte>();
        var v = (uint)value;
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return [.. bytes];
    }

    /// <summary>Hostile nesting and lengths in a field of a <paramref name="type"/> record, and a length put in place of each byte of <paramref name="valid"/> that may be one.</summary>
    public static List<(string what, byte[] bytes)> Crafted(string type, byte[] valid)
    {
        var cases = new List<(string, byte[])>();
        foreach (var depth in new[] { 1, 2, 15, 16, 17, 18, 100, 10_000, 200_000 })
        {
            cases.Add(($"arrays of records nested {depth} deep", WithUnknownField(type, Nest([SaveTag.ArrayOf | SaveTag.Record, 1], depth))));
            cases.Add(($"arrays of records with a field nested {depth} deep", WithUnknownField(type, Nest([SaveTag.ArrayOf | SaveTag.Record, 1, SaveTag.Record, 0, 1, 0], depth))));
            cases.Add(($"records nested {depth} deep", WithUnknownField(type, Nest([SaveTag.Record, 0, 1, 0], depth))));
            cases.Add(($"arrays of texts nested {depth} deep", WithUnknownField(type, Nest([SaveTag.ArrayOf | SaveTag.String, 1], depth))));
        }
        foreach (var count in new[] { 0x7F, 0x3FFF, 65_536, 65_537, int.MaxValue, -1 })
        {
            var varint = count < 0 ? [0xFF, 0xFF, 0xFF, 0xFF, 0x7F] : VarUInt(count);
            cases.Add(($"a text of {count} bytes", WithUnknownField(type, [SaveTag.String, .. varint])));
            cases.Add(($"a UTF-16 text of {count} units", WithUnknownField(type, [SaveTag.Utf16, .. varint])));
            cases.Add(($"{count} floats", WithUnknownField(type, [SaveTag.ArrayOf | SaveTag.Single, .. varint, 0, 0, 0, 0])));
            cases.Add(($"{count} records", WithUnknownField(type, [SaveTag.ArrayOf | SaveTag.Record, .. varint, SaveTag.Record])));
            cases.Add(($"a record of {count} fields", WithUnknownField(type, [SaveTag.Record, .. varint])));
            cases.Add(($"a record named by {count} bytes", WithUnknownField(type, [SaveTag.Record, 0, .. varint])));
            var at = BinarySaver.HeaderSize + (int)((uint)count % (uint)(valid.Length - BinarySaver.HeaderSize));
            cases.Add(($"{count} in place of byte {at}", Reseal([.. valid[..at], .. varint, .. valid[(at + 1)..]])));
        }
        // A large length in place of each length the valid file holds: every byte below 0x80 may be one.
        for (var at = BinarySaver.HeaderSize; at < valid.Length; at++)
        {
            if (valid[at] < 0x80)
            {
                cases.Add(($"65535 in place of byte {at}", Reseal([.. valid[..at], 0xFF, 0xFF, 0x03, .. valid[(at + 1)..]])));
            }
        }
        for (var length = 0; length < valid.Length; length++)
        {
            cases.Add(($"cut at {length}", valid[..length]));
            if (length >= BinarySaver.HeaderSize)
            {
                cases.Add(($"cut at {length}, header matching", Reseal(valid[..length])));
            }
        }
        return cases;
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
}
