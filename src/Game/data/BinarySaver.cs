using System.Buffers.Binary;
using System.IO.Hashing;
using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Saves one record per file in the game's own binary form: a header (magic, format version,
/// length, CRC-32), the record's type name, then every field by name and type. Only the record
/// types the game knows can be read back, and a damaged, truncated or foreign file is refused
/// with an error that names the file. The file is closed on every path.
/// </summary>
public class BinarySaver : Behaviour
{
    internal const ushort FormatVersion = 1;
    internal const int HeaderSize = 16;

    /// <summary>A record is a few hundred bytes; a file many times that is not one of ours.</summary>
    internal const long MaxFileSize = 1 << 20;

    [ThreadStatic]
    private static SaveWriter? _writer;

    private static ReadOnlySpan<byte> Magic => "KHSV"u8;

    /// <summary>Replaces the file with the record (or, with <paramref name="append"/>, adds it after the existing content).</summary>
    public static void WriteToBinaryFile<T>(string filePath, T objectToWrite, bool append = false)
    {
        var writer = Encode(objectToWrite);
        SaveFile.Write(filePath, writer.written, append);
    }

    /// <summary>The first record in the file. A record of another type than <typeparamref name="T"/> is an <see cref="InvalidCastException"/>.</summary>
    public static T ReadFromBinaryFile<T>(string filePath) => Decode<T>(SaveFile.ReadAll(filePath, MaxFileSize), filePath);

    public static bool Exist(string path) => File.Exists(path);

    /// <summary>The record's bytes in a buffer that the next call reuses.</summary>
    internal static SaveWriter Encode(object? record)
    {
        var w = _writer ??= new SaveWriter();
        w.Reset();
        w.Reserve(HeaderSize);
        if (record is not null)
        {
            var schema = SaveRecords.ForType(record.GetType())
                ?? throw new ArgumentException($"{record.GetType().Name} is not a record type that save files hold.", nameof(record));
            w.Name(schema.utf8Name);
            schema.WriteFields(w, record, 0);
        }
        else
        {
            w.VarUInt(0); // an empty type name: the stored record is absent
        }
        var header = w.WrittenSpan(0, HeaderSize);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        var payload = w.written[HeaderSize..];
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], Crc32.HashToUInt32(payload));
        return w;
    }

    internal static T Decode<T>(ReadOnlySpan<byte> data, string source)
    {
        if (data.Length == 0)
        {
            throw Damaged(source, "is empty");
        }
        if (data.Length < HeaderSize)
        {
            throw Damaged(source, $"is too short to be a save file ({data.Length} bytes)");
        }
        if (!data[..4].SequenceEqual(Magic))
        {
            throw Damaged(source, "is not a save file of this game");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version == 0 || version > FormatVersion)
        {
            throw Damaged(source, $"has save format version {version}; this build reads version {FormatVersion}");
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(data[6..]) != 0)
        {
            throw Damaged(source, "is damaged: its header's reserved bytes are not zero");
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        if (length > data.Length - HeaderSize)
        {
            throw Damaged(source, $"is truncated: its record takes {length} bytes, only {data.Length - HeaderSize} are there");
        }
        // Whatever follows the first record (an appended one) is not read.
        var payload = data.Slice(HeaderSize, (int)length);
        if (Crc32.HashToUInt32(payload) != BinaryPrimitives.ReadUInt32LittleEndian(data[12..]))
        {
            throw Damaged(source, "is damaged: its checksum does not match its content");
        }
        var r = new SaveReader(payload);
        try
        {
            var typeName = r.Utf8();
            if (typeName.IsEmpty)
            {
                if (default(T) is not null)
                {
                    throw new InvalidCastException($"Save file {source} holds no record, which is not a {typeof(T).Name}.");
                }
                return default!;
            }
            var schema = SaveRecords.ForName(typeName)
                ?? throw Damaged(source, $"holds a record of the unknown type \"{SaveRecords.Describe(typeName)}\"");
            if (!typeof(T).IsAssignableFrom(schema.type))
            {
                throw new InvalidCastException($"Save file {source} holds a {schema.name} record, not a {typeof(T).Name}.");
            }
            var record = schema.ReadFields(ref r, 0);
            if (!r.atEnd)
            {
                throw new SaveFormatException($"{r.remaining} bytes follow the record");
            }
            return (T)record;
        }
        catch (SaveFormatException e)
        {
            throw Damaged(source, "is damaged: " + e.Message);
        }
    }

    private static InvalidDataException Damaged(string source, string what) => new($"Save file {source} {what}.");
}
