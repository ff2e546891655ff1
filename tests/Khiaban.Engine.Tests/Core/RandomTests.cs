/*
 * Pins down the engine's Random: its exact sequence, saved states, range edges, the spread of its
 * values and the host's seeding. The generator is one static state that each draw advances, so the
 * tests set a seed or a state first wherever the numbers matter. Sequences to be compared are
 * drawn in full before the state is set again. The statistical checks also run from a fixed seed,
 * so they do not pass or fail by chance.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class RandomTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_on_every_machine()
    {
        // Fixed figures: a change of generator (or of how it is seeded) breaks every seeded city.
        // The first are xoshiro128**'s published outputs for the state 1, 2, 3, 4, top 24 bits.
        Random.state = new RandomState(1, 2, 3, 4);
        uint[] reference = [11520, 0, 5927040, 70819200, 2031721883, 1637235492];
        // Dropping the low 8 bits leaves 0 to 16777215, so the division covers 0 to 1 with both
        // ends included. The first figure, 11520, becomes 45 / 16777215.
        Assert.Equal(reference.Select(u => (u >> 8) / 16777215f), Enumerable.Range(0, 6).Select(_ => Random.value));

        Random.InitState(12345);
        // Pins the seeding and the mapping to an int range, which the check above does not reach.
        Assert.Equal([12, 10, 98, 87, 91, 31, 88, 48], Enumerable.Range(0, 8).Select(_ => Random.Range(0, 100)).ToArray());

        Random.InitState(12345);
        // ToArray draws everything now; a lazy query would draw only when compared, after the seed
        // was set again.
        var first = Enumerable.Range(0, 1000).Select(_ => (Random.value, Random.Range(-5, 5), Random.insideUnitCircle, Random.onUnitSphere)).ToArray();
        Random.InitState(12345);
        var second = Enumerable.Range(0, 1000).Select(_ => (Random.value, Random.Range(-5, 5), Random.insideUnitCircle, Random.onUnitSphere)).ToArray();
        Assert.Equal(first, second);

        Random.InitState(12346);
        Assert.NotEqual(first[0].value, Random.value);
    }

    [Fact]
    public void A_saved_state_replays_the_sequence_from_there()
    {
        Random.InitState(7);
        // One draw first, so the saved state lies within the sequence and is not just the seeded
        // start.
        _ = Random.value;
        var saved = Random.state;
        var expected = Enumerable.Range(0, 10).Select(_ => Random.value).ToArray();
        Random.state = saved;
        Assert.Equal(expected, Enumerable.Range(0, 10).Select(_ => Random.value).ToArray());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void Int_ranges_exclude_max_and_reach_every_value_of_a_small_range(int min, int max)
    {
        Random.InitState(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The long cast matters for the full range, whose width of 4294967295 would wrap to -1 as
        // an int and count as small. With at most 4 values, 2000 draws reach them all.
        if ((long)max - min <= 4)
        {
            Assert.Equal((int)((long)max - min), seen.Count);
        }
    }

    /// <summary>
    /// For 5 and int.MinValue, max - min wraps to a positive 2147483643, so the range must be
    /// judged by comparing the ends.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(5, int.MinValue)]
    public void An_empty_int_range_gives_min(int min, int max) => Assert.Equal(min, Random.Range(min, max));

    /// <summary>
    /// NaN compares false with everything, so a max &lt;= min test alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(2f, -1f)]
    [InlineData(2f, float.NaN)]
    public void An_empty_float_range_gives_min(float min, float max) => Assert.Equal(min, Random.Range(min, max));

    [Fact]
    public void Floats_and_points_stay_in_their_bounds_and_spread_over_them()
    {
        Random.InitState(99);
        // low and high start at the opposite ends, so the first draw replaces both.
        float low = 1, high = 0, sum = 0;
        var quadrants = new int[4];
        for (var i = 0; i < 20000; i++)
        {
            var v = Random.value;
            Assert.InRange(v, 0f, 1f);
            (low, high, sum) = (MathF.Min(low, v), MathF.Max(high, v), sum + v);
            Assert.InRange(Random.Range(-3.5f, 10f), -3.5f, 10f);

            var c = Random.insideUnitCircle;
            Assert.True(c.LengthSquared() <= 1f);
            // A negative X adds 1 and a negative Y adds 2, so (-0.2, 0.3) counts in slot 1 and
            // (-0.2, -0.3) in slot 3.
            quadrants[(c.X < 0 ? 1 : 0) + (c.Y < 0 ? 2 : 0)]++;
            Assert.True(Random.insideUnitSphere.LengthSquared() <= 1f);
            Assert.Equal(1f, Random.onUnitSphere.Length(), 5);
        }
        Assert.True(low < 0.001f && high > 0.999f);
        Assert.InRange(sum / 20000, 0.49f, 0.51f);
        // An even spread puts about 5000 points in each quadrant.
        Assert.All(quadrants, q => Assert.InRange(q, 4600, 5400));
        // Directions with no preferred side cancel out, so their mean is close to zero.
        var v3 = Enumerable.Range(0, 20000).Select(_ => Random.onUnitSphere).Aggregate(Vector3.Zero, (a, b) => a + b) / 20000;
        Assert.True(v3.Length() < 0.03f);
    }

    [Fact]
    public void The_host_seeds_the_generator()
    {
        using (new HeadlessHost(seed: 42))
        {
            Assert.Equal(Seeded(42), Random.value);
        }

        static float Seeded(int seed)
        {
            // The expected value is worked out before the actual draw, so the state is put back;
            // otherwise that draw would be the second of the sequence.
            var saved = Random.state;
            Random.InitState(seed);
            var v = Random.value;
            Random.state = saved;
            return v;
        }
    }
}
