/*
 * Covers the line component's own data, apart from any drawing: its position array, its conversion
 * to world space, the blend of width and colour, and whether it is ready to draw. Most tests start
 * from NewLine, which builds a host in its default mode; the edit-mode test builds its own host
 * with isPlaying off.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    private static LineRenderer NewLine()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        return new SceneObject("Line").AddComponent<LineRenderer>();
    }

    [Fact]
    public void Growing_the_count_keeps_positions_and_adds_origins()
    {
        var line = NewLine();
        line.PositionCount = 2;
        line.SetPosition(0, new Vec3(1f, 1f, 0f));
        line.SetPosition(1, new Vec3(2f, 2f, 0f));
        // Shrinking to 1 discards (2, 2, 0), so growing to 5 must fill slots 1 to 4 with zero
        // rather than uncover the old value.
        line.PositionCount = 1;
        line.PositionCount = 5;
        Assert.Equal(new Vec3(1f, 1f, 0f), line.Positions[0]);
        // The position dropped by shrinking does not come back.
        Assert.Equal(Vec3.Zero, line.Positions[1]);
        Assert.Equal(5, line.Positions.Length);
    }

    /// <summary>
    /// The two rows sit just outside the valid range 0 to 2: one below the first index and one
    /// equal to the count.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Setting_a_position_outside_the_count_names_the_count(int index)
    {
        var line = NewLine();
        line.PositionCount = 3;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(index, Vec3.One));
        Assert.Contains("has 3 positions", ex.Message);
    }

    [Fact]
    public void Local_positions_follow_the_object_and_width_and_colour_blend_along_the_line()
    {
        var line = NewLine();
        line.SetPositions([Vec3.Zero, new Vec3(1f, 0f, 0f)]);
        line.UseWorldSpace = false;
        line.Transform.Position = new Vec3(0f, 5f, 0f);
        line.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        // Scale applies before the offset: (1, 0, 0) doubled is (2, 0, 0), then raised by 5.
        Assert.Equal(new Vec3(2f, 5f, 0f), line.GetWorldPosition(1));
        line.StartWidth = 1f;
        line.EndWidth = 0f;
        line.StartColor = Rgba.Black;
        line.EndColor = Rgba.White;
        // Three quarters of the way from 1 to 0 leaves 1 - 0.75 = 0.25.
        Assert.Equal(0.25f, line.WidthAt(0.75f), 5);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), line.ColorAt(0.5f));
        // Width writes both ends, replacing the 1 and 0 set above.
        line.Width = 0.3f;
        Assert.Equal((0.3f, 0.3f), (line.StartWidth, line.EndWidth));
    }

    [Fact]
    public void Line_renderers_take_part_in_edit_mode()
    {
        var host = new HeadlessHost(isPlaying: false);
        host.Runtime.MakeCurrent();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // A new line is drawable without setting any points, while a single position gives no
        // segment to draw.
        Assert.True(line.ShouldDraw);
        line.PositionCount = 1;
        Assert.False(line.ShouldDraw);
    }
}
