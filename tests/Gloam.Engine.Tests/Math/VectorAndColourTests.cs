/*
 * Pins the numeric edges of the small maths types: how near two vectors count as equal, how short
 * a vector still normalises, which way cross products point, how colours round to bytes, and how
 * layers map to mask bits. The rows sit closely on both sides of each limit.
 */
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Tests;

public class VectorAndColourTests
{
    [Theory]
    // x offset from the origin, equal
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]
    [InlineData(1.1e-5f, false)]
    [InlineData(-2e-5f, false)]
    public void Vec2_equality_holds_below_a_squared_distance_of_1e_10(float dx, bool equal)
    {
        // With b on the x axis the squared distance is dx²: 9e-6 gives 8.1e-11, under the limit,
        // and 1.1e-5 gives 1.21e-10, over it.
        var a = new Vec2(0f, 0f);
        var b = new Vec2(dx, 0f);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals(b));
    }

    [Theory]
    // length, normalises to unit length
    [InlineData(0f, false)]
    [InlineData(0.00001f, false)]
    [InlineData(0.0000101f, true)]
    [InlineData(0.5f, true)]
    [InlineData(1e6f, true)]
    public void Normalising_a_vector_of_length_0_00001_or_less_gives_zero(float length, bool unit)
    {
        // Both base vectors have length 1 (0.48² + 0.6² + 0.64² = 1), so the product has the
        // length under test.
        var d2 = new Vec2(0.6f, -0.8f) * length;
        var d3 = new Vec3(0.48f, 0.6f, -0.64f) * length;
        Approx.Equal(unit ? 1f : 0f, d2.Normalized.Magnitude, 1e-5f);
        Approx.Equal(unit ? 1f : 0f, d3.Normalized.Magnitude, 1e-5f);
        if (unit) Approx.Equal(new Vec3(0.48f, 0.6f, -0.64f), d3.Normalized, 1e-5f);
    }

    [Fact]
    public void Cross_product_follows_the_left_handed_axes()
    {
        Approx.Equal(Vec3.Forward, Vec3.Cross(Vec3.Right, Vec3.Up));
        Approx.Equal(Vec3.Right, Vec3.Cross(Vec3.Up, Vec3.Forward));
        Approx.Equal(90f, Vec3.Angle(Vec3.Right, Vec3.Back));
        Approx.Equal(135f, Vec2.Angle(Vec2.Right, new Vec2(-1f, 1f)));
    }

    [Theory]
    // channel value, byte
    [InlineData(0f, 0)]
    [InlineData(0.5f, 127)]
    [InlineData(0.999f, 254)]
    [InlineData(1f, 255)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.3f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.2f, 51)]
    public void Colour_to_bytes_clamps_scales_by_255_and_truncates(float channel, byte expected)
    {
        // Red and alpha take the same value, so alpha must convert like a colour channel.
        // Truncation shows at 0.5: 127.5 becomes 127.
        var c = new Rgba(channel, 0f, 1f, channel).ToRgba8();
        Assert.Equal(new Rgba8(expected, 0, 255, expected), c);
    }

    [Theory]
    [InlineData(new[] { 0 }, 0x1u)]
    [InlineData(new[] { 31 }, 0x80000000u)]
    [InlineData(new[] { 0, 2, 8 }, 0x105u)]
    public void Layer_bits_select_layer_n_with_bit_n(int[] layers, uint mask)
    {
        var bits = LayerBits.FromLayers(layers);
        // Layers 0, 2 and 8 give 1 + 4 + 256 = 261, which is 0x105.
        Assert.Equal(mask, bits.Value);
        foreach (int l in layers) Assert.True(bits.Contains(l));
        Assert.False(bits.Contains(30));
        Assert.True(LayerBits.All.Contains(30));
        Assert.Equal(uint.MaxValue, LayerBits.All.Value);
        // Valid layers are 0 to 31. C# uses only the low five bits of a uint shift count, so an
        // unchecked 1u << 32 would quietly select layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => bits.With(32));
    }
}
