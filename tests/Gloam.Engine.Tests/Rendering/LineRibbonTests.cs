/*
 * Tests the triangles built for a line by asking which points of the XY plane they cover, so the
 * checks do not depend on how a join or cap is cut into triangles. Ribbon configures a
 * LineRenderer and collects the output of LineRibbon.Build, and Covers then probes that list with
 * the help of Side. Only the test for repeated points also counts vertices, to prove how many
 * segments and joins were made.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Rendering;

public sealed class LineRibbonTests
{
    /// <summary>
    /// Half of this, 0.1, is the distance from the centre line to an edge, and the probe points
    /// below are chosen around it.
    /// </summary>
    private const float Width = 0.2f;

    private static List<RibbonVertex> Ribbon(Vec3[] points, LineJoin join = LineJoin.Miter, LineCap cap = LineCap.Butt, bool loop = false, float miterLimit = 4f)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.Width = Width;
        line.Join = join;
        line.Cap = cap;
        line.Loop = loop;
        line.MiterLimit = miterLimit;
        var triangles = new List<RibbonVertex>();
        // The points all have a Z of 0 and the eye sits on the Z axis, so the ribbon can be judged
        // by X and Y alone.
        LineRibbon.Build(line, orthographic: true, eye: new Vec3(0f, 0f, -10f), forward: Vec3.Forward, triangles);
        return triangles;
    }

    private static bool Covers(List<RibbonVertex> triangles, float x, float y)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            Vec3 a = triangles[i].Position, b = triangles[i + 1].Position, c = triangles[i + 2].Position;
            float d1 = Side(x, y, a, b), d2 = Side(x, y, b, c), d3 = Side(x, y, c, a);
            // A point is outside a triangle only if it has edges on both sides of it. Accepting
            // either sign makes the winding irrelevant, and a zero, meaning a point on an edge,
            // counts as covered.
            bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle formed by the point, a and b; the sign tells on which
    /// side of the line through a and b the point lies.
    /// </summary>
    private static float Side(float x, float y, Vec3 a, Vec3 b) => (x - b.X) * (a.Y - b.Y) - (a.X - b.X) * (y - b.Y);

    private static readonly Vec3[] RightAngle = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f)];
    // A corner of about 11 degrees: its miter would reach ten half widths out.
    private static readonly Vec3[] Hairpin = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0.2f, 0f)];

    /// <summary>
    /// The bevel runs from (1, -0.1) to (1.1, 0), where x - y = 1.1. So (1.04, -0.04) with 1.08 is
    /// inside and (1.09, -0.09) with 1.18 is outside. The round join reaches 0.1 from (1, 0):
    /// (1.06, -0.06) is about 0.085 away and covered, though a bevel would leave it bare, while
    /// (1.09, -0.09) is about 0.127 away.
    /// </summary>
    public static TheoryData<string, LineJoin, float, float, bool> Corners => new()
    {
        // the outer corner of a right angle at (1, 0), ribbon half width 0.1
        { "right angle", LineJoin.Miter, 1.09f, -0.09f, true },
        { "right angle", LineJoin.Bevel, 1.09f, -0.09f, false },
        { "right angle", LineJoin.Bevel, 1.04f, -0.04f, true },
        { "right angle", LineJoin.Round, 1.06f, -0.06f, true },
        { "right angle", LineJoin.Round, 1.09f, -0.09f, false },
        // past the miter limit the hairpin is bevelled: nothing far beyond its tip
        { "hairpin", LineJoin.Miter, 1.3f, 0.1f, false },
        { "hairpin", LineJoin.Round, 1.09f, 0.0f, true },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Corners_are_filled_as_the_join_says(string shape, LineJoin join, float x, float y, bool covered)
        => Assert.Equal(covered, Covers(Ribbon(shape == "hairpin" ? Hairpin : RightAngle, join), x, y));

    [Fact]
    public void A_sharp_corner_keeps_the_full_width_rather_than_pinching()
    {
        var ribbon = Ribbon(Hairpin, LineJoin.Round);
        // Both arms keep their half width right up to the corner.
        Assert.True(Covers(ribbon, 0.95f, -0.095f));
        Assert.True(Covers(ribbon, 1.0f, 0.0f));
        // The far ends of the arms, half width included, lie at most about 1.03 from the corner,
        // so 1.2 admits them and rejects vertices thrown further out.
        Assert.All(ribbon, v => Assert.InRange((v.Position - new Vec3(1f, 0f, 0f)).Magnitude, 0f, 1.2f));
    }

    [Theory]
    [InlineData(LineCap.Butt, false, false)]
    [InlineData(LineCap.Square, true, true)]
    [InlineData(LineCap.Round, true, false)]
    public void Open_ends_are_shaped_by_the_cap(LineCap cap, bool pastEnd, bool pastEndCorner)
    {
        var ribbon = Ribbon(RightAngle, cap: cap);
        // The first probe is 0.05 before the start on the centre line, within reach of both
        // extending caps. The second is about 0.127 from the start, beyond the round cap's 0.1 but
        // inside the square cap's corner.
        Assert.Equal(pastEnd, Covers(ribbon, -0.05f, 0f));
        Assert.Equal(pastEndCorner, Covers(ribbon, -0.09f, 0.09f));
    }

    [Fact]
    public void Repeated_points_are_passed_over_and_a_loop_closes_with_a_join()
    {
        Vec3[] square = [new(0f, 0f, 0f), new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(1f, 1f, 0f), new(0f, 1f, 0f)];
        var open = Ribbon(square, LineJoin.Miter);
        var closed = Ribbon(square, LineJoin.Miter, loop: true);
        // A repeated point gives a segment of zero length, which has no direction, and normalising
        // one would spread NaN into the vertices.
        Assert.All(open, v => Assert.False(float.IsNaN(v.Position.X) || float.IsNaN(v.Position.Y)));
        // Three segments and two corners open; four segments and four corners closed (two triangles each).
        Assert.Equal((3 + 2) * 6, open.Count);
        Assert.Equal((4 + 4) * 6, closed.Count);
        // The start corner's miter reaches (-0.1, -0.1) only when the loop joins the last segment
        // to the first; with open butt ends nothing covers this point.
        Assert.True(Covers(closed, -0.09f, -0.09f));
        Assert.False(Covers(open, -0.09f, -0.09f));
    }
}
