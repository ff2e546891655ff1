using System.Text;

namespace Khiaban.Game.data;

/// <summary>
/// The record types a binary save file may hold, by the name written in the file. Reading looks a
/// name up here and nowhere else, so a file can never make the game build a type of its choosing.
/// </summary>
internal static class SaveRecords
{
    private static readonly RecordSchema[] Known =
    [
        new("CGSubData", typeof(CGSubData), static () => new CGSubData()),
        new("CarData", typeof(CarData), static () => new CarData()),
        new("CarData.Color", typeof(CarData.Color), static () => new CarData.Color()),
    ];

    internal static RecordSchema? ForType(Type type)
    {
        foreach (var schema in Known)
        {
            if (schema.type == type)
            {
                return schema;
            }
        }
        return null;
    }

    internal static RecordSchema? ForName(ReadOnlySpan<byte> utf8Name)
    {
        foreach (var schema in Known)
        {
            if (utf8Name.SequenceEqual(schema.utf8Name))
            {
                return schema;
            }
        }
        return null;
    }

    internal static string Describe(ReadOnlySpan<byte> utf8Name)
    {
        var text = Encoding.UTF8.GetString(utf8Name);
        return text.Length > 64 ? text[..64] + "…" : text;
    }
}
