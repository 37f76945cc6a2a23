/*
 * Pins down the random generator: the exact output for a seed, restarting, independence between
 * streams, and the bounds of its integer and float ranges. The streams have fixed seeds, so even
 * the checks that rely on many draws give the same result on each run. The last test ties the
 * engine's own generator to a separate stream with the same seed.
 */
using Flipzon.Engine.Core;

namespace Flipzon.Engine.Tests.Core;

public class RandomStreamTests
{
    // Worked out separately (a few lines of Python doing the same xorshift128 arithmetic):
    // the sequence for a seed must never change, or saved layouts and replays drift.
    [Theory]
    [InlineData(42, new uint[] { 4076870683, 2922739962, 1700172395, 2620808347 })]
    [InlineData(-1, new uint[] { 110471304, 1451848272, 305508131, 3111582328 })]
    public void Seed_gives_the_fixed_sequence(int seed, uint[] expected)
    {
        var rng = new RandomStream(seed);
        // The lambda ignores its element; the expected array only sets how many numbers are drawn,
        // in order.
        Assert.Equal(expected, expected.Select(_ => rng.NextUInt()).ToArray());
    }

    [Fact]
    public void InitState_restarts_the_sequence_and_streams_are_independent()
    {
        var a = new RandomStream(5);
        var b = new RandomStream(5);
        int first = a.Range(0, 1000);
        // This extra draw moves the stream on, so the match after InitState shows a true restart.
        a.Range(0, 1000);
        a.InitState(5);
        Assert.Equal(first, a.Range(0, 1000));
        Assert.Equal(first, b.Range(0, 1000));
        Assert.NotEqual(Draw(new RandomStream(1)), Draw(new RandomStream(2)));

        static int[] Draw(RandomStream r) => Enumerable.Range(0, 8).Select(_ => r.Range(0, 1_000_000)).ToArray();
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Integer_range_excludes_the_upper_bound_and_reaches_every_other_value(int min, int max)
    {
        var rng = new RandomStream(9);
        var seen = new HashSet<int>();
        // At most ten values are possible here, so 2000 draws leave practically no chance of
        // missing one.
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Integer_range_over_all_ints_and_degenerate_bounds()
    {
        var rng = new RandomStream(3);
        // The width of this range is 2^32 - 1, which does not fit in an int, so a signed max - min
        // would overflow.
        for (int i = 0; i < 1000; i++)
            Assert.NotEqual(int.MaxValue, rng.Range(int.MinValue, int.MaxValue));
        Assert.Equal(7, rng.Range(7, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Range(7, 6));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, -3f)]
    [InlineData(4f, 4f)]
    public void Float_range_stays_within_both_bounds(float a, float b)
    {
        var rng = new RandomStream(11);
        // Unlike the integer range, reversed bounds are accepted and both ends may be returned.
        for (int i = 0; i < 5000; i++)
            Assert.InRange(rng.Range(a, b), Math.Min(a, b), Math.Max(a, b));
    }

    [Fact]
    public void Value_covers_zero_to_one()
    {
        var rng = new RandomStream(13);
        // Starting at the opposite extremes lets the first draw replace both. Of 100,000 even
        // draws, about 100 should fall in each outer thousandth.
        float lo = 1, hi = 0;
        for (int i = 0; i < 100_000; i++)
        {
            float v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        Assert.True(lo < 0.001f && hi > 0.999f, $"spread {lo}..{hi}");
    }

    [Fact]
    public void Engine_generator_follows_its_seed()
    {
        using var engine = new GameEngine();
        engine.Random.InitState(77);
        var own = new RandomStream(77);
        Assert.Equal(own.Range(0, 100), engine.Random.Range(0, 100));
        Assert.Equal(own.Range(0f, 1f), engine.Random.Range(0f, 1f));
        Assert.Equal(own.Value, engine.Random.Value);
    }
}
