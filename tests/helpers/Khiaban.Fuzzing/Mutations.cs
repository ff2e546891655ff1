using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

namespace Khiaban.Fuzzing;

/// <summary>
/// The generators: damaged forms of a valid input, byte by byte or (for JSON) value by value. Each
/// case prints as its seed and edits, so a failure says what was done.
/// </summary>
public static class Mutations
{
    /// <summary>Bytes that break counts, texts and encodings.</summary>
    private static readonly byte[] OddBytes = [0x00, 0x01, 0x7F, 0x80, 0xBF, 0xC0, 0xC1, 0xED, 0xEF, 0xF4, 0xFE, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)':', (byte)','];

    /// <summary>Byte runs that are not valid UTF-8, or are odd in it: an overlong NUL, an encoded surrogate, a byte order mark.</summary>
    private static readonly byte[][] OddRuns =
    [
        [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0xE2, 0x80, 0xAE], [0xFF, 0xFE],
        [0x5C, 0x75, 0x44, 0x38, 0x30, 0x30], [0x22], [0x5C], [0x00, 0x00, 0x00, 0x00],
    ];

    private static readonly uint[] OddNumbers = [0, 1, 0x7F, 0x80, 0xFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFFE, 60000];

    public static readonly Gen<ByteEdit> ByteEdits = Gen.Frequency<ByteEdit>(
        (4, Gen.Select(Gen.UInt, Gen.Int[0, 7], (p, b) => (ByteEdit)new ByteEdit.Flip(p, b))),
        (2, Gen.Select(Gen.UInt, Gen.Byte, (p, v) => (ByteEdit)new ByteEdit.Set(p, v))),
        (2, Gen.Select(Gen.UInt, Gen.OneOf(OddBytes), (p, v) => (ByteEdit)new ByteEdit.Set(p, v))),
        (2, Gen.Select(Gen.UInt, Gen.Byte.Array[1, 8], (p, v) => (ByteEdit)new ByteEdit.Insert(p, v))),
        (2, Gen.Select(Gen.UInt, Gen.OneOf(OddRuns), (p, v) => (ByteEdit)new ByteEdit.Insert(p, v))),
        (2, Gen.Select(Gen.UInt, Gen.Int[1, 16], (p, n) => (ByteEdit)new ByteEdit.Delete(p, n))),
        (1, Gen.UInt.Select(p => (ByteEdit)new ByteEdit.Truncate(p))),
        (1, Gen.Select(Gen.UInt, Gen.Int[1, 64], Gen.UInt, (f, n, t) => (ByteEdit)new ByteEdit.Copy(f, n, t))),
        (2, Gen.Select(Gen.UInt, Gen.OneOf(OddNumbers), Gen.Bool, (p, v, b) => (ByteEdit)new ByteEdit.Number(p, v, b))));

    /// <summary>Values that are of the wrong type where they land, or no type holds.</summary>
    private static readonly string[] OddValues =
    [
        "null", "true", "false", "0", "-1", "\"\"", "\"text\"", "[]", "{}", "[null]", "[1,2,3]", "{\"x\":1}", "[[]]",
        "1e308", "-1e308", "1e309", "-1e309", "1e-400", "2147483648", "-2147483649", "4294967296", "9223372036854775808",
        "-9223372036854775809", "123456789012345678901234567890", "-0", "0.5", "1.0", "3.4028236e38", "1E+2",
        "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"1\"", "\"true\"", "\"2026-12-25T04:00:00\"", "\"9999-12-31T23:59:59.9999999+00:00\"",
        "\"-10675199.02:48:05.4775808\"", "\"00:00:00\"", "\"-00:00:01\"",
        "\"\\ud800\"", "\"\\udfff\\ud800\"", "\"\\u0000\"", "\"\u202e\u200f\u200c\"", "\"\ufeff\"", "\"\\uffff\"", "\"e\u0301\u0301\u0301\u0301\"",
        "\"\U0001F600\"", "\"\u06cc\u200c\u0643\u064a\"", "\"../../outside\"", "\"/\"", "\"\\\\\"", "\"a\\nb\\tc\"", "\"http://\"", "\"javascript:alert(1)\"",
        "\"http://127.0.0.1:1/x\"", "\"https://example.org/\\u0000\"",
    ];

    private static readonly string[] OddKeys = ["\"\"", "\"\\u0000\"", "\"\\ud800\"", "\"X\"", "\"type\"", "\"value\"", "\"Ads\"", "\"ads\""];

    private static readonly string[] TextUnits = ["x", "ش", "\\u0000", "\\\\", "\\ud83d\\ude00", "\u200c"];

    public static readonly Gen<JsonEdit> JsonEdits = Gen.Frequency<JsonEdit>(
        (6, Gen.Select(Gen.UInt, Gen.OneOf(OddValues), (t, raw) => new JsonEdit(t, JsonEditKind.Replace, raw, 0))),
        (1, Gen.Select(Gen.UInt, Gen.OneOf(10, 63, 64, 65, 1000, 100_000), (t, n) => new JsonEdit(t, JsonEditKind.NestArrays, "", n))),
        (1, Gen.Select(Gen.UInt, Gen.OneOf(10, 63, 64, 65, 1000, 50_000), (t, n) => new JsonEdit(t, JsonEditKind.NestObjects, "", n))),
        (1, Gen.Select(Gen.UInt, Gen.OneOf(TextUnits), Gen.OneOf(1000, 65_536, 1 << 20, 3 << 20), (t, u, n) => new JsonEdit(t, JsonEditKind.HugeText, u, n))),
        (3, Gen.UInt.Select(t => new JsonEdit(t, JsonEditKind.Drop, "", 0))),
        (2, Gen.Select(Gen.UInt, Gen.OneOf(OddValues), (t, raw) => new JsonEdit(t, JsonEditKind.DuplicateKey, raw, 0))),
        (1, Gen.Select(Gen.UInt, Gen.OneOf(OddKeys), (t, raw) => new JsonEdit(t, JsonEditKind.RenameKey, raw, 0))),
        (1, Gen.Select(Gen.UInt, Gen.OneOf(2, 3, 100, 10_000), (t, n) => new JsonEdit(t, JsonEditKind.Repeat, "", n))));

    /// <summary>Damaged forms of one of <paramref name="valid"/>: bytes flipped, set, put in, taken out, cut.</summary>
    public static Gen<FuzzInput> Bytes(string kind, params byte[][] valid) =>
        Gen.Select(Gen.Int[0, valid.Length - 1], ByteEdits.Array[1, 6], (i, edits) =>
        {
            var bytes = valid[i].ToList();
            foreach (var edit in edits)
            {
                edit.Apply(bytes);
            }
            return new FuzzInput(kind, [.. bytes], $"seed {i}; " + string.Join("; ", edits.Select(e => e.ToString())));
        });

    /// <summary>
    /// Damaged forms of a JSON document: values of the wrong type, numbers out of range, deep nesting,
    /// huge texts, missing and duplicate members, odd Unicode; some then get byte edits as well.
    /// </summary>
    public static Gen<FuzzInput> Json(string kind, string valid, Func<string, string>? wrap = null)
    {
        var document = JsonNode.Parse(valid);
        return Gen.Select(JsonEdits.Array[1, 4], Gen.Frequency((3, Gen.Const(Array.Empty<ByteEdit>())), (1, ByteEdits.Array[1, 3])), (edits, byteEdits) =>
        {
            var text = JsonMutator.Apply(document, edits);
            if (wrap is not null)
            {
                text = wrap(text);
            }
            var bytes = Encoding.UTF8.GetBytes(text).ToList();
            foreach (var edit in byteEdits)
            {
                edit.Apply(bytes);
            }
            return new FuzzInput(kind, [.. bytes], string.Join("; ", edits.Select(e => e.ToString()).Concat(byteEdits.Select(e => e.ToString()))));
        });
    }
}
