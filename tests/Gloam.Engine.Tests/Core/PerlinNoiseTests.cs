/*
 * Checks PerlinNoise.Sample as a pure function of two coordinates: its fixed value at lattice
 * points and for non-finite input, its range and smoothness over a sampled area, and its repeat.
 * The sampling test gathers the extremes and the largest step over all rows before judging them.
 */
using Gloam.Engine.Core;


namespace Gloam.Engine.Tests;

public sealed class PerlinNoiseTests
{
    /// <summary>
    /// Gradient noise is zero at lattice points, which lands on the middle of the 0 to 1 range. The
    /// rows include negative cells and both sides of the wrap at 256.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-250f, 1000f)]
    [InlineData(255f, 256f)]
    public void Integer_lattice_points_give_one_half(float x, float y) => Assert.Equal(0.5f, PerlinNoise.Sample(x, y));

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void Non_finite_coordinates_give_one_half(float x, float y) => Assert.Equal(0.5f, PerlinNoise.Sample(x, y));

    [Fact]
    public void Noise_stays_within_0_and_1_spreads_over_most_of_it_and_changes_smoothly()
    {
        float min = 1f, max = 0f, biggestStep = 0f;
        const float step = 0.01f;
        for (int row = 0; row < 40; row++)
        {
            // Steps of 0.37 put the rows at varied heights within a cell, instead of along lattice
            // lines where the noise would vary less.
            float y = row * 0.37f - 5f;
            // Restarted for each row, or the jump between rows would count as a step.
            float previous = PerlinNoise.Sample(-20f, y);
            for (float x = -20f + step; x < 20f; x += step)
            {
                float v = PerlinNoise.Sample(x, y);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                biggestStep = MathF.Max(biggestStep, MathF.Abs(v - previous));
                previous = v;
            }
        }
        Assert.True(min < 0.15f && max > 0.85f, $"the noise only spans {min}…{max}");
        // A gradient noise's slope is bounded: a hundredth of a cell moves it by a few hundredths at most.
        Assert.True(biggestStep < 0.05f, $"a step of {step} changed the noise by {biggestStep}");
    }

    [Fact]
    public void The_same_point_gives_the_same_value_and_the_lattice_repeats_every_256_cells()
    {
        Assert.Equal(PerlinNoise.Sample(1.25f, 7.5f), PerlinNoise.Sample(1.25f, 7.5f));
        Assert.Equal(PerlinNoise.Sample(1.25f, 7.5f), PerlinNoise.Sample(1.25f + 256f, 7.5f), 1e-4f);
        // A neighbouring cell must differ, so the repeat is not simply one cell long.
        Assert.NotEqual(PerlinNoise.Sample(1.25f, 7.5f), PerlinNoise.Sample(2.25f, 7.5f));
    }
}
