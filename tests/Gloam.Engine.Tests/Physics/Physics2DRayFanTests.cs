/*
 * Casts many 2D rays and checks that the answers do not depend on how the rays are ordered or who
 * casts them. Scatter fills a world from a seed and Direction gives one ray per degree, so a full
 * turn can be cast unbroken and then compared with the same rays cast apart. The other tests
 * change the scene in the middle of a row, compare casters on several threads with the world's own
 * answers, and check that a destroyed object can be garbage collected.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

/// <summary>Rays cast in a row from one point with one length, as a light casts them, take a gathered shortcut.</summary>
public class Physics2DRayFanTests
{
    /// <summary>
    /// The index picks both shape (i % 3) and layer (i % 4), so 60 objects give each of the 12
    /// pairings five times. The seed fixes the layout as long as the order of the random draws
    /// stays the same.
    /// </summary>
    private static Physics2DWorld Scatter(int count, int seed)
    {
        var world = new HeadlessHost().Runtime.Physics2D;
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vec3((float)random.NextDouble() * 12f - 6f, (float)random.NextDouble() * 12f - 6f, 0f);
            o.Transform.EulerAngles = new Vec3(0f, 0f, (float)random.NextDouble() * 360f);
            o.Layer = i % 4;
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider2D>().Size = new Vec2(0.8f, 0.3f); break;
                case 1: o.AddComponent<CircleCollider2D>().Radius = 0.3f; break;
                // The third point (0, 0) is a notch, which makes the outline concave, so one ray
                // can cross it more than once.
                default: o.AddComponent<PolygonCollider2D>().Points = [new(-0.4f, -0.3f), new(0.5f, -0.2f), new(0f, 0f), new(0.2f, 0.4f)]; break;
            }
        }
        return world;
    }

    /// <summary>
    /// One step is one degree: 0 points along +x and 90 along +y. The vector has unit length.
    /// </summary>
    private static Vec2 Direction(int i) => new(MathF.Cos(i * Mathf.Deg2Rad), MathF.Sin(i * Mathf.Deg2Rad));

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 3f)]
    [InlineData(3, 8f)]
    public void Fan_of_rays_from_one_point_matches_rays_cast_one_by_one(int seed, float length)
    {
        var world = Scatter(60, seed);
        var origin = new Vec2(0.1f, -0.2f);
        // Layer 2 is left out, so 15 of the 60 objects must be ignored by both ways of casting.
        var mask = LayerBits.FromLayers(0, 1, 3);
        var fan = new RaycastHit2D[360];
        // Nothing else is cast inside this loop, because an unrelated ray would end the row under
        // test.
        for (int i = 0; i < 360; i++) fan[i] = world.Raycast(origin, Direction(i), length, mask);
        int hits = 0;
        for (int i = 0; i < 360; i++)
        {
            // A ray from elsewhere in between breaks the row, so this one walks the tree on its own.
            world.Raycast(new Vec2(100f, 100f), Vec2.Up, length);
            var single = world.Raycast(origin, Direction(i), length, mask);
            // Assert.Same also passes for two nulls, so a miss has to match a miss.
            Assert.Same(single.Collider, fan[i].Collider);
            Assert.Equal(single.Distance, fan[i].Distance, 1e-5f);
            Assert.Equal(single.Normal, fan[i].Normal);
            if (single.IsHit) hits++;
        }
        // Guards against an empty comparison: at least 30 rays must hit and at least one must
        // miss.
        Assert.InRange(hits, 30, 359);
    }

    [Fact]
    public void Fan_sees_changes_between_its_rays()
    {
        var world = new HeadlessHost().Runtime.Physics2D;
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        box.Transform.Position = new Vec3(3f, 0f, 0f);
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right, 5f).IsHit);
        // The repeat makes a row of equal origin and length. Every change below must be noticed
        // although those two stay the same.
        Assert.True(world.Raycast(Vec2.Zero, Vec2.Right, 5f).IsHit);
        box.Transform.Position = new Vec3(0f, 3f, 0f);
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Right, 5f).IsHit);
        // The unit box centred at y = 3 has its near face at 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, world.Raycast(Vec2.Zero, Vec2.Up, 5f).Distance, 1e-5f);
        box.SceneObject.Layer = 6;
        Assert.False(world.Raycast(Vec2.Zero, Vec2.Up, 5f, LayerBits.All.Without(6)).IsHit);
        var circle = new SceneObject("circle").AddComponent<CircleCollider2D>();
        circle.Transform.Position = new Vec3(0f, 1f, 0f);
        Assert.Same(circle, world.Raycast(Vec2.Zero, Vec2.Up, 5f).Collider);
        circle.Enabled = false;
        Assert.Same(box, world.Raycast(Vec2.Zero, Vec2.Up, 5f).Collider);
        box.Size = new Vec2(1f, 3f);
        // With a height of 3 the near face drops to 3 - 1.5 = 1.5.
        Assert.Equal(1.5f, world.Raycast(Vec2.Zero, Vec2.Up, 5f).Distance, 1e-5f);
    }

    [Fact]
    public void Worker_casters_on_several_threads_at_once_find_what_the_world_finds()
    {
        var world = Scatter(60, 4);
        var mask = LayerBits.FromLayers(0, 1, 3);
        // Four fans from four points, as four lights would cast them, against the game thread's answers.
        var origins = new[] { new Vec2(0.1f, -0.2f), new Vec2(-3f, 2f), new Vec2(2.5f, 2.5f), new Vec2(-1f, -4f) };
        var expected = new RaycastHit2D[origins.Length, 360];
        for (int o = 0; o < origins.Length; o++)
            for (int i = 0; i < 360; i++) expected[o, i] = world.Raycast(origins[o], Direction(i), 4f, mask);

        // Called after the last scene change and before the threads start; nothing in the scene
        // changes while they cast.
        world.PrepareConcurrentQueries();
        var found = new RaycastHit2D[origins.Length, 360];
        Parallel.For(0, origins.Length, new ParallelOptions { MaxDegreeOfParallelism = origins.Length }, o =>
        {
            // Each fan has its own caster, so the threads share only the world.
            var caster = world.CreateRayQuery();
            for (int round = 0; round < 20; round++)
                for (int i = 0; i < 360; i++)
                {
                    // Every other ray from elsewhere, so each one walks the tree while the other threads walk it too.
                    if (round % 2 == 1) caster.Raycast(new Vec2(100f, 100f), Vec2.Up, 4f);
                    // Each loop body writes only row o, so no two threads write the same element.
                    found[o, i] = caster.Raycast(origins[o], Direction(i), 4f, mask);
                }
        });

        for (int o = 0; o < origins.Length; o++)
            for (int i = 0; i < 360; i++)
            {
                Assert.Same(expected[o, i].Collider, found[o, i].Collider);
                Assert.Equal(expected[o, i].Point, found[o, i].Point);
                Assert.Equal(expected[o, i].Normal, found[o, i].Normal);
            }
    }

    /// <summary>
    /// Not inlined, so the local reference to the target ends with this stack frame and cannot keep
    /// the object alive in the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CastAtAndDestroy(HeadlessHost host, Physics2DRayQuery worker)
    {
        var target = new SceneObject("Crate");
        target.Transform.Position = new Vec3(2f, 0f, 0f);
        target.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 1f);
        host.Frames(1);
        var world = host.Runtime.Physics2D;
        world.PrepareConcurrentQueries();
        // Two rays from one point with one length: both casters keep the colliders in reach for the fan's next rays.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(world.Raycast(Vec2.Zero, new Vec2(1f, 0f), 5f).Collider is not null);
            Assert.True(worker.Raycast(Vec2.Zero, new Vec2(1f, 0f), 5f).Collider is not null);
        }
        var weak = new WeakReference(target);
        SceneObject.Destroy(target);
        return weak;
    }

    [Fact]
    public void A_destroyed_collider_is_not_kept_alive_by_the_tree_or_the_casters()
    {
        var host = new HeadlessHost();
        var worker = host.Runtime.Physics2D.CreateRayQuery();
        var weak = CastAtAndDestroy(host, worker);
        // Destruction takes effect at a frame's end. No ray is cast afterwards, so the casters
        // must let go of the collider without being asked again.
        host.Frames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive, "the destroyed object is still reachable");
        // Keeps the worker reachable past the collections; if it were collected too, whatever it
        // held would go with it and the test would prove nothing.
        GC.KeepAlive(worker);
    }
}
