/*
 * Reads each world's counter of shape updates around ray casts to show that a query recomputes
 * just the colliders changed since the one before. In both the 2D and the 3D test a first cast
 * settles all fifty shapes, a second proves that an idle query costs nothing, and changes followed
 * by a third cast must raise the counter by exactly their number.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

/// <summary>Queries bring only the colliders that changed up to date.</summary>
public class IncrementalSyncTests
{
    [Fact]
    public void Moving_one_2D_collider_of_many_recomputes_only_its_shape()
    {
        var world = new HeadlessHost().Runtime.Physics2D;
        var colliders = new List<BoxCollider2D>();
        for (int i = 0; i < 50; i++)
        {
            var c = new SceneObject("c" + i).AddComponent<BoxCollider2D>();
            c.Transform.Position = new Vec3(i * 2f, 0f, 0f);
            colliders.Add(c);
        }
        world.Raycast(new Vec2(-5f, 0f), Vec2.Right);
        // Read after the first cast, so the initial computation of all shapes is not counted.
        int before = world.ShapeUpdates;
        world.Raycast(new Vec2(-5f, 1f), Vec2.Right);
        Assert.Equal(before, world.ShapeUpdates);
        colliders[7].Transform.Position = new Vec3(14f, 5f, 0f);
        colliders[9].Size = new Vec2(2f, 2f);
        Assert.Same(colliders[7], world.Raycast(new Vec2(-5f, 5f), Vec2.Right).Collider);
        // Two updates: the moved box and the resized one, though the latter is nowhere near the
        // ray.
        Assert.Equal(before + 2, world.ShapeUpdates);
    }

    [Fact]
    public void Moving_one_3D_collider_of_many_recomputes_only_its_shape()
    {
        var world = new HeadlessHost().Runtime.Physics3D;
        var colliders = new List<SphereCollider3D>();
        for (int i = 0; i < 50; i++)
        {
            var c = new SceneObject("c" + i).AddComponent<SphereCollider3D>();
            c.Transform.Position = new Vec3(i * 2f, 0f, 0f);
            colliders.Add(c);
        }
        world.Raycast(new Vec3(-5f, 0f, 0f), Vec3.Right, out _);
        int before = world.ShapeUpdates;
        world.Raycast(new Vec3(-5f, 0.1f, 0f), Vec3.Right, out _);
        Assert.Equal(before, world.ShapeUpdates);
        // Lifts this sphere alone to y = 5, where the next ray can meet nothing else.
        colliders[7].Transform.Position = new Vec3(14f, 5f, 0f);
        Assert.True(world.Raycast(new Vec3(-5f, 5f, 0f), Vec3.Right, out var hit));
        Assert.Same(colliders[7], hit.Collider);
        // The other 49 spheres must not be recomputed.
        Assert.Equal(before + 1, world.ShapeUpdates);
    }
}
