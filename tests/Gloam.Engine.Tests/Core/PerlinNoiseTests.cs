namespace Gloam.Engine.Tests;

public class PerlinNoiseTests
{
    [Fact]
    public void Noise_stays_within_0_to_1_and_uses_most_of_it()
    {
        float lo = 1f, hi = 0f;
        double sum = 0;
        int n = 0;
        for (float x = -60f; x < 60f; x += 0.173f)
            for (float y = -40f; y < 40f; y += 0.191f)
            {
                float v = PerlinNoise.Sample(x, y);
                Assert.InRange(v, 0f, 1f);
                lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); sum += v; n++;
            }
        Assert.True(lo < 0.1f, $"lowest {lo}");
        Assert.True(hi > 0.9f, $"highest {hi}");
        Approx.Equal(0.5f, (float)(sum / n), 0.03f);
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(-12.25f, 3.5f)]
    [InlineData(255.9f, -255.9f)]
    [InlineData(1000.01f, 0.49f)]
    public void Noise_changes_smoothly_across_cell_borders(float x0, float y0)
    {
        // Walk a short path crossing lattice lines: neighbouring samples 0.001 apart must stay close.
        const float step = 0.001f;
        float previous = PerlinNoise.Sample(x0, y0);
        for (int i = 1; i <= 2000; i++)
        {
            float v = PerlinNoise.Sample(x0 + i * step, y0 + i * step * 0.5f);
            Assert.True(MathF.Abs(v - previous) < 0.01f, $"jump of {MathF.Abs(v - previous)} at step {i}");
            previous = v;
        }
    }

    [Fact]
    public void Noise_is_deterministic_and_varies_between_cells()
    {
        var values = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            float x = i * 1.37f + 0.2f, y = i * 0.61f + 0.4f;
            Assert.Equal(PerlinNoise.Sample(x, y), PerlinNoise.Sample(x, y));
            values.Add(PerlinNoise.Sample(x, y));
        }
        Assert.True(values.Count > 45);
        // At lattice points gradient noise is 0, the middle of the range.
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, -7f));
    }
}
