/*
 * Maps plain types to their tags, and writes, reads or skips the bytes that follow a tag. Write
 * and Read leave the tag to their caller, while Skip is driven by the tag alone and needs no
 * schema. Skip and SkipRecord call each other to get through nested arrays and records, so the
 * reader ends exactly at the next field. A new tag needs its place in TagOf, MinSize, Read, Write
 * and Skip together.
 */
using System.Runtime.CompilerServices;

namespace Khiaban.Game.data;

/// <summary>How each plain value type is laid down; the checks on typeof(T) fold away per type.</summary>
internal static class ValueFormat
{
    /// <summary>
    /// Null means the type has no plain form here, as with records and arrays. The match is exact,
    /// so an enum or a nullable number also gives null.
    /// </summary>
    internal static byte? TagOf(Type type)
    {
        if (type == typeof(int))
        {
            return SaveTag.Int32;
        }
        if (type == typeof(long))
        {
            return SaveTag.Int64;
        }
        if (type == typeof(float))
        {
            return SaveTag.Single;
        }
        if (type == typeof(double))
        {
            return SaveTag.Double;
        }
        if (type == typeof(bool))
        {
            return SaveTag.Boolean;
        }
        if (type == typeof(string))
        {
            return SaveTag.String;
        }
        return null;
    }

    /// <summary>Fewest bytes one value takes, to bound array counts by the bytes left.</summary>
    internal static int MinSize(byte tag) => tag switch
    {
        SaveTag.Int32 or SaveTag.Single => 4,
        SaveTag.Int64 or SaveTag.Double => 8,
        _ => 1,
    };

    /// <summary>A number or flag; texts carry their own tag and go through <see cref="SaveWriter.TaggedText"/>.</summary>
    internal static void Write<T>(SaveWriter w, T value)
    {
        // Unsafe.As reinterprets the value without boxing and checks nothing itself; each use is
        // sound only because the typeof test before it proved the two types equal.
        if (typeof(T) == typeof(int))
        {
            w.Int32(Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            w.Single(Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            w.Boolean(Unsafe.As<T, bool>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            w.Int64(Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            w.Double(Unsafe.As<T, double>(ref value));
        }
        else
        {
            throw new NotSupportedException($"{typeof(T).Name} values are written by their codec.");
        }
    }

    /// <summary>
    /// The tag only matters for texts, where it picks between the two encodings. For numbers T
    /// alone decides how many bytes are taken, so the caller must have matched the tag to T first.
    /// </summary>
    internal static T Read<T>(ref SaveReader r, byte found)
    {
        if (typeof(T) == typeof(int))
        {
            var v = r.Int32();
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            var v = r.Single();
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            var v = r.Boolean();
            return Unsafe.As<bool, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            var v = r.Int64();
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            var v = r.Double();
            return Unsafe.As<double, T>(ref v);
        }
        // What remains must be string; for another T the cast would fail after the bytes were
        // read.
        return (T)(object)(found == SaveTag.Utf16 ? r.Utf16Text() : r.Text());
    }

    /// <summary>Steps over a value of a field this build does not know; every array and record level counts towards the depth limit.</summary>
    internal static void Skip(ref SaveReader r, byte tag, int depth)
    {
        switch (tag)
        {
            // Null is the tag alone, with no bytes after it.
            case SaveTag.Null:
                return;
            case SaveTag.Int32:
            case SaveTag.Single:
                r.Skip(4);
                return;
            case SaveTag.Int64:
            case SaveTag.Double:
                r.Skip(8);
                return;
            case SaveTag.Boolean:
                r.Skip(1);
                return;
            case SaveTag.String:
                // Read as a text rather than stepped over by length, so the size limit holds for
                // unknown fields too.
                r.TextBytes();
                return;
            case SaveTag.Utf16:
                r.Utf16Text();
                return;
            case SaveTag.Record:
                SkipRecord(ref r, depth + 1);
                return;
        }
        if (!SaveTag.IsArray(tag))
        {
            throw new SaveFormatException($"a value has the unknown type 0x{tag:x2}");
        }
        // An array is a level of its own: for a field at depth 3 holding an array of records, the
        // array counts as 4 and each record in it as 5.
        RecordSchema.CheckDepth(depth + 1);
        var element = SaveTag.Element(tag);
        var count = r.Count(MinSize(element));
        for (var i = 0; i < count; i++)
        {
            // Texts and records carry a tag per item, since an item may be null or a text in
            // UTF-16; numbers and flags follow each other bare, under the array's tag.
            if (element is SaveTag.String or SaveTag.Record)
            {
                var item = r.Byte();
                if (!SaveTag.FitsArrayOf(element, item))
                {
                    throw new SaveFormatException($"an array of {SaveTag.Describe(element)} holds {SaveTag.Describe(item)}");
                }
                Skip(ref r, item, depth + 1);
            }
            else
            {
                Skip(ref r, element, depth + 1);
            }
        }
    }

    private static void SkipRecord(ref SaveReader r, int depth)
    {
        RecordSchema.CheckDepth(depth);
        // The record's type name is passed over without a lookup, so a type that is no longer
        // known can still be skipped.
        r.Utf8();
        var fields = r.Count(2);
        for (var i = 0; i < fields; i++)
        {
            r.Utf8();
            // The argument is evaluated first, so the tag is consumed before Skip starts on the
            // value.
            Skip(ref r, r.Byte(), depth);
        }
    }
}
