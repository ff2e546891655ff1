namespace Khiaban.Game.data;

/// <summary>The type byte in front of every value in a binary save file.</summary>
internal static class SaveTag
{
    internal const byte Null = 0;
    internal const byte Int32 = 1;
    internal const byte Int64 = 2;
    internal const byte Single = 3;
    internal const byte Double = 4;
    internal const byte Boolean = 5;
    internal const byte String = 6;
    internal const byte Record = 7;

    /// <summary>A text that is not valid Unicode (an unpaired surrogate), kept as its UTF-16 code units so it comes back unchanged.</summary>
    internal const byte Utf16 = 8;

    /// <summary>Arrays carry their element's tag in the low bits.</summary>
    internal const byte ArrayOf = 0x40;

    internal static bool IsArray(byte tag) => (tag & ArrayOf) != 0 && Element(tag) is >= Int32 and <= Record;

    internal static byte Element(byte tag) => (byte)(tag & ~ArrayOf);

    /// <summary>Whether an item tagged <paramref name="found"/> may stand in an array of <paramref name="element"/>.</summary>
    internal static bool FitsArrayOf(byte element, byte found) =>
        found == element || found == Null || (element == String && found == Utf16);

    internal static string Describe(byte tag) => tag switch
    {
        Null => "null",
        Int32 => "int",
        Int64 => "long",
        Single => "float",
        Double => "double",
        Boolean => "bool",
        String => "string",
        Record => "record",
        Utf16 => "string",
        _ when IsArray(tag) => Describe(Element(tag)) + "[]",
        _ => $"unknown type 0x{tag:x2}",
    };
}
