/*
 * Checks the 2D world's area and point queries against shapes placed so that the exact outline,
 * and not merely the bounding box, decides the answer. Each test makes its own world first, then
 * adds colliders through a helper that creates an object, places it and attaches the shape.
 * Further tests cover the order of the corners, the reuse of a result list and changes made
 * between two queries.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

public class Physics2DOverlapTests
{
    private static Physics2DWorld NewWorld() => new HeadlessHost().Runtime.Physics2D;

    /// <summary>
    /// The object joins the running host without being passed one, so NewWorld has to be called
    /// first. The transform is set before the collider is added.
    /// </summary>
    private static T Add<T>(Vec2 position, float degrees = 0f) where T : Collider2D, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = new Vec3(position.X, position.Y, 0f);
        o.Transform.EulerAngles = new Vec3(0f, 0f, degrees);
        return o.AddComponent<T>();
    }

    // The query rectangle is always (0, 0)–(2, 2); each shape is placed around it.
    public static TheoryData<string, Vec2, float, bool> Cases => new()
    {
        // Circles of radius 0.5: inside, crossing an edge, crossing only the bounding-box corner, apart.
        { "circle", new Vec2(1f, 1f), 0f, true },
        { "circle", new Vec2(2.4f, 1f), 0f, true },
        { "circle", new Vec2(2.4f, 2.4f), 0f, false },
        { "circle", new Vec2(2.3f, 2.3f), 0f, true },
        { "circle", new Vec2(3f, 1f), 0f, false },
        // Unit boxes: crossing an edge, touching it, apart; a 45° box whose bounds reach the corner but its shape does not.
        { "box", new Vec2(2.4f, 1f), 0f, true },
        { "box", new Vec2(2.5f, 1f), 0f, true },
        { "box", new Vec2(2.51f, 1f), 0f, false },
        { "box", new Vec2(2.6f, 2.6f), 45f, false },
        { "box", new Vec2(2.6f, 2.6f), 0f, false },
        { "box", new Vec2(2.45f, 2.45f), 0f, true },
        // Default polygons (unit squares): enclosing the whole rectangle counts too.
        { "polygon", new Vec2(2.4f, 1f), 0f, true },
        { "polygon", new Vec2(2.6f, 2.6f), 45f, false },
        { "polygon", new Vec2(2.51f, 1f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Area_overlap_tests_the_exact_shape(string kind, Vec2 position, float degrees, bool expected)
    {
        var world = NewWorld();
        Collider2D c = kind switch
        {
            "circle" => Add<CircleCollider2D>(position, degrees),
            "box" => Add<BoxCollider2D>(position, degrees),
            _ => Add<PolygonCollider2D>(position, degrees),
        };
        // The circle at (2.4, 2.4) is 0.566 from the corner (2, 2), more than its radius, while at
        // (2.3, 2.3) it is 0.424 away. The box turned by 45 degrees at (2.6, 2.6) has bounds
        // reaching down to 1.89, but its flat side faces the corner 0.5 from the centre and the
        // corner is 0.85 away.
        var found = world.OverlapAreaAll(Vec2.Zero, new Vec2(2f, 2f));
        Assert.Equal(expected, found.Length == 1);
        if (expected) Assert.Same(c, found[0]);
    }

    [Fact]
    public void Shape_enclosing_the_whole_rectangle_is_found()
    {
        var world = NewWorld();
        Add<BoxCollider2D>(new Vec2(1f, 1f)).Size = new Vec2(10f, 10f);
        Add<CircleCollider2D>(new Vec2(1f, 1f)).Radius = 10f;
        var poly = Add<PolygonCollider2D>(new Vec2(1f, 1f));
        poly.Points = [new(-9f, -9f), new(9f, -9f), new(0f, 9f)];
        // No outline crosses the small rectangle, so a test for crossing edges alone would find
        // nothing. The triangle is still 8.5 wide at the rectangle's upper side.
        Assert.Equal(3, world.OverlapAreaAll(new Vec2(0.5f, 0.5f), new Vec2(1.5f, 1.5f)).Length);
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 2f)]
    [InlineData(2f, 2f, 0f, 0f)]
    [InlineData(0f, 2f, 2f, 0f)]
    [InlineData(2f, 0f, 0f, 2f)]
    public void Corners_may_come_in_any_order(float ax, float ay, float bx, float by)
    {
        var world = NewWorld();
        Add<CircleCollider2D>(new Vec2(1f, 1f));
        // Lies outside the square that all four corner orders describe, so finding a single
        // collider shows that the area still limits the result.
        Add<BoxCollider2D>(new Vec2(5f, 5f));
        Assert.Single(world.OverlapAreaAll(new Vec2(ax, ay), new Vec2(bx, by)));
    }

    [Fact]
    public void Overlap_clears_the_list_and_returns_the_count()
    {
        var world = NewWorld();
        var a = Add<CircleCollider2D>(new Vec2(0f, 0f));
        var b = Add<BoxCollider2D>(new Vec2(1f, 0f));
        Add<BoxCollider2D>(new Vec2(9f, 0f));
        // Filled beforehand: if the query only appended, the list would end with five entries
        // instead of two.
        var results = new List<Collider2D> { a, a, a };
        int n = world.OverlapArea(new Vec2(-1f, -1f), new Vec2(2f, 1f), results);
        Assert.Equal(2, n);
        Assert.Equal(2, results.Count);
        Assert.Contains(a, results);
        Assert.Contains(b, results);
        // A query that finds nothing must empty the list too, not leave the earlier results in it.
        Assert.Equal(0, world.OverlapArea(new Vec2(20f, 20f), new Vec2(21f, 21f), results));
        Assert.Empty(results);
    }

    [Fact]
    public void Moved_rotated_and_scaled_colliders_are_seen_by_the_next_overlap()
    {
        var world = NewWorld();
        var box = Add<BoxCollider2D>(new Vec2(5f, 0f));
        // The window spans x 3 to 4. The box starts at 4.5, reaches 3.5 once stretched, draws back
        // to 4.5 when turned, and covers 3 to 4 after the move. Each change flips the answer, so a
        // stale shape fails at the next step.
        Vec2 a = new(3f, -0.2f), b = new(4f, 0.2f);
        Assert.Empty(world.OverlapAreaAll(a, b));
        box.Transform.LocalScale = new Vec3(3f, 1f, 1f);
        Assert.Single(world.OverlapAreaAll(a, b));
        box.Transform.EulerAngles = new Vec3(0f, 0f, 90f);
        Assert.Empty(world.OverlapAreaAll(a, b));
        box.Transform.Position = new Vec3(3.5f, 0f, 0f);
        Assert.Single(world.OverlapAreaAll(a, b));
    }

    [Fact]
    public void Point_query_finds_the_shape_under_a_point()
    {
        var world = NewWorld();
        var circle = Add<CircleCollider2D>(new Vec2(0f, 0f));
        var box = Add<BoxCollider2D>(new Vec2(3f, 0f), 45f);
        Assert.Same(circle, world.OverlapPoint(new Vec2(0.3f, 0.3f)));
        // This point is 0.566 from the centre: inside the circle's bounding square but outside its
        // radius of 0.5.
        Assert.Null(world.OverlapPoint(new Vec2(0.4f, 0.4f)));
        // Turned by 45 degrees, the unit box reaches 0.707 along the axes, so 0.69 is inside. At
        // (3.6, 0.6) the point is within the bounds, but its offsets add up to 1.2, beyond the
        // slanted side.
        Assert.Same(box, world.OverlapPoint(new Vec2(3f, 0.69f)));
        Assert.Null(world.OverlapPoint(new Vec2(3.6f, 0.6f)));
    }
}
