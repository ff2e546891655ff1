namespace Khiaban.Game.content.music;

/// <summary>A small seeded generator (xorshift) so a song sounds the same on every machine and run.</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>-1..1.</summary>
    public float Next() => (int)NextUInt() / 2147483648f;

    /// <summary>0..1.</summary>
    public float Next01() => (NextUInt() >> 8) / 16777216f;
}
