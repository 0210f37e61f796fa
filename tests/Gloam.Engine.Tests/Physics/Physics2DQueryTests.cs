/*
 * Pins down what a 2D ray cast reports and which colliders it and the area query take into
 * account: shape edges, starts inside or on an outline, invalid rays, layers, inactive or
 * destroyed objects, and concave polygons. Each test creates a host, takes its physics world and
 * adds default shapes by kind, mostly at (5, 0) with the ray coming from the origin. Several cast
 * once before changing a collider, so that the second cast would expose a shape kept from the
 * first.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

public class Physics2DQueryTests
{
    /// <summary>
    /// Allowed rounding error for distances and coordinates.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// The host is returned as well because a deferred destruction needs a frame to run.
    /// </summary>
    private static (HeadlessHost Host, Physics2DWorld World) NewWorld()
    {
        var host = new HeadlessHost();
        return (host, host.Runtime.Physics2D);
    }

    /// <summary>
    /// Any kind other than box or circle gives a polygon. The object goes to the running host, so a
    /// world must have been created before.
    /// </summary>
    private static Collider2D AddShape(string kind, Vec2 position)
    {
        var o = new SceneObject(kind);
        o.Transform.Position = new Vec3(position.X, position.Y, 0f);
        return kind switch
        {
            "box" => o.AddComponent<BoxCollider2D>(),
            "circle" => o.AddComponent<CircleCollider2D>(),
            _ => o.AddComponent<PolygonCollider2D>(),
        };
    }

    public static TheoryData<string> Kinds => new() { "box", "circle", "polygon" };

    // Every default shape reaches 0.5 from its centre along the axes.
    [Theory]
    [InlineData("box", 0.49f, true)]
    [InlineData("box", 0.5f, true)]
    [InlineData("box", 0.51f, false)]
    [InlineData("circle", 0.49f, true)]
    [InlineData("circle", 0.51f, false)]
    [InlineData("polygon", 0.49f, true)]
    [InlineData("polygon", 0.5f, true)]
    [InlineData("polygon", 0.51f, false)]
    public void Ray_passing_at_an_offset_hits_up_to_the_shape_edge(string kind, float offset, bool hits)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        // A ray running exactly along the edge at 0.5 counts as a hit for the box and the polygon.
        // The circle has no case at exactly 0.5, where the ray would be tangent.
        var hit = world.Raycast(new Vec2(0f, offset), Vec2.Right);
        Assert.Equal(hits, hit.IsHit);
        if (hits) Assert.Same(c, hit.Collider);
        else Assert.Equal(Vec2.Zero, hit.Point);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ray_reports_point_normal_distance_and_transform(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        // The direction has length 3 on purpose: the distance must come back as 4.5 in world
        // units, not as 1.5 multiples of the direction.
        var hit = world.Raycast(new Vec2(0f, 0f), new Vec2(3f, 0f));
        Assert.True(hit.IsHit);
        Assert.Equal(4.5f, hit.Point.X, Tol);
        Assert.Equal(0f, hit.Point.Y, Tol);
        Assert.Equal(4.5f, hit.Distance, Tol);
        Assert.Equal(-1f, hit.Normal.X, Tol);
        Assert.Same(c.Transform, hit.Transform);
    }

    /// <summary>
    /// The box's near side is at x = 4.5, and a ray that ends exactly there still hits.
    /// </summary>
    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.5f, true)]
    [InlineData(10f, true)]
    public void Ray_distance_limits_the_hit(float distance, bool hits)
    {
        var (_, world) = NewWorld();
        AddShape("box", new Vec2(5f, 0f));
        Assert.Equal(hits, world.Raycast(Vec2.Zero, Vec2.Right, distance).IsHit);
    }

    [Fact]
    public void Ray_takes_the_nearest_of_several_colliders()
    {
        var (_, world) = NewWorld();
        AddShape("box", new Vec2(9f, 0f));
        // Added between the two farther shapes, so neither the first nor the last one created is
        // the right answer. Its near side is at 4 - 0.5 = 3.5.
        var near = AddShape("circle", new Vec2(4f, 0f));
        AddShape("polygon", new Vec2(6f, 0f));
        var hit = world.Raycast(Vec2.Zero, Vec2.Right);
        Assert.Same(near, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, Tol);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ray_starting_inside_a_collider_hits_it_at_distance_zero(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        // There is no surface to report from inside, so the hit carries the ray's origin as its
        // point and the reversed direction as its normal: a ray going up yields down.
        var hit = world.Raycast(new Vec2(5.1f, 0.1f), Vec2.Up);
        Assert.Same(c, hit.Collider);
        Assert.Equal(0f, hit.Distance, Tol);
        Assert.Equal(new Vec2(5.1f, 0.1f), hit.Point);
        Assert.Equal(Vec2.Down, hit.Normal);
    }

    // Each default shape at (5, 0) reaches 0.5 from its centre; the origins lie exactly on the outline. A ray heading
    // in is blocked at once; one leaving or sliding along an edge is not blocked by the shape it starts on.
    public static TheoryData<string, Vec2, Vec2, float?> OutlineStarts => new()
    {
        { "box", new(5f, 0.5f), Vec2.Up, null },
        { "box", new(5f, 0.5f), Vec2.Down, 0f },
        { "box", new(5f, 0.5f), Vec2.Right, null },
        { "box", new(5.5f, 0.5f), new(1f, 1f), null },
        { "box", new(5.5f, 0.5f), new(-1f, -1f), 0f },
        { "box", new(5.5f, 0.5f), new(1f, -1f), null },
        { "circle", new(5f, 0.5f), Vec2.Up, null },
        { "circle", new(5f, 0.5f), Vec2.Right, null },
        { "circle", new(5f, 0.5f), new(0.3f, -1f), 0f },
        { "polygon", new(5f, 0.5f), Vec2.Up, null },
        { "polygon", new(5f, 0.5f), Vec2.Down, 0f },
        { "polygon", new(5f, 0.5f), Vec2.Left, null },
        { "polygon", new(5.5f, -0.5f), new(1f, -1f), null },
    };

    [Theory]
    [MemberData(nameof(OutlineStarts))]
    public void Ray_starting_on_the_outline_is_blocked_only_when_it_heads_in(string kind, Vec2 origin, Vec2 direction, float? distance)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        var hit = world.Raycast(origin, direction, 10f);
        // A null distance in the data stands for no hit. At the corner (5.5, 0.5), direction (1,
        // -1) only touches the box and passes, while (-1, -1) goes into it and is blocked at once.
        if (distance is null) Assert.Null(hit.Collider);
        else
        {
            Assert.Same(c, hit.Collider);
            Assert.Equal(distance.Value, hit.Distance, Tol);
        }
    }

    [Fact]
    public void Ray_leaving_a_concave_outline_still_meets_the_polygon_further_on()
    {
        var (_, world) = NewWorld();
        var poly = (PolygonCollider2D)AddShape("polygon", Vec2.Zero);
        // A U open at the top: from the inner wall of the left arm, across the notch, to the right arm.
        poly.Points = [new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(1f, 2f), new(1f, 0f), new(-1f, 0f), new(-1f, 2f), new(-2f, 2f)];
        // Starting on the left arm's inner wall and heading away from it, the ray must ignore that
        // wall but not the whole polygon: the right arm's wall at x = 1 is 2 away. Heading left
        // from the same point enters the arm at once, hence distance 0.
        var across = world.Raycast(new Vec2(-1f, 1f), Vec2.Right, 10f);
        Assert.Same(poly, across.Collider);
        Assert.Equal(2f, across.Distance, Tol);
        Assert.Equal(0f, world.Raycast(new Vec2(-1f, 1f), Vec2.Left, 10f).Distance, Tol);
    }

    /// <summary>
    /// A zero, NaN or infinite direction, a NaN or infinite origin, and a negative or NaN length.
    /// An infinite length is not among them, as it is a valid way to ask for no limit.
    /// </summary>
    public static TheoryData<Vec2, Vec2, float> BadRays => new()
    {
        { Vec2.Zero, Vec2.Zero, 10f },
        { Vec2.Zero, new Vec2(float.NaN, 0f), 10f },
        { Vec2.Zero, new Vec2(float.PositiveInfinity, 0f), 10f },
        { new Vec2(float.NaN, 0f), Vec2.Right, 10f },
        { new Vec2(float.NegativeInfinity, 0f), Vec2.Right, 10f },
        { Vec2.Zero, Vec2.Right, -1f },
        { Vec2.Zero, Vec2.Right, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Degenerate_rays_hit_nothing(Vec2 origin, Vec2 direction, float distance)
    {
        var (_, world) = NewWorld();
        AddShape("box", new Vec2(5f, 0f));
        // This circle contains the origin, so a ray with a bad direction or length would report a
        // hit at distance 0 if it were not rejected beforehand.
        AddShape("circle", Vec2.Zero);
        Assert.False(world.Raycast(origin, direction, distance).IsHit);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Masks_select_layers(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        // The layer is set on the object after its collider was added, and the queries must go by
        // the new one.
        c.SceneObject.Layer = 8;
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right, 100f, LayerBits.All.Without(8)).IsHit);
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right, 100f, LayerBits.FromLayers(8)).IsHit);
        // Layers 0 and 9 are in the mask and 8 is not, so the shape is left out although it lies
        // within the area.
        Assert.Empty(world.OverlapAreaAll(new Vec2(4f, -1f), new Vec2(6f, 1f), LayerBits.FromLayers(0, 9)));
        Assert.Single(world.OverlapAreaAll(new Vec2(4f, -1f), new Vec2(6f, 1f), LayerBits.FromLayers(8)));
    }

    [Fact]
    public void Ray_skips_a_masked_out_collider_and_hits_the_one_behind()
    {
        var (_, world) = NewWorld();
        var front = AddShape("box", new Vec2(3f, 0f));
        front.SceneObject.Layer = 5;
        var back = AddShape("circle", new Vec2(6f, 0f));
        // The mask has to apply while the nearest hit is being sought. Picking the nearest
        // collider first and checking its layer afterwards would lose the circle behind.
        Assert.Same(back, world.Raycast(Vec2.Zero, Vec2.Right, 100f, LayerBits.All.Without(5)).Collider);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Inactive_objects_and_disabled_colliders_are_ignored(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        c.SceneObject.SetActive(false);
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        c.SceneObject.SetActive(true);
        // Proves that the collider comes back with its object, so that the miss after disabling it
        // is due to the Enabled flag alone.
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        c.Enabled = false;
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        Assert.Empty(world.OverlapAreaAll(new Vec2(4f, -1f), new Vec2(6f, 1f)));
    }

    [Fact]
    public void Collider_under_an_inactive_parent_is_ignored()
    {
        var (_, world) = NewWorld();
        var parent = new SceneObject("parent");
        var c = AddShape("box", new Vec2(5f, 0f));
        // The parent sits at the origin, unturned and unscaled, so the child stays at (5, 0) and
        // only the parent's inactive state can cause the miss.
        c.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
    }

    [Fact]
    public void Destroyed_collider_is_ignored_after_the_frame()
    {
        var (host, world) = NewWorld();
        var c = AddShape("box", new Vec2(5f, 0f));
        EngineObject.Destroy(c.SceneObject);
        // Destroy takes effect when the frame runs, so the ray is cast after it.
        host.Frame();
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Moved_collider_is_seen_by_the_next_query(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        // Besides checking the starting position, this cast has the world work out the shape, so
        // the move below is tested against an existing one.
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        c.Transform.Position = new Vec3(5f, 3f, 0f);
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        // Follows the shape to y = 3, as a miss at the old place alone could also mean that the
        // collider was lost.
        var hit = world.Raycast(new Vec2(0f, 3f), Vec2.Right);
        Assert.Equal(4.5f, hit.Distance, Tol);
    }

    [Fact]
    public void Moving_a_parent_moves_the_child_collider()
    {
        var (_, world) = NewWorld();
        var parent = new SceneObject("parent");
        var c = AddShape("circle", new Vec2(5f, 0f));
        c.Transform.SetParent(parent.Transform);
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        // Only the parent's transform is touched; the child's world position becomes (5, 10) and
        // its shape must follow.
        parent.Transform.Position = new Vec3(0f, 10f, 0f);
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        Assert.True(world.Raycast(new Vec2(0f, 10f), Vec2.Right).IsHit);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("polygon")]
    public void Rotated_box_is_seen_by_the_next_query(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        // A ray at y = 0.6 passes above the upright square but meets its corner turned by 45 degrees.
        Assert.False(world.Raycast(new Vec2(0f, 0.6f), Vec2.Right).IsHit);
        c.Transform.EulerAngles = new Vec3(0f, 0f, 45f);
        var hit = world.Raycast(new Vec2(0f, 0f), Vec2.Right);
        // Half the diagonal of a unit square is the square root of 0.5, about 0.707, so the corner
        // now facing the ray is at x = 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, Tol);
        Assert.True(world.Raycast(new Vec2(0f, 0.6f), Vec2.Right).IsHit);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Scaled_collider_is_seen_by_the_next_query(string kind)
    {
        var (_, world) = NewWorld();
        var c = AddShape(kind, new Vec2(5f, 0f));
        c.Transform.LocalScale = new Vec3(4f, 4f, 1f);
        var hit = world.Raycast(Vec2.Zero, Vec2.Right);
        // Scaling by 4 takes the reach from 0.5 to 2, which puts the near side at x = 3. The ray
        // at y = 1.9 then shows that the height grew as well.
        Assert.Equal(3f, hit.Distance, Tol);
        Assert.True(world.Raycast(new Vec2(0f, 1.9f), Vec2.Right).IsHit);
    }

    [Fact]
    public void Changing_shape_settings_is_seen_by_the_next_query()
    {
        var (_, world) = NewWorld();
        var box = (BoxCollider2D)AddShape("box", new Vec2(5f, 0f));
        box.Size = new Vec2(4f, 1f);
        // A width of 4 reaches 2 from the centre, so the near side is at 5 - 2 = 3.
        Assert.Equal(3f, world.Raycast(Vec2.Zero, Vec2.Right).Distance, Tol);
        // Lifts the box to y 1.5 to 2.5, above the ray, without moving its object.
        box.Offset = new Vec2(0f, 2f);
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right).IsHit);
        // Placed on the other side of the origin, so the box cannot affect the ray cast to the
        // left.
        var circle = (CircleCollider2D)AddShape("circle", new Vec2(-5f, 0f));
        circle.Radius = 2f;
        Assert.Equal(3f, world.Raycast(Vec2.Zero, Vec2.Left).Distance, Tol);
    }

    [Fact]
    public void Concave_polygon_lets_a_ray_through_its_notch()
    {
        var (_, world) = NewWorld();
        var poly = (PolygonCollider2D)AddShape("polygon", new Vec2(0f, 0f));
        // A U shape open at the top: the notch spans x in (-1, 1), y above 0.
        poly.Points = [new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(1f, 2f), new(1f, 0f), new(-1f, 0f), new(-1f, 2f), new(-2f, 2f)];
        // Falls through the open notch to its floor at y = 0, 5 below the start. A polygon treated
        // as its convex hull would be hit at y = 2, after 3.
        var hit = world.Raycast(new Vec2(0f, 5f), Vec2.Down);
        Assert.Equal(5f, hit.Distance, Tol);
        Assert.Equal(Vec2.Up, hit.Normal);
        // This rectangle lies within the polygon's bounds but wholly inside the notch, so it
        // overlaps nothing. The one below it reaches under the floor at y = 0 and does.
        Assert.Empty(world.OverlapAreaAll(new Vec2(-0.5f, 0.5f), new Vec2(0.5f, 1.5f)));
        Assert.Single(world.OverlapAreaAll(new Vec2(-0.5f, -0.5f), new Vec2(0.5f, 0.5f)));
    }

    [Fact]
    public void Colliders_take_part_in_edit_mode()
    {
        // The host is not playing, yet its colliders must answer queries just the same.
        var host = new HeadlessHost(isPlaying: false);
        var c = AddShape("box", new Vec2(5f, 0f));
        host.Frame();
        Assert.Same(c, host.Runtime.Physics2D.Raycast(Vec2.Zero, Vec2.Right).Collider);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Polygon_winding_and_a_dent_change_nothing_on_the_hit_side(bool clockwise, bool dented)
    {
        var (_, world) = NewWorld();
        var poly = (PolygonCollider2D)AddShape("polygon", new Vec2(5f, 0f));
        // A square with, optionally, a notch cut into its far (right) side.
        Vec2[] points = dented
            ? [new(-1f, -1f), new(1f, -1f), new(1f, -0.2f), new(0f, 0f), new(1f, 0.2f), new(1f, 1f), new(-1f, 1f)]
            : [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        // Reversed before being assigned, so the polygon receives the finished order in one step.
        if (clockwise) Array.Reverse(points);
        poly.Points = points;
        // Meets the left side at x = 4, which both outlines share, so neither the winding nor the
        // dent may alter the distance or turn the normal round.
        var hit = world.Raycast(new Vec2(0f, 0.5f), Vec2.Right);
        Assert.Equal(4f, hit.Distance, Tol);
        Assert.Equal(Vec2.Left, hit.Normal);
        // The point (4.5, 0.5) is inside with or without the dent, which only cuts into the right
        // half.
        var inside = world.Raycast(new Vec2(4.5f, 0.5f), Vec2.Right);
        Assert.Equal(0f, inside.Distance, Tol);
        // From the right, the ray along y = 0 enters the notch down to its tip at x = 5.
        var fromRight = world.Raycast(new Vec2(9f, 0f), Vec2.Left);
        // The undented right side is at x = 6, so the distance is 9 - 6 = 3; with the dent it is 9
        // - 5 = 4.
        Assert.Equal(dented ? 4f : 3f, fromRight.Distance, Tol);
    }
}
