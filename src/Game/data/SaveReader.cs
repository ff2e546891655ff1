/*
 * Walks once through a span of bytes, with a position that moves past each value as it is read.
 * Fixed-size reads check the space left through Need, and lengths go through Count, so damaged
 * input ends in a SaveFormatException rather than a range error. Nothing here looks at tags: the
 * caller must ask for values in the order and types they were written. As a struct with a moving
 * position it has to be passed by ref, or the caller's copy would stay behind.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Khiaban.Game.data;

/// <summary>Reads the binary save form; every overrun or impossible length is a damaged file.</summary>
internal ref struct SaveReader
{
    /// <summary>Longest text a record holds, in bytes; names, tags and plates are far shorter.</summary>
    internal const int MaxTextBytes = 4096;

    /// <summary>Most items in one array or fields in one record; the game's records hold a few dozen.</summary>
    internal const int MaxItems = 65536;

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    internal SaveReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    internal readonly int remaining => _data.Length - _position;

    internal readonly bool atEnd => _position >= _data.Length;

    internal byte Byte()
    {
        Need(1);
        return _data[_position++];
    }

    /// <summary>
    /// Seven bits per byte, lowest first; a set high bit means more follow. The bytes AC 02 give
    /// 0x2C + (2 &lt;&lt; 7) = 300. A fifth byte that still asks for another is refused.
    /// </summary>
    internal uint VarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw new SaveFormatException("a length is malformed");
    }

    /// <summary>A count of items that each take at least <paramref name="minItemSize"/> bytes; bounded by what is left.</summary>
    internal int Count(int minItemSize)
    {
        var count = VarUInt();
        // Dividing what is left avoids the overflow a multiplication could have: with 10 bytes
        // left and items of at least 4, a count of 3 is refused. This runs before a caller sizes
        // anything by the count.
        if (count > (uint)remaining / (uint)Math.Max(1, minItemSize))
        {
            throw new SaveFormatException($"a count of {count} items runs past the end of the record");
        }
        if (count > MaxItems)
        {
            throw new SaveFormatException($"a count of {count} items is more than the {MaxItems} a record holds");
        }
        // Fits an int, since the count is at most MaxItems here.
        return (int)count;
    }

    internal int Int32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return value;
    }

    internal long Int64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadInt64LittleEndian(_data[_position..]);
        _position += 8;
        return value;
    }

    internal float Single() => BitConverter.Int32BitsToSingle(Int32());

    internal double Double() => BitConverter.Int64BitsToDouble(Int64());

    internal bool Boolean() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new SaveFormatException($"a flag holds {b}, not 0 or 1"),
    };

    /// <summary>
    /// The result is a view into the reader's data, not a copy. Count(1) has already shown that the
    /// bytes are there, so the slice cannot overrun.
    /// </summary>
    internal ReadOnlySpan<byte> Utf8()
    {
        var count = Count(1);
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>A text's UTF-8 bytes, refused past <see cref="MaxTextBytes"/>.</summary>
    internal ReadOnlySpan<byte> TextBytes()
    {
        var bytes = Utf8();
        if (bytes.Length > MaxTextBytes)
        {
            throw new SaveFormatException($"a text of {bytes.Length} bytes is longer than the {MaxTextBytes} a record holds");
        }
        return bytes;
    }

    internal string Text()
    {
        var bytes = TextBytes();
        try
        {
            // The strict decoder throws on bad bytes instead of putting replacement characters in
            // their place, and the catch turns that into the error for a damaged record.
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new SaveFormatException("a text is not valid UTF-8");
        }
    }

    /// <summary>A text stored as UTF-16 code units, little-endian, after their count.</summary>
    internal string Utf16Text()
    {
        // Counted in code units of two bytes, so the slice below fits and doubling the count
        // cannot overflow.
        var units = Count(2);
        if (units * 2 > MaxTextBytes)
        {
            throw new SaveFormatException($"a text of {units * 2} bytes is longer than the {MaxTextBytes} a record holds");
        }
        var bytes = _data.Slice(_position, units * 2);
        _position += units * 2;
        // The cast takes the bytes in the machine's own order, which matches the file only on a
        // little-endian machine; others assemble each unit below.
        if (BitConverter.IsLittleEndian)
        {
            return new string(MemoryMarshal.Cast<byte, char>(bytes));
        }
        var chars = new char[units];
        for (var i = 0; i < units; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(2 * i)..]);
        }
        return new string(chars);
    }

    /// <summary>
    /// The count must not be negative, as Need would let it pass and the position would move back.
    /// </summary>
    internal void Skip(int count)
    {
        Need(count);
        _position += count;
    }

    private readonly void Need(int count)
    {
        // Compared by subtraction, because adding a large count to the position could overflow.
        if (count > _data.Length - _position)
        {
            throw new SaveFormatException("the record ends early");
        }
    }

    /// <summary>
    /// The arguments mean no byte order mark and an exception on invalid bytes.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
}
