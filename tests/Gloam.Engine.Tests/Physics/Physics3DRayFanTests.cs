/*
 * Compares 3D rays cast as an unbroken fan with the same rays cast singly, and checks that a row
 * of rays notices a body that the simulation has moved. Scatter builds a seeded scene of turned,
 * unevenly scaled and off-centre shapes, so the comparison covers the whole transform. Direction
 * supplies one ray per degree around the y axis.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

/// <summary>Rays cast in a row from one point with one length, as a light casts them, take a gathered shortcut.</summary>
public class Physics3DRayFanTests
{
    private static (HeadlessHost Host, Physics3DWorld World) Scatter(int count, int seed)
    {
        var host = new HeadlessHost();
        var random = new Random(seed);
        // All values come from one generator in source order, so adding or moving a call changes
        // everything drawn after it for the same seed.
        float R() => (float)random.NextDouble();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i);
            // The objects fill a flat slab, 6 units out along x and z but only 1 along y, because
            // the rays run almost level.
            o.Transform.Position = new Vec3(R() * 12f - 6f, R() * 2f - 1f, R() * 12f - 6f);
            o.Transform.EulerAngles = new Vec3(R() * 360f, R() * 360f, R() * 360f);
            o.Layer = i % 4;
            // Each axis gets its own factor between 0.5 and 1.5, so scaling is uneven.
            o.Transform.LocalScale = new Vec3(0.5f + R(), 0.5f + R(), 0.5f + R());
            Collider3D c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider3D>(),
                1 => o.AddComponent<SphereCollider3D>(),
                _ => o.AddComponent<CapsuleCollider3D>(),
            };
            // Shifts the shape off its object's origin, so rotation and scale also move it.
            c.Center = new Vec3(R() - 0.5f, R() - 0.5f, R() - 0.5f);
            switch (c)
            {
                case BoxCollider3D box: box.Size = new Vec3(0.8f, 0.6f, 0.3f); break;
                case SphereCollider3D sphere: sphere.Radius = 0.3f; break;
                // Capsules fall on i = 2, 5, 8 and so on, which makes them alternate between lying
                // along x and along z.
                case CapsuleCollider3D capsule: capsule.Height = 1.2f; capsule.Radius = 0.2f; capsule.Direction = i % 2 == 0 ? 0 : 2; break;
            }
        }
        return (host, host.Runtime.Physics3D);
    }

    /// <summary>
    /// The fixed 0.05 tilts each ray up by about 2.9 degrees and makes the vector slightly longer
    /// than 1.
    /// </summary>
    private static Vec3 Direction(int i) => new(MathF.Cos(i * Mathf.Deg2Rad), 0.05f, MathF.Sin(i * Mathf.Deg2Rad));

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 8f)]
    public void Fan_of_rays_from_one_point_matches_rays_cast_one_by_one(int seed, float length)
    {
        var (_, world) = Scatter(60, seed);
        var origin = new Vec3(0.1f, 0f, -0.2f);
        var mask = LayerBits.FromLayers(0, 1, 3);
        var fan = new (bool Hit, RaycastHit3D Info)[360];
        // The out argument writes straight into the array element, so a miss stores its info as
        // well.
        for (int i = 0; i < 360; i++) fan[i].Hit = world.Raycast(origin, Direction(i), out fan[i].Info, length, mask);
        int hits = 0;
        for (int i = 0; i < 360; i++)
        {
            // A ray from elsewhere in between breaks the row, so this one walks the tree on its own.
            world.Raycast(new Vec3(100f, 100f, 100f), Vec3.Up, out _, length);
            bool hit = world.Raycast(origin, Direction(i), out var single, length, mask);
            Assert.Equal(hit, fan[i].Hit);
            Assert.Same(single.Collider, fan[i].Info.Collider);
            Assert.Equal(single.Distance, fan[i].Info.Distance, 1e-4f);
            // Normals are compared only for hits, and with slack.
            if (hit) Assert.True((single.Normal - fan[i].Info.Normal).Magnitude < 1e-3f, $"ray {i} on {single.Collider!.GetType().Name}: normal {fan[i].Info.Normal} against {single.Normal}");
            if (hit) hits++;
        }
        // Keeps the comparison meaningful: enough rays must hit, and at least one must miss.
        Assert.InRange(hits, 30, 359);
    }

    [Fact]
    public void Fan_sees_a_body_moved_by_the_simulation_between_its_rays()
    {
        var host = new HeadlessHost { DeltaTime = 0.02f };
        var world = host.Runtime.Physics3D;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vec3(0f, 0f, 3f);
        ball.AddComponent<SphereCollider3D>();
        var body = ball.AddComponent<Rigidbody3D>();
        body.UseGravity = false;
        Assert.True(world.Raycast(Vec3.Zero, Vec3.Forward, out _, 5f));
        Assert.True(world.Raycast(Vec3.Zero, Vec3.Forward, out _, 5f));
        // At 50 units per second, one step of 0.02 s lifts the ball by 1 unit. Its radius is 0.5,
        // so it clears the ray completely.
        body.Velocity = new Vec3(0f, 50f, 0f);
        host.Frame();
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Forward, out _, 5f));
    }
}
