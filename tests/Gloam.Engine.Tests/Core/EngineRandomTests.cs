/*
 * Pins how raw 32-bit draws become ranged values, and how a seed fixes the sequence. The static
 * functions are fed chosen bits, so the extremes are hit exactly instead of by luck. Instances
 * with fixed seeds then draw many times to check coverage, spread and repeatability, which keeps
 * the statistical checks the same on every run.
 */
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests;

public class EngineRandomTests
{
    [Theory]
    // raw bits, min, max, expected
    [InlineData(0u, -2f, 3f, -2f)]
    [InlineData(uint.MaxValue, -2f, 3f, 3f)]
    [InlineData(uint.MaxValue / 2, 0f, 10f, 5f)]
    [InlineData(uint.MaxValue, 3f, -2f, -2f)]
    [InlineData(0u, 4f, 4f, 4f)]
    public void Float_draws_reach_both_ends_of_the_closed_range(uint bits, float min, float max, float expected)
        => Approx.Equal(expected, EngineRandom.FloatAt(EngineRandom.UnitFromBits(bits), min, max), 1e-5f);

    /// <summary>
    /// The rows agree with min + bits mod (max - min): 5 over [-2, 1) gives 5 mod 3 = 2, so 0. An
    /// empty or reversed range gives min. The full int range spans 2^32 - 1, too wide for an int,
    /// and the highest bits wrap round to min.
    /// </summary>
    [Theory]
    // raw bits, min, max, expected
    [InlineData(0u, 0, 3, 0)]
    [InlineData(2u, 0, 3, 2)]
    [InlineData(3u, 0, 3, 0)]
    [InlineData(5u, -2, 1, 0)]
    [InlineData(7u, 5, 5, 5)]
    [InlineData(7u, 5, 1, 5)]
    [InlineData(uint.MaxValue - 1, int.MinValue, int.MaxValue, int.MaxValue - 1)]
    [InlineData(uint.MaxValue, int.MinValue, int.MaxValue, int.MinValue)]
    public void Integer_draws_exclude_the_upper_bound(uint bits, int min, int max, int expected)
        => Assert.Equal(expected, EngineRandom.IntAt(bits, min, max));

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 1)]
    [InlineData(10, 11)]
    public void Integer_draws_cover_every_value_below_the_upper_bound(int min, int max)
    {
        var random = new EngineRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(random.Range(min, max));
        // Set equality fails on a missing value and also on one outside the range.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Float_draws_spread_over_the_whole_range_and_stay_inside_it()
    {
        var random = new EngineRandom(11);
        float lo = float.MaxValue, hi = float.MinValue, sum = 0f;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float v = random.Range(-1f, 1f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); sum += v;
            float u = random.Value;
            Assert.InRange(u, 0f, 1f);
        }
        // About ten of the 20,000 draws should fall within 0.001 of each end.
        Assert.InRange(lo, -1f, -0.999f);
        Assert.InRange(hi, 0.999f, 1f);
        Approx.Equal(0f, sum / n, 0.02f);
    }

    [Fact]
    public void A_seed_repeats_its_sequence_and_other_seeds_differ()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(1);
        // Seeding again must drop the state left by seed 1.
        b.Seed(42);
        var c = new EngineRandom(43);
        int differs = 0;
        for (int i = 0; i < 100; i++)
        {
            uint x = a.NextUInt();
            Assert.Equal(x, b.NextUInt());
            if (x != c.NextUInt()) differs++;
        }
        Assert.True(differs > 95);
    }
}
