/*
 * Holds a flat ray caster, and a worker's area query, to the answers of the 2D physics world they
 * take their colliders from. Random scenes come from a shared builder and the awkward rays from a
 * second helper; both draw on the one seeded generator their caller passes in. The caster has to
 * gather a region before it casts, and a fan has to be begun successfully before its rays are cast
 * and ended afterwards. Two smaller tests pin down which rays a region covers and that colliders
 * outside it are left out.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Xunit.Abstractions;

namespace Gloam.Engine.Tests.Physics;

/// <summary>The flat caster answers every ray as the world does, in scenes made to trip it up.</summary>
public class FlatRayCaster2DTests(ITestOutputHelper output)
{
    /// <summary>
    /// Half the side of the gathered square around the origin. It must hold the scenes' shapes
    /// whole: centres reach 7.5 and the largest box has a half diagonal of about 1.77, so nothing
    /// passes 9.27. With a smaller region the world could hit shapes the caster left out.
    /// </summary>
    private const float Region = 10f;

    /// <summary>A scene of boxes, turned boxes, circles and convex polygons, some overlapping, some triggers, on four layers.</summary>
    private static (Physics2DWorld World, List<Collider2D> Shapes) Scene(Random random, int count)
    {
        // The objects below are created without naming a world, so the host has to exist before
        // them for its world to be the one that sees them.
        var world = new HeadlessHost().Runtime.Physics2D;
        var shapes = new List<Collider2D>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i);
            // Some on whole numbers, so edges line up and corners meet.
            bool snapped = random.Next(4) == 0;
            // The upper bound of Next is exclusive, so snapped positions run from -7 to 7.
            float x = snapped ? random.Next(-7, 8) : Next(random, -7.5f, 7.5f);
            float y = snapped ? random.Next(-7, 8) : Next(random, -7.5f, 7.5f);
            o.Transform.Position = new Vec3(x, y, 0f);
            o.Layer = random.Next(4);
            Collider2D c;
            switch (random.Next(4))
            {
                case 0:
                    c = o.AddComponent<BoxCollider2D>();
                    ((BoxCollider2D)c).Size = snapped ? new Vec2(1f, 2f) : new Vec2(Next(random, 0.2f, 2.5f), Next(random, 0.2f, 2.5f));
                    break;
                case 1:
                    // One in three turned boxes gets exactly 45 degrees, so that corners point
                    // along the axes; the others get any angle.
                    o.Transform.EulerAngles = new Vec3(0f, 0f, random.Next(3) == 0 ? 45f : Next(random, 0f, 360f));
                    c = o.AddComponent<BoxCollider2D>();
                    ((BoxCollider2D)c).Size = new Vec2(Next(random, 0.2f, 2.5f), Next(random, 0.2f, 2.5f));
                    break;
                case 2:
                    c = o.AddComponent<CircleCollider2D>();
                    ((CircleCollider2D)c).Radius = Next(random, 0.1f, 1.5f);
                    break;
                default:
                    c = o.AddComponent<PolygonCollider2D>();
                    ((PolygonCollider2D)c).Points = ConvexPolygon(random);
                    break;
            }
            // About one collider in five is a trigger. Neither side is told to skip them, so both
            // must treat them alike.
            c.IsTrigger = random.Next(5) == 0;
            shapes.Add(c);
        }
        return (world, shapes);
    }

    private static Vec2 Angle(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Points on a circle at sorted random angles, in either winding.</summary>
    private static Vec2[] ConvexPolygon(Random random)
    {
        // Gives three to seven corners.
        int n = random.Next(3, 8);
        var angles = new float[n];
        for (int i = 0; i < n; i++) angles[i] = Next(random, 0f, MathF.Tau);
        // Sorting makes the corners go round the circle in turn, which keeps the polygon convex;
        // unsorted angles would let its edges cross. The angles may all fall within one half of
        // the circle, so the object's position can lie outside its own polygon.
        Array.Sort(angles);
        if (random.Next(2) == 0) Array.Reverse(angles);
        float r = Next(random, 0.3f, 1.5f);
        var points = new Vec2[n];
        for (int i = 0; i < n; i++) points[i] = new Vec2(MathF.Cos(angles[i]) * r, MathF.Sin(angles[i]) * r);
        return points;
    }

    /// <summary>An origin and a direction: free, inside a shape, on its outline, at a vertex, or towards and along its edges.</summary>
    private static (Vec2 Origin, Vec2 Direction) Ray(Random random, List<Collider2D> shapes)
    {
        // Needs at least one shape, which the caller ensures by asking for scenes of 1 to 39.
        var c = shapes[random.Next(shapes.Count)];
        Vec2 free = new(Next(random, -8f, 8f), Next(random, -8f, 8f));
        Vec2 anyWay = Angle(Next(random, 0f, MathF.Tau));
        if (c.IsCircle)
        {
            // A circle has no corners or edges to aim at, so its special rays are built from a rim
            // point, the radius through it and that radius turned by a quarter, which is the
            // tangent.
            Vec2 rim = c.WorldCenter + Angle(Next(random, 0f, MathF.Tau)) * c.WorldRadius;
            Vec2 radial = (rim - c.WorldCenter).Normalized;
            return random.Next(6) switch
            {
                0 => (free, anyWay),
                1 => (c.WorldCenter, anyWay),
                2 => (rim, anyWay),
                3 => (rim, new Vec2(-radial.Y, radial.X)),
                // Tangent from outside: the ray grazes the rim.
                4 => (rim - new Vec2(-radial.Y, radial.X) * 3f, new Vec2(-radial.Y, radial.X)),
                _ => (free, rim - free),
            };
        }
        int n = c.WorldPointCount;
        int k = random.Next(n);
        // The modulo closes the outline: after the last corner comes the first.
        Vec2 a = c.WorldPoints[k], b = c.WorldPoints[(k + 1) % n];
        // The mean of a convex polygon's corners lies inside it, which the object's own position
        // need not do.
        Vec2 centre = default;
        for (int i = 0; i < n; i++) centre += c.WorldPoints[i];
        centre /= n;
        // Directions are left at whatever length the subtraction gives, so the casts also meet
        // directions that are not unit vectors. For the edge from (0, 0) to (1, 0), case 4 starts
        // at (-2, 0) and runs along the edge's line, while case 5 starts on the corner itself.
        return random.Next(8) switch
        {
            0 => (free, anyWay),
            1 => (centre, anyWay),
            2 => ((a + b) * 0.5f, anyWay),
            3 => (a, anyWay),
            // Along an edge, from beyond its end: the ray slides over the outline.
            4 => (a - (b - a) * 2f, b - a),
            5 => (a, b - a),
            6 => (free, a - free),
            _ => ((a + b) * 0.5f, centre - (a + b) * 0.5f),
        };
    }

    [Fact]
    public void Flat_casts_and_fans_answer_as_the_world_does_in_random_scenes()
    {
        // The fixed seed makes a failing scene number reproducible. Each draw shifts the ones
        // after it, so adding or removing a random call changes all later scenes.
        var random = new Random(2027);
        // One caster serves all scenes, so each Gather must also replace what the scene before
        // left behind.
        var caster = new FlatRayCaster2D();
        int compared = 0, hits = 0, fans = 0;
        for (int scene = 0; scene < 2000; scene++)
        {
            var (world, shapes) = Scene(random, random.Next(1, 40));
            // Shapes sit on layers 0 to 3, so the narrow mask drops about half of them. The same
            // mask goes to the gathering and to the casts.
            var mask = random.Next(3) == 0 ? LayerBits.FromLayers(0, 2) : LayerBits.All;
            caster.Gather(world, new Vec2(-Region, -Region), new Vec2(Region, Region), mask);
            for (int r = 0; r < 20; r++)
            {
                var (origin, direction) = Ray(random, shapes);
                // One ray in five has no length limit and so runs out of the region. The caster
                // must still agree, since no shape lies out there.
                float distance = random.Next(5) == 0 ? float.PositiveInfinity : Next(random, 0f, 12f);
                // A few rays from one point with one length, as a light's fan casts them.
                for (int f = 0; f < 4; f++)
                {
                    // The first ray keeps the direction chosen to be awkward; the rest turn
                    // anywhere from the same origin.
                    Vec2 d = f == 0 ? direction : Angle(Next(random, 0f, MathF.Tau));
                    // A ray from elsewhere first: the world answers the ray on its own, not as the next of a fan, whose
                    // bounds test may round away a hit that grazes a corner.
                    world.Raycast(new Vec2(1000f, 1000f), Vec2.Up, 1f);
                    var expected = world.Raycast(origin, d, distance, mask);
                    var actual = caster.Raycast(origin, d, distance, mask);
                    string ray = $"scene {scene}, ray from {origin} towards {d} over {distance}";
                    // Comparing references also covers a miss, where both colliders are null.
                    Assert.True(ReferenceEquals(expected.Collider, actual.Collider), $"{ray}: world {expected}, flat {actual}");
                    Assert.True((expected.Point - actual.Point).Magnitude <= 1e-5f, $"{ray}: world {expected}, flat {actual}");
                    Assert.True((expected.Normal - actual.Normal).Magnitude <= 1e-5f, $"{ray}: normals {expected.Normal} and {actual.Normal}");
                    // The one-go form answers the same whenever it answers at all.
                    if (caster.TryRaycast(origin, d, distance, mask, out var tried))
                        Assert.True(ReferenceEquals(expected.Collider, tried.Collider) && expected.Point == tried.Point, $"{ray}: world {expected}, in one go {tried}");
                    compared++;
                    if (expected.IsHit) hits++;
                }
                // The same origin as a fan, as a light casts it: terms worked out once, shapes out of reach left out.
                float reach = MathF.Min(float.IsFinite(distance) ? distance : 12f, Region - MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Y)));
                // The reach is the distance to the nearest side of the square, capped by the ray's
                // length: from (4, -7) with no limit it is min(12, 10 - 7) = 3. It is negative for
                // an origin outside the square, and the negated comparison would turn away NaN
                // too. A fan that was not begun is skipped without being ended.
                if (!(reach >= 0f) || !caster.BeginFan(origin, reach, mask)) continue;
                fans++;
                for (int f = 0; f < 8; f++)
                {
                    Vec2 d = f == 0 ? direction : Angle(Next(random, 0f, MathF.Tau));
                    // The last two rays are shorter than the reach the fan was begun with, which
                    // must not change their answers.
                    float length = f < 6 ? reach : Next(random, 0f, reach);
                    world.Raycast(new Vec2(1000f, 1000f), Vec2.Up, 1f);
                    var expected = world.Raycast(origin, d, length, mask);
                    // Single rays may be declined, but here a refusal is a failure, because the
                    // length stays within the reach given to BeginFan.
                    Assert.True(caster.TryRaycast(origin, d, length, mask, out var actual), "a fan answers every ray within its reach");
                    string ray = $"scene {scene}, fan ray from {origin} towards {d} over {length}";
                    Assert.True(ReferenceEquals(expected.Collider, actual.Collider), $"{ray}: world {expected}, fan {actual}");
                    // Points and normals must be exactly equal here, whereas the separate casts
                    // above allow a difference of 1e-5.
                    Assert.True(expected.Point == actual.Point && expected.Normal == actual.Normal, $"{ray}: world {expected}, fan {actual}");
                    compared++;
                    if (expected.IsHit) hits++;
                }
                // Reached only when BeginFan returned true, and closes the fan before the next
                // ray's separate casts.
                caster.EndFan();
            }
        }
        output.WriteLine($"{compared} rays compared ({fans} fans), {hits} of them hits");
    }

    [Fact]
    public void Worker_gathering_lists_what_the_tree_lists_in_its_order()
    {
        var random = new Random(33);
        var expected = new List<Collider2D>();
        var actual = new List<Collider2D>();
        int compared = 0;
        for (int scene = 0; scene < 300; scene++)
        {
            var (world, shapes) = Scene(random, random.Next(1, 60));
            // Made once and kept for all three rounds, so it has to follow the changes made to the
            // world in between.
            var worker = world.CreateRayQuery();
            for (int round = 0; round < 3; round++)
            {
                // Moved, resized and removed colliders reshape the tree between rounds.
                if (round > 0)
                {
                    foreach (var c in shapes) if (random.Next(3) == 0) c.Transform.Position += new Vec3(Next(random, -2f, 2f), Next(random, -2f, 2f), 0f);
                    // Destroyed at once because no frame runs here that could carry out a deferred
                    // destruction. The count check keeps at least one shape in the scene.
                    if (round == 2 && shapes.Count > 1) { EngineObject.DestroyImmediate(shapes[0].SceneObject); shapes.RemoveAt(0); }
                }
                // Has to come after the moves and removals and before the worker's queries, so
                // that those see the changed colliders.
                world.PrepareConcurrentQueries();
                for (int q = 0; q < 10; q++)
                {
                    Vec2 a = new(Next(random, -9f, 9f), Next(random, -9f, 9f));
                    Vec2 b = a + new Vec2(Next(random, -6f, 6f), Next(random, -6f, 6f));
                    var mask = random.Next(3) == 0 ? LayerBits.FromLayers(1, 3) : LayerBits.All;
                    world.OverlapArea(a, b, expected, mask);
                    // The world's query takes two corners in any order; the worker is handed them
                    // already sorted, along with the mask's raw value.
                    var min = new Vec2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
                    var max = new Vec2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
                    worker.OverlapArea(min, max, mask.Value, actual);
                    // Comparing lists also compares order, so the same colliders in another
                    // sequence would fail.
                    Assert.Equal(expected, actual);
                    compared++;
                }
            }
        }
        output.WriteLine($"{compared} areas compared");
    }

    /// <summary>
    /// Along 45 degrees each axis gains distance times 0.7071: 14 ends at 9.90, inside the region,
    /// and 14.2 at 10.04, just outside. From the corner (-10, -10), which counts as inside, 28 ends
    /// at 9.80. The ray from x = 12 never enters the region.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> CoverCases => new()
    {
        // origin x, y, direction angle (degrees), distance, whether the region covers it
        { 0f, 0f, 0f, 9f, true },
        { 0f, 0f, 0f, 11f, false },
        { 0f, 0f, 45f, 14f, true },
        { 0f, 0f, 45f, 14.2f, false },
        { 0f, 0f, 90f, float.PositiveInfinity, false },
        { 12f, 0f, 180f, 1f, false },
        { -10f, -10f, 45f, 28f, true },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void Region_covers_the_rays_that_stay_within_it(float x, float y, float degrees, float distance, bool covered)
    {
        // The world stays empty, as coverage depends on the gathered region and not on what it
        // holds.
        var world = new HeadlessHost().Runtime.Physics2D;
        var caster = new FlatRayCaster2D();
        caster.Gather(world, new Vec2(-Region, -Region), new Vec2(Region, Region), LayerBits.All);
        Assert.Equal(covered, caster.Covers(new Vec2(x, y), Angle(degrees * Mathf.Deg2Rad), distance));
    }

    [Fact]
    public void Gathering_leaves_out_colliders_outside_the_region()
    {
        var world = new HeadlessHost().Runtime.Physics2D;
        var far = new SceneObject("far");
        far.Transform.Position = new Vec3(20f, 0f, 0f);
        far.AddComponent<BoxCollider2D>();
        var caster = new FlatRayCaster2D();
        caster.Gather(world, new Vec2(-Region, -Region), new Vec2(Region, Region), LayerBits.All);
        // The world's hit proves that the box, spanning x 19.5 to 20.5, is within the ray's
        // length. The caster's miss then comes from the gathering alone, and shows that it does
        // not turn to the world for rays leaving its region.
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right, 30f).IsHit);
        Assert.False(caster.Raycast(Vec2.Zero, Vec2.Right, 30f).IsHit);
    }
}
