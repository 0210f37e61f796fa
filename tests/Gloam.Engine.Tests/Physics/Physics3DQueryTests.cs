/*
 * Checks what 3D raycasts and sphere overlaps report for boxes, spheres and capsules. Each test
 * takes a world from NewWorld, places default shapes with AddShape, and queries at once without
 * running a frame, so an added or changed collider has to be visible to the very next query.
 * Expected numbers follow from the default sizes: a unit box, a sphere of radius 0.5, and a
 * capsule of radius 0.5 and length 2 along y.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

public class Physics3DQueryTests
{
    /// <summary>
    /// Slack for distances and coordinates in world units; the oblique rays use a tighter 1e-4.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Call this before AddShape: a SceneObject is created without naming a world, so the host has
    /// to exist first.
    /// </summary>
    private static Physics3DWorld NewWorld() => new HeadlessHost().Runtime.Physics3D;

    /// <summary>
    /// Any kind other than "box" or "sphere" gives a capsule. The collider keeps its default size,
    /// and the object is named after the kind.
    /// </summary>
    private static Collider3D AddShape(string kind, Vec3 position)
    {
        var o = new SceneObject(kind);
        o.Transform.Position = position;
        return kind switch
        {
            "box" => o.AddComponent<BoxCollider3D>(),
            "sphere" => o.AddComponent<SphereCollider3D>(),
            _ => o.AddComponent<CapsuleCollider3D>(),
        };
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule" };

    // Each default shape reaches 0.5 from its centre along x and z.
    [Theory]
    [InlineData("box", 0.49f, true)]
    [InlineData("box", 0.51f, false)]
    [InlineData("sphere", 0.49f, true)]
    [InlineData("sphere", 0.51f, false)]
    [InlineData("capsule", 0.49f, true)]
    [InlineData("capsule", 0.51f, false)]
    public void Ray_passing_at_an_offset_hits_up_to_the_shape_edge(string kind, float offset, bool hits)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        bool hit = world.Raycast(new Vec3(offset, 0f, 0f), Vec3.Forward, out var info);
        Assert.Equal(hits, hit);
        // The out value counts on a miss as well: its collider must be null, not left over.
        if (hits) Assert.Same(c, info.Collider);
        else Assert.Null(info.Collider);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ray_reports_point_normal_distance_and_transform(string kind)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        // The direction is 7 long on purpose. The distance must still come out in world units, 5 -
        // 0.5 = 4.5, and not as the fraction 4.5 / 7.
        Assert.True(world.Raycast(Vec3.Zero, new Vec3(0f, 0f, 7f), out var hit));
        Assert.Equal(4.5f, hit.Distance, Tol);
        Assert.Equal(4.5f, hit.Point.Z, Tol);
        // The normal points out of the surface, back towards the ray's origin.
        Assert.Equal(-1f, hit.Normal.Z, Tol);
        Assert.Same(c.Transform, hit.Transform);
    }

    /// <summary>
    /// The near face lies exactly 4.5 away, so the middle case shows that the length limit is
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    [InlineData(100f, true)]
    public void Ray_distance_limits_the_hit(float distance, bool hits)
    {
        var world = NewWorld();
        AddShape("box", new Vec3(0f, 0f, 5f));
        Assert.Equal(hits, world.Raycast(Vec3.Zero, Vec3.Forward, out _, distance));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ray_starting_inside_a_collider_passes_it_and_hits_the_next(string kind)
    {
        var world = NewWorld();
        AddShape(kind, Vec3.Zero);
        var beyond = AddShape("box", new Vec3(0f, 0f, 5f));
        // The start lies inside the first shape, which must not be reported at distance 0. The box
        // beyond has its face at z = 4.5, and 4.5 - 0.1 leaves 4.4.
        Assert.True(world.Raycast(new Vec3(0.1f, 0f, 0.1f), Vec3.Forward, out var hit));
        Assert.Same(beyond, hit.Collider);
        Assert.Equal(4.4f, hit.Distance, Tol);
    }

    /// <summary>
    /// In turn: no direction, a NaN direction, an infinite direction, a NaN origin and a negative
    /// length. The last two rows aim along +z, where the box stands, so only the bad value can make
    /// them miss.
    /// </summary>
    public static TheoryData<Vec3, Vec3, float> BadRays => new()
    {
        { Vec3.Zero, Vec3.Zero, 10f },
        { Vec3.Zero, new Vec3(0f, 0f, float.NaN), 10f },
        { Vec3.Zero, new Vec3(0f, 0f, float.PositiveInfinity), 10f },
        { new Vec3(float.NaN, 0f, 0f), Vec3.Forward, 10f },
        { Vec3.Zero, Vec3.Forward, -1f },
    };

    /// <summary>
    /// Bad input must give a plain miss; an exception would fail the test too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRays))]
    public void Degenerate_rays_hit_nothing(Vec3 origin, Vec3 direction, float distance)
    {
        var world = NewWorld();
        AddShape("box", new Vec3(0f, 0f, 5f));
        Assert.False(world.Raycast(origin, direction, out _, distance));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Masks_select_layers_and_layer_2_is_skipped_by_default(string kind)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        c.SceneObject.Layer = 2;
        // Without a mask, layer 2 is invisible to rays and overlaps alike; a mask that names it
        // brings it back.
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Forward, out _));
        Assert.Empty(world.OverlapSphereAll(new Vec3(0f, 0f, 5f), 1f));
        Assert.True(world.Raycast(Vec3.Zero, Vec3.Forward, out _, 100f, LayerBits.FromLayers(2)));
        Assert.Single(world.OverlapSphereAll(new Vec3(0f, 0f, 5f), 1f, LayerBits.All));
        // An ordinary layer is the reverse case: seen by default and hidden only when the mask
        // removes it.
        c.SceneObject.Layer = 9;
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Forward, out _, 100f, LayerBits.All.Without(9)));
        Assert.True(world.Raycast(Vec3.Zero, Vec3.Forward, out _));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Inactive_objects_and_disabled_colliders_are_ignored(string kind)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        c.SceneObject.SetActive(false);
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Forward, out _));
        Assert.Empty(world.OverlapSphereAll(new Vec3(0f, 0f, 5f), 1f));
        // Switching the object back on must restore the collider, so being inactive may hide it
        // but not drop it for good.
        c.SceneObject.SetActive(true);
        Assert.True(world.Raycast(Vec3.Zero, Vec3.Forward, out _));
        // Here the object stays active and only the component is off, which has to be enough to
        // hide it.
        c.Enabled = false;
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Forward, out _));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Moved_rotated_and_scaled_colliders_are_seen_by_the_next_query(string kind)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        c.Transform.Position = new Vec3(3f, 0f, 5f);
        // The old place must be empty. A query still working from the former position would hit
        // here.
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Forward, out _));
        Assert.True(world.Raycast(new Vec3(3f, 0f, 0f), Vec3.Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, Tol);
        // Scaled by 4, the half width grows from 0.5 to 2: the near side moves to 5 - 2 = 3, and
        // the edge to x = 3 + 2 = 5, just past the ray at 4.9.
        c.Transform.LocalScale = new Vec3(4f, 4f, 4f);
        Assert.True(world.Raycast(new Vec3(3f, 0f, 0f), Vec3.Forward, out hit));
        Assert.Equal(3f, hit.Distance, Tol);
        Assert.True(world.Raycast(new Vec3(4.9f, 0f, 0f), Vec3.Forward, out _));
    }

    /// <summary>
    /// Each offset lies between the upright and the turned reach: 0.65 between 0.5 and the box's
    /// half diagonal 0.707, 0.8 between the capsule's radius 0.5 and its half length 1.
    /// </summary>
    [Theory]
    [InlineData("box", 0.65f)]
    [InlineData("capsule", 0.8f)]
    public void Rotation_turns_the_shape(string kind, float offset)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        Assert.False(world.Raycast(new Vec3(offset, 0f, 0f), Vec3.Forward, out _));
        // Turned about z, the box's corner and the capsule's long axis reach further along x.
        c.Transform.EulerAngles = new Vec3(0f, 0f, kind == "box" ? 45f : 90f);
        Assert.True(world.Raycast(new Vec3(offset, 0f, 0f), Vec3.Forward, out _));
    }

    [Fact]
    public void Capsule_direction_and_centre_place_the_shape()
    {
        var world = NewWorld();
        var capsule = (CapsuleCollider3D)AddShape("capsule", Vec3.Zero);
        // Direction 0 lays the capsule along x and 2 along z. Height counts the round ends, so a
        // height of 4 reaches 2 from the centre, and 10 - 2 = 8.
        capsule.Direction = 0;
        capsule.Height = 4f;
        Assert.True(world.Raycast(new Vec3(-10f, 0f, 0f), Vec3.Right, out var hit));
        Assert.Equal(8f, hit.Distance, Tol);
        capsule.Direction = 2;
        capsule.Center = new Vec3(0f, 1f, 0f);
        Assert.True(world.Raycast(new Vec3(0f, 1f, -10f), Vec3.Forward, out hit));
        Assert.Equal(8f, hit.Distance, Tol);
        // Lying along z at y = 1, the capsule spans y from 0.5 to 1.5, so the ray at y = 0 passes
        // below it.
        Assert.False(world.Raycast(new Vec3(-10f, 0f, 0f), Vec3.Right, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
    }

    // The query sphere has radius 1.15 around the origin; each shape sits towards the (1, 1, 1) diagonal or an axis.
    public static TheoryData<string, Vec3, bool> SphereCases => new()
    {
        // A unit box whose nearest corner (0.7, 0.7, 0.7) lies 1.21 away: inside the bounds, outside the sphere.
        { "box", new Vec3(1.2f, 1.2f, 1.2f), false },
        { "box", new Vec3(1.1f, 1.1f, 1.1f), true },
        { "box", new Vec3(1.6f, 0f, 0f), true },
        { "box", new Vec3(1.7f, 0f, 0f), false },
        { "sphere", new Vec3(1.6f, 0f, 0f), true },
        { "sphere", new Vec3(0.9f, 0.9f, 0.9f), true },
        { "sphere", new Vec3(1.1f, 1.1f, 1.1f), false },
        // The default capsule stands along y from -1 to 1: beside the sphere it counts by its radius.
        { "capsule", new Vec3(1.6f, 0.5f, 0f), true },
        { "capsule", new Vec3(1.7f, 0.5f, 0f), false },
        { "capsule", new Vec3(0f, 2.1f, 0f), true },
        { "capsule", new Vec3(0f, 2.2f, 0f), false },
        { "capsule", new Vec3(0.9f, 2.2f, 0.9f), false },
    };

    /// <summary>
    /// Diagonal cases work out from the centre distance: a sphere at (0.9, 0.9, 0.9) is 1.559 away
    /// and its surface 1.059, within 1.15, while at (1.1, 1.1, 1.1) the surface is 1.405 away.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereCases))]
    public void Sphere_overlap_tests_the_exact_shape(string kind, Vec3 position, bool expected)
    {
        var world = NewWorld();
        var c = AddShape(kind, position);
        var found = world.OverlapSphereAll(Vec3.Zero, 1.15f);
        // The world holds one collider, so a length other than 1 means it was not found.
        Assert.Equal(expected, found.Length == 1);
        if (expected) Assert.Same(c, found[0]);
    }

    [Fact]
    public void Sphere_overlap_sees_a_rotated_box_and_clears_the_list()
    {
        var world = NewWorld();
        var box = AddShape("box", new Vec3(1.6f, 0f, 0f));
        box.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        // The list starts with two stale entries, so an overlap that finds nothing must still
        // empty it.
        var results = new List<Collider3D> { box, box };
        // Half size is 0.25 after scaling, so the unturned face is 1.6 - 0.25 = 1.35 away, beyond
        // 1.15.
        Assert.Equal(0, world.OverlapSphere(Vec3.Zero, 1.15f, results));
        Assert.Empty(results);
        // Turned 45° about z, the box's edge reaches 1.6 - 0.354 = 1.246 from the origin.
        box.Transform.EulerAngles = new Vec3(0f, 0f, 45f);
        Assert.Equal(0, world.OverlapSphere(Vec3.Zero, 1.2f, results));
        // A radius of 1.3 would still miss the unturned face at 1.35, so this hit shows that the
        // rotation is used.
        Assert.Equal(1, world.OverlapSphere(Vec3.Zero, 1.3f, results));
        Assert.Same(box, results[0]);
    }

    // Oblique rays with answers worked out by hand: (case, origin, direction, distance, normal).
    public static TheoryData<string, Vec3, Vec3, float, Vec3> ObliqueRays => new()
    {
        // A capsule along x from -2 to 2, radius 0.5: its side, an end cap head-on and an end cap through its centre.
        { "capsule", new Vec3(1f, 5f, 0f), Vec3.Down, 4.5f, Vec3.Up },
        { "capsule", new Vec3(5f, 0f, 0f), Vec3.Left, 3f, Vec3.Right },
        { "capsule", new Vec3(4.5f, 3f, 0f), new Vec3(-1f, -1f, 0f), 3f * MathF.Sqrt(2f) - 0.5f, new Vec3(1f, 1f, 0f).Normalized },
        // A unit box turned 45° about y is the diamond |x| + |z| <= 0.707 in plan.
        { "box", new Vec3(-5f, 0f, 0.2f), Vec3.Right, 5f - (MathF.Sqrt(0.5f) - 0.2f), new Vec3(-1f, 0f, 1f).Normalized },
        // A sphere of radius 1 met 0.6 off its centre line.
        { "sphere", new Vec3(0.6f, -5f, 0f), Vec3.Up, 5f - 0.8f, new Vec3(0.6f, -0.8f, 0f) },
    };

    /// <summary>
    /// Two of the distances traced: the slanted ray would reach the cap centre (1.5, 0, 0) after
    /// 3√2 ≈ 4.243 and meets the cap one radius earlier, at 3.743; the sphere's surface, 0.6 off
    /// the centre line, lies √(1 - 0.36) = 0.8 before the middle, at 4.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(ObliqueRays))]
    public void Oblique_rays_meet_the_exact_surface_alone_and_in_a_fan(string kind, Vec3 origin, Vec3 direction, float distance, Vec3 normal)
    {
        var world = NewWorld();
        var c = AddShape(kind, Vec3.Zero);
        // Gives each default shape the form its table row was worked out for. A new row for one of
        // these kinds has to assume the same form.
        switch (c)
        {
            case CapsuleCollider3D capsule: capsule.Direction = 0; capsule.Height = 4f; break;
            case BoxCollider3D: c.Transform.EulerAngles = new Vec3(0f, 45f, 0f); break;
            case SphereCollider3D sphere: sphere.Radius = 1f; break;
        }
        // The first ray walks the tree; the second, from the same point, takes the fan's shortcut.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(world.Raycast(origin, direction, out var hit, 10f));
            Assert.Equal(distance, hit.Distance, 1e-4f);
            // Measured as the length of the difference, so a small error in any component counts.
            Assert.True((hit.Normal - normal).Magnitude < 1e-4f, $"pass {pass}: normal {hit.Normal}");
            Assert.Equal(origin + direction.Normalized * distance, hit.Point);
        }
    }
}
