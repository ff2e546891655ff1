/*
 * Collects a save in memory, so a value that is refused halfway has not touched a file. Each write
 * first makes room through Ensure and then advances the length; only the bytes below that length
 * count as written. The layout mirrors SaveReader, so a change to one form needs the same change
 * there. Space can be set aside with Reserve and filled in later through UInt32At or WrittenSpan.
 */
using System.Buffers.Binary;
using System.Text;

namespace Khiaban.Game.data;

/// <summary>A growing byte buffer for the binary save form; little-endian, lengths as varints.</summary>
internal sealed class SaveWriter
{
    private byte[] _buffer;
    private int _length;

    internal SaveWriter(int capacity = 1024) => _buffer = new byte[capacity];

    internal int length => _length;

    /// <summary>
    /// A view of the current buffer: a later write may move to a bigger array, so take it after the
    /// last write.
    /// </summary>
    internal ReadOnlySpan<byte> written => _buffer.AsSpan(0, _length);

    internal Span<byte> WrittenSpan(int start, int count) => _buffer.AsSpan(start, count);

    /// <summary>
    /// Keeps the buffer and its old bytes, so the next record reuses the space.
    /// </summary>
    internal void Reset() => _length = 0;

    internal void Byte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    internal void Bytes(ReadOnlySpan<byte> value)
    {
        Ensure(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    internal void VarUInt(uint value)
    {
        // Five bytes are the most a 32-bit value needs at seven bits each.
        Ensure(5);
        while (value >= 0x80)
        {
            // The cast keeps the low byte: 300 is written as AC, then 300 >> 7 leaves 2, written
            // as 02.
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    internal void Int32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    /// <summary>
    /// Overwrites four bytes in place without growing the buffer or moving the length, so they must
    /// lie in space already made.
    /// </summary>
    internal void UInt32At(int position, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(position), value);

    internal void Int64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    internal void Single(float value) => Int32(BitConverter.SingleToInt32Bits(value));

    internal void Double(double value) => Int64(BitConverter.DoubleToInt64Bits(value));

    internal void Boolean(bool value) => Byte(value ? (byte)1 : (byte)0);

    /// <summary>
    /// A non-null text with its tag: byte count then UTF-8 when it is valid Unicode, otherwise (an
    /// unpaired surrogate, which UTF-8 cannot carry) its UTF-16 code units, so it reads back unchanged.
    /// </summary>
    internal void TaggedText(string value)
    {
        if (IsWellFormed(value))
        {
            var count = Encoding.UTF8.GetByteCount(value);
            // Checked before the tag goes out, so a refused text leaves no half-written value in
            // the buffer.
            CheckTextSize(count);
            Byte(SaveTag.String);
            VarUInt((uint)count);
            Ensure(count);
            _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
            return;
        }
        CheckTextSize(value.Length * 2);
        Byte(SaveTag.Utf16);
        VarUInt((uint)value.Length);
        Ensure(value.Length * 2);
        foreach (var unit in value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), unit);
            _length += 2;
        }
    }

    /// <summary>
    /// Only surrogates can make a string malformed, so the search jumps from one to the next. The
    /// pair D83D DE00 decodes as one character and uses two units; DE00 alone fails.
    /// </summary>
    private static bool IsWellFormed(string value)
    {
        var span = value.AsSpan();
        var at = span.IndexOfAnyInRange('\uD800', '\uDFFF');
        while (at >= 0)
        {
            if (Rune.DecodeFromUtf16(span[at..], out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }
            at += used;
            var next = span[at..].IndexOfAnyInRange('\uD800', '\uDFFF');
            // The search ran on a slice, so its result is relative to the current place.
            at = next < 0 ? -1 : at + next;
        }
        return true;
    }

    // A longer text could be written but never read back, so it is refused before the file is touched.
    private static void CheckTextSize(int bytes)
    {
        if (bytes > SaveReader.MaxTextBytes)
        {
            throw new ArgumentException($"A text of {bytes} bytes is longer than the {SaveReader.MaxTextBytes} a save file holds.");
        }
    }

    /// <summary>A precomputed UTF-8 name.</summary>
    internal void Name(byte[] utf8)
    {
        VarUInt((uint)utf8.Length);
        Bytes(utf8);
    }

    /// <summary>
    /// The bytes are not cleared and may hold data from before a Reset, so the caller must fill all
    /// of them.
    /// </summary>
    internal void Reserve(int count)
    {
        Ensure(count);
        _length += count;
    }

    private void Ensure(int more)
    {
        if (_length + more > _buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the second figure covers a big one:
            // 1000 bytes used of 1024 plus 3000 more gives 4000, not 2048.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }
}
