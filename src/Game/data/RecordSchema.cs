/*
 * Lays a record out as a count followed by name, tag and value for each field, and fills a fresh
 * record from that form. Writing goes from WriteNested through WriteFields to each field's codec;
 * reading goes from ReadNested through ReadFields, where Find picks the codec by the stored name.
 * The field list is built once and shared by both directions, and a depth handed down through the
 * calls bounds the nesting.
 */
using System.Text;

namespace Khiaban.Game.data;

/// <summary>
/// One record type that save files may hold: its stable name in the file, how to make an empty one,
/// and its fields (public, or marked [SerializeField]) in declaration order.
/// </summary>
internal sealed class RecordSchema
{
    /// <summary>
    /// Inclusive: depth 16 passes and 17 is refused, in writing and in reading alike.
    /// </summary>
    private const int MaxDepth = 16;

    private readonly Func<object> _create;
    private FieldCodec[]? _fields;

    internal RecordSchema(string name, Type type, Func<object> create)
    {
        this.name = name;
        utf8Name = Encoding.UTF8.GetBytes(name);
        this.type = type;
        _create = create;
    }

    internal string name { get; }

    internal byte[] utf8Name { get; }

    internal Type type { get; }

    // Built on first use, so that schemas can refer to each other in any order.
    internal FieldCodec[] fields => _fields ??= BuildFields();

    /// <summary>
    /// The reading side of the limit, also used when unknown values are skipped. It blames the file
    /// with a SaveFormatException, while WriteFields blames the object being saved.
    /// </summary>
    internal static void CheckDepth(int depth)
    {
        if (depth > MaxDepth)
        {
            throw new SaveFormatException($"records are nested deeper than {MaxDepth} levels");
        }
    }

    internal void WriteFields(SaveWriter w, object record, int depth)
    {
        // Without this stop a record that holds itself would recurse until the stack overflows,
        // which .NET cannot catch.
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException($"{name} records are nested deeper than {MaxDepth} levels (a record that holds itself?).");
        }
        var all = fields;
        w.VarUInt((uint)all.Length);
        foreach (var field in all)
        {
            w.Name(field.utf8Name);
            field.Write(w, record, depth);
        }
    }

    internal void WriteNested(SaveWriter w, object record, int depth)
    {
        // The type must match exactly: a subclass would lose its extra fields, and reading would
        // bring back the base type.
        if (record.GetType() != type)
        {
            throw new ArgumentException($"A {record.GetType().Name} cannot be saved where a {name} record goes.");
        }
        w.Name(utf8Name);
        WriteFields(w, record, depth);
    }

    internal object ReadFields(ref SaveReader r, int depth)
    {
        CheckDepth(depth);
        // A field the file does not mention keeps the value this new record starts with.
        var record = _create();
        var all = fields;
        // A field takes at least two bytes, the length of its name and its tag, so a false count
        // fails before the loop.
        var count = r.Count(2);
        for (var i = 0; i < count; i++)
        {
            var fieldName = r.Utf8();
            var found = r.Byte();
            var field = Find(fieldName, i);
            if (field is null)
            {
                // A field this build no longer has: step over it, the rest of the record still counts.
                ValueFormat.Skip(ref r, found, depth);
                continue;
            }
            // The tag decides how many bytes follow, so a mismatch must stop here, before the
            // codec takes them for something else.
            if (!field.Accepts(found))
            {
                throw new SaveFormatException($"{name}.{field.name} holds {SaveTag.Describe(found)}, the record needs {SaveTag.Describe(field.tag)}");
            }
            field.Read(ref r, found, record, depth);
        }
        return record;
    }

    internal object ReadNested(ref SaveReader r, int depth)
    {
        var stored = r.Utf8();
        if (!stored.SequenceEqual(utf8Name))
        {
            throw new SaveFormatException($"a nested record is a {Encoding.UTF8.GetString(stored)}, where a {name} belongs");
        }
        return ReadFields(ref r, depth);
    }

    /// <summary>
    /// The hint is the field's place in the file. When file and type agree on the order the first
    /// comparison hits; after a field was added, removed or moved, the full search still finds it
    /// by name, and null means the type has no such field.
    /// </summary>
    private FieldCodec? Find(ReadOnlySpan<byte> fieldName, int hint)
    {
        var all = fields;
        if (hint < all.Length && fieldName.SequenceEqual(all[hint].utf8Name))
        {
            return all[hint];
        }
        foreach (var field in all)
        {
            if (fieldName.SequenceEqual(field.utf8Name))
            {
                return field;
            }
        }
        return null;
    }

    private FieldCodec[] BuildFields() => [.. SerializedFields.Of(type).Select(f => FieldCodec.Create(type, f))];
}
