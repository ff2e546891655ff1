using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The game's random numbers. Our own xoshiro128** generator, seeded through splitmix32, so a seed
/// gives the same sequence on every machine and runtime (content is generated from seeds).
/// Meant for the main thread.
/// </summary>
public static class Random
{
    private static uint _s0;
    private static uint _s1;
    private static uint _s2;
    private static uint _s3;

    static Random()
    {
        InitState(unchecked((int)(DateTime.UtcNow.Ticks ^ Environment.TickCount64)));
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed)
    {
        var x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        // xoshiro never leaves the all-zero state; splitmix cannot give four zeros, but keep the guard.
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    public static RandomState state
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
            {
                Debug.LogError("Random.state: the all-zero state is not a valid generator state; the state is left unchanged.");
                return;
            }
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) / 16777215f;

    /// <summary>An int in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        var span = (uint)((long)max - min);
        return (int)(min + (long)NextBelow(span));
    }

    /// <summary>A float in [min, max], both ends included; <paramref name="min"/> when max &lt;= min.</summary>
    public static float Range(float min, float max)
    {
        if (!(max > min))
        {
            return min;
        }
        var result = min + ((max - min) * value);
        return result > max ? max : result;
    }

    /// <summary>A point inside or on the circle of radius 1, uniformly spread.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var x = (value * 2f) - 1f;
                var y = (value * 2f) - 1f;
                if ((x * x) + (y * y) <= 1f)
                {
                    return new Vector2(x, y);
                }
            }
        }
    }

    /// <summary>A point inside or on the sphere of radius 1, uniformly spread.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = NextCubePoint(out var lengthSquared);
                if (lengthSquared <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point on the surface of the sphere of radius 1, uniformly spread.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = NextCubePoint(out var lengthSquared);
                // Too close to the centre the direction is poorly defined; draw again.
                if (lengthSquared <= 1f && lengthSquared > 1e-6f)
                {
                    // Scalar steps rather than Vector3.Normalize, so no machine may fuse or approximate them.
                    var length = MathF.Sqrt(lengthSquared);
                    return new Vector3(p.X / length, p.Y / length, p.Z / length);
                }
            }
        }
    }

    private static Vector3 NextCubePoint(out float lengthSquared)
    {
        var x = (value * 2f) - 1f;
        var y = (value * 2f) - 1f;
        var z = (value * 2f) - 1f;
        lengthSquared = (x * x) + (y * y) + (z * z);
        return new Vector3(x, y, z);
    }

    /// <summary>Unbiased value in [0, bound) by multiply-and-reject.</summary>
    private static uint NextBelow(uint bound)
    {
        var m = (ulong)NextUInt() * bound;
        var low = (uint)m;
        if (low < bound)
        {
            var threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static uint SplitMix32(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
