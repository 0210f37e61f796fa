/*
 * Pins down how the Gesture constructor normalises a drawn cloud: it divides by the larger side of
 * the bounding box, moves the centroid of the given points to the origin and resamples the strokes
 * to 32 points spaced by path length. The tests build gestures from a few hand-picked points and
 * compare Points with values worked out by hand. They also cover clouds with no extent or no path
 * length, coordinates near the limit of float, and refused input.
 */
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public class GestureTests
{
    private const float Tolerance = 1e-5f;

    [Fact]
    public void Straight_stroke_is_resampled_evenly_across_a_unit_length_centred_on_the_origin()
    {
        var g = new Gesture([new Point(100, 20, 0), new Point(300, 20, 0)], "line");

        Assert.Equal(32, g.Points.Length);
        for (int k = 0; k < 32; k++)
        {
            // 32 points have 31 gaps, so the step is 1/31 and both ends are kept: k = 0 gives -0.5
            // and k = 31 gives 0.5.
            Assert.Equal(-0.5f + k / 31f, g.Points[k].X, Tolerance);
            Assert.Equal(0f, g.Points[k].Y, Tolerance);
        }
    }

    [Fact]
    public void Cloud_is_scaled_by_its_larger_side_and_centred_before_resampling()
    {
        // An L: 3 points on the short leg, 1 on the long one, so the point centroid is not the path's centroid.
        var g = new Gesture([new Point(0, 0, 0), new Point(0, 5, 0), new Point(0, 10, 0), new Point(20, 10, 0)], "L");

        // Scaled by 20: (0,0) (0,.25) (0,.5) (1,.5); centroid (.25, .3125).
        Assert.Equal(new Point(-0.25f, -0.3125f, 0), g.Points[0]);
        // The last input point, (1, .5) after scaling, less the centroid: 1 − .25 = .75 and .5 −
        // .3125 = .1875.
        Assert.Equal(0.75f, g.Points[31].X, Tolerance);
        Assert.Equal(0.1875f, g.Points[31].Y, Tolerance);
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in g.Points) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); }
        Assert.Equal(1f, maxX - minX, Tolerance);
    }

    [Fact]
    public void Path_length_is_walked_per_stroke_and_jumps_between_strokes_do_not_count()
    {
        // Two parallel strokes of equal length, far apart: the jump would dominate if it counted.
        var g = new Gesture([new Point(0, 0, 0), new Point(10, 0, 0), new Point(0, 10, 1), new Point(10, 10, 1)], "=");

        int first = 0;
        foreach (var p in g.Points)
        {
            if (p.StrokeID == 0) { first++; Assert.Equal(-0.5f, p.Y, Tolerance); }
            else Assert.Equal(0.5f, p.Y, Tolerance);
        }
        // Each stroke has length 1 after scaling, so the step is 2/31. Point 15 lies at 30/31,
        // still on the first stroke, and point 16 at 32/31, on the second.
        Assert.Equal(16, first);
        Assert.Equal(-0.5f, g.Points[0].X, Tolerance);
        Assert.Equal(0.5f, g.Points[31].X, Tolerance);
        for (int k = 1; k < 16; k++) Assert.Equal(2f / 31f, g.Points[k].X - g.Points[k - 1].X, Tolerance);
    }

    /// <summary>
    /// In each case the larger side is 0, so dividing by it would give NaN.
    /// </summary>
    public static TheoryData<Point[]> CollapsedClouds => new()
    {
        { [new Point(4, -7, 0)] },
        { [new Point(4, -7, 0), new Point(4, -7, 0), new Point(4, -7, 1)] },
        { [new Point(1e30f, -1e30f, 0), new Point(1e30f, -1e30f, 0)] },
    };

    [Theory]
    [MemberData(nameof(CollapsedClouds))]
    public void Cloud_without_extent_collapses_to_the_origin(Point[] points)
    {
        var g = new Gesture(points, "dot");

        Assert.Equal(32, g.Points.Length);
        foreach (var p in g.Points) Assert.Equal((0f, 0f), (p.X, p.Y));
    }

    [Fact]
    public void Cloud_of_separate_dots_keeps_its_dots_evenly()
    {
        var g = new Gesture([new Point(0, 0, 0), new Point(10, 0, 1), new Point(10, 10, 2), new Point(0, 10, 3)], "four dots");

        for (int k = 0; k < 32; k++)
        {
            // Strokes of one point have no path length to divide, so the 32 points are shared out
            // equally, eight to each dot.
            int dot = k / 8;
            Assert.Equal(dot, g.Points[k].StrokeID);
            Assert.Equal(dot is 0 or 3 ? -0.5f : 0.5f, g.Points[k].X, Tolerance);
            Assert.Equal(dot < 2 ? -0.5f : 0.5f, g.Points[k].Y, Tolerance);
        }
    }

    [Fact]
    public void Huge_coordinates_keep_their_shape()
    {
        // The width, 6e38, is above float.MaxValue (about 3.4e38), so a plain float subtraction
        // would give infinity.
        var g = new Gesture([new Point(-3e38f, 0, 0), new Point(3e38f, 0, 0)], "wide");

        Assert.Equal(-0.5f, g.Points[0].X, Tolerance);
        Assert.Equal(0.5f, g.Points[31].X, Tolerance);
    }

    [Fact]
    public void Gesture_keeps_its_name_and_refuses_empty_or_non_finite_clouds()
    {
        Assert.Equal("a_b", new Gesture([new Point(0, 0, 0)], "a_b").Name);
        Assert.Equal("", new Gesture([new Point(0, 0, 0)]).Name);
        Assert.Contains("no points", Assert.Throws<ArgumentException>(() => new Gesture([], "none")).Message);
        Assert.Throws<ArgumentException>(() => new Gesture([new Point(0, float.PositiveInfinity, 0)], "inf"));
    }
}
