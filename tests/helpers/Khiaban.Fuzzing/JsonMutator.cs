/*
 * Turns a parsed JSON document and a list of edits into text. Apply counts the document's values,
 * maps each edit to a value number and lets a Writer walk the tree once, appending to one
 * StringBuilder. Values are numbered from 0 at the root, parents before children, and the Writer's
 * _index must advance exactly as Count does, even over values it leaves out, or later edits land
 * on the wrong value. Value handles edits that change the value itself; Plain handles those that
 * need the enclosing object or array.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Khiaban.Fuzzing;

/// <summary>
/// Writes a JSON document again with edits on chosen values. The document is written by hand, not
/// by a serializer, so the edits can make what a serializer never would: duplicate keys, lone
/// surrogates, numbers no type holds, nesting past any limit.
/// </summary>
public static class JsonMutator
{
    /// <summary>
    /// 4,194,304 characters, the rough limit on what one Repeat edit may write.
    /// </summary>
    private const int MaxRepeated = 4 << 20;

    public static string Apply(JsonNode? document, IReadOnlyList<JsonEdit> edits)
    {
        // At least 1, even for a null document, so the modulo below cannot divide by zero.
        var count = Count(document);
        var byTarget = new Dictionary<int, JsonEdit>();
        foreach (var edit in edits)
        {
            // With 3 values, Target 7 lands on number 1. When two edits land on the same value,
            // the later one replaces the earlier.
            byTarget[(int)(edit.Target % (uint)count)] = edit;
        }
        var writer = new Writer(byTarget);
        writer.Value(document);
        return writer.text.ToString();
    }

    /// <summary>
    /// Counts the node and everything under it; a JSON null is a value too. {"a":[1,2]} gives 4:
    /// the object, the array and two numbers.
    /// </summary>
    private static int Count(JsonNode? node) => 1 + node switch
    {
        JsonObject o => o.Sum(p => Count(p.Value)),
        JsonArray a => a.Sum(Count),
        _ => 0,
    };

    private sealed class Writer(Dictionary<int, JsonEdit> edits)
    {
        /// <summary>
        /// Number of the next value to be visited.
        /// </summary>
        private int _index;

        public StringBuilder text { get; } = new();

        public void Value(JsonNode? node)
        {
            var edit = edits.GetValueOrDefault(_index++);
            switch (edit?.Kind)
            {
                case JsonEditKind.Replace:
                    // Appended as it stands, without quoting or checks, so Raw must already be
                    // JSON source, or deliberately broken source.
                    text.Append(edit.Raw);
                    Skip(node);
                    return;
                case JsonEditKind.HugeText:
                    // Raw is the unit repeated: a letter, a Persian letter, an escape.
                    var unit = edit.Raw.Length > 0 ? edit.Raw : "x";
                    text.Append('"').Insert(text.Length, unit, Math.Max(1, edit.Size / unit.Length)).Append('"');
                    Skip(node);
                    return;
                case JsonEditKind.NestArrays:
                    text.Append('[', edit.Size);
                    // Plain, not Value: this value's number is already used, and edits on its
                    // children still apply.
                    Plain(node);
                    text.Append(']', edit.Size);
                    return;
                case JsonEditKind.NestObjects:
                    for (var i = 0; i < edit.Size; i++)
                    {
                        text.Append("{\"a\":");
                    }
                    Plain(node);
                    text.Append('}', edit.Size);
                    return;
                // Also reached by kinds that have no meaning in this place, such as Drop on the
                // root or Repeat on an object's member; the value is then written unchanged.
                default:
                    Plain(node);
                    return;
            }
        }

        /// <summary>
        /// Expects _index to be past this node already, so its first child has the current number.
        /// </summary>
        private void Plain(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    text.Append('{');
                    var first = true;
                    foreach (var (key, value) in o)
                    {
                        // Looks at the member's number without taking it; each case below advances
                        // _index itself, or leaves that to Value.
                        var edit = edits.GetValueOrDefault(_index);
                        switch (edit?.Kind)
                        {
                            case JsonEditKind.Drop:
                                _index++;
                                Skip(value);
                                continue;
                            case JsonEditKind.RenameKey:
                                _index++;
                                Member(ref first, edit.Raw, () => Plain(value));
                                continue;
                            case JsonEditKind.DuplicateKey:
                                _index++;
                                Member(ref first, JsonSerializer.Serialize(key), () => Plain(value));
                                // The second copy is Raw alone, so the original's children are
                                // walked, and numbered, once.
                                Member(ref first, JsonSerializer.Serialize(key), () => text.Append(edit.Raw));
                                continue;
                            default:
                                Member(ref first, JsonSerializer.Serialize(key), () => Value(value));
                                continue;
                        }
                    }
                    text.Append('}');
                    return;
                case JsonArray a:
                    text.Append('[');
                    var firstElement = true;
                    foreach (var element in a)
                    {
                        var edit = edits.GetValueOrDefault(_index);
                        // Tested before the comma is written, so a dropped element leaves no stray
                        // comma.
                        if (edit?.Kind == JsonEditKind.Drop)
                        {
                            _index++;
                            Skip(element);
                            continue;
                        }
                        if (!firstElement)
                        {
                            text.Append(',');
                        }
                        firstElement = false;
                        if (edit?.Kind != JsonEditKind.Repeat)
                        {
                            Value(element);
                            continue;
                        }
                        _index++;
                        var start = text.Length;
                        // Written once with its inner edits applied, then copied as text; walking
                        // it again would advance _index too far.
                        Plain(element);
                        var piece = text.ToString(start, text.Length - start);
                        // Repeats of repeats would grow without end; a few MiB is as large as the readers let in.
                        var times = Math.Min(edit.Size, Math.Max(1, MaxRepeated / Math.Max(1, piece.Length)));
                        // Starts at 1 because one copy is already there. A piece of 1,000
                        // characters with Size 10,000 comes 4,194 times; one longer than the limit
                        // comes once.
                        for (var i = 1; i < times; i++)
                        {
                            text.Append(',').Append(piece);
                        }
                    }
                    text.Append(']');
                    return;
                case null:
                    text.Append("null");
                    return;
                default:
                    text.Append(node.ToJsonString());
                    return;
            }
        }

        /// <summary>
        /// The key must already be quoted JSON. The comma depends on whether a member was written
        /// before, not on position, so dropping the first member is harmless.
        /// </summary>
        private void Member(ref bool first, string key, Action value)
        {
            if (!first)
            {
                text.Append(',');
            }
            first = false;
            text.Append(key).Append(':');
            value();
        }

        // Values under a replaced or dropped one keep their numbers, so the other edits land where they were drawn.
        private void Skip(JsonNode? node) => _index += Count(node) - 1;
    }
}
