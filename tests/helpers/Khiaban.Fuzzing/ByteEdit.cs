namespace Khiaban.Fuzzing;

/// <summary>
/// One edit of a file's bytes. Places are drawn as fractions of the file, so the same edit fits a
/// file of any length; each edit prints as what it does, for a failure's report.
/// </summary>
public abstract record ByteEdit
{
    public abstract void Apply(List<byte> bytes);

    protected static int At(List<byte> bytes, uint place, int extra = 0) => (int)(place % (uint)(bytes.Count + extra));

    public sealed record Flip(uint Place, int Bit) : ByteEdit
    {
        public override void Apply(List<byte> bytes)
        {
            if (bytes.Count > 0)
            {
                bytes[At(bytes, Place)] ^= (byte)(1 << Bit);
            }
        }
    }

    public sealed record Set(uint Place, byte Value) : ByteEdit
    {
        public override void Apply(List<byte> bytes)
        {
            if (bytes.Count > 0)
            {
                bytes[At(bytes, Place)] = Value;
            }
        }
    }

    public sealed record Insert(uint Place, byte[] Bytes) : ByteEdit
    {
        public override void Apply(List<byte> bytes) => bytes.InsertRange(At(bytes, Place, 1), Bytes);

        public override string ToString() => $"Insert {{ Place = {Place}, Bytes = {Convert.ToHexString(Bytes.AsSpan(0, Math.Min(Bytes.Length, 16)))}{(Bytes.Length > 16 ? $"… ({Bytes.Length} bytes)" : "")} }}";
    }

    public sealed record Delete(uint Place, int Count) : ByteEdit
    {
        public override void Apply(List<byte> bytes)
        {
            if (bytes.Count > 0)
            {
                var at = At(bytes, Place);
                bytes.RemoveRange(at, Math.Min(Count, bytes.Count - at));
            }
        }
    }

    public sealed record Truncate(uint Place) : ByteEdit
    {
        public override void Apply(List<byte> bytes)
        {
            var at = At(bytes, Place, 1);
            bytes.RemoveRange(at, bytes.Count - at);
        }
    }

    /// <summary>A piece of the file copied over another place: repeated fields, repeated headers.</summary>
    public sealed record Copy(uint From, int Count, uint To) : ByteEdit
    {
        public override void Apply(List<byte> bytes)
        {
            if (bytes.Count == 0)
            {
                return;
            }
            var from = At(bytes, From);
            var piece = bytes.GetRange(from, Math.Min(Count, bytes.Count - from));
            bytes.InsertRange(At(bytes, To, 1), piece);
        }
    }

    /// <summary>Four bytes of a number that breaks counts and lengths (0, -1, int.MaxValue…), little or big endian.</summary>
    public sealed record Number(uint Place, uint Value, bool BigEndian) : ByteEdit
    {
        public override void Apply(List<byte> bytes)
        {
            if (bytes.Count < 4)
            {
                return;
            }
            var at = (int)(Place % (uint)(bytes.Count - 3));
            for (var i = 0; i < 4; i++)
            {
                bytes[at + i] = (byte)(Value >> (8 * (BigEndian ? 3 - i : i)));
            }
        }
    }
}
