/*
 * Steps 3D rigid bodies through a headless host and compares where they end up, and how fast, with
 * numbers worked out by hand. Each test makes its host with NewHost, then adds objects, mostly
 * through Ground and Body, and advances whole frames. Frame time and fixed step are equal, so
 * frames multiplied by the step gives the simulated time. Tolerances leave room for stepwise
 * integration and contact solving.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

public class Rigidbody3DTests
{
    /// <summary>
    /// Applies its force once per fixed step for the first MaxSteps steps. It needs a Rigidbody3D
    /// on the same object.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vec3 Force;
        public ForceMode Mode;
        public int Pushes;
        public int MaxSteps = int.MaxValue;
        protected internal override void OnFixedUpdate()
        {
            // The counter is compared before it grows, so a limit of 50 pushes at counts 0 to 49.
            if (Pushes++ < MaxSteps) GetComponent<Rigidbody3D>()!.AddForce(Force, Mode);
        }
    }

    /// <summary>
    /// Keep the two times equal: the tests count frames as if they were steps.
    /// </summary>
    private static HeadlessHost NewHost(float fixedStep = 0.02f)
    {
        var host = new HeadlessHost { DeltaTime = fixedStep };
        host.Runtime.Time.FixedDeltaTime = fixedStep;
        return host;
    }

    /// <summary>
    /// The top face lies at y = 0 (centre -0.5, height 1), so a resting body's height equals its
    /// own half height. The slab reaches 20 units out along x and z.
    /// </summary>
    private static BoxCollider3D Ground()
    {
        var ground = new SceneObject("ground").AddComponent<BoxCollider3D>();
        ground.Size = new Vec3(40f, 1f, 40f);
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        return ground;
    }

    private static Rigidbody3D Body(string name, Vec3 position, Vec3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider3D>().Size = size;
        return o.AddComponent<Rigidbody3D>();
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Body_falls_onto_a_ground_box_and_rests_there(string kind)
    {
        var host = NewHost();
        Ground();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vec3(0f, 4f, 0f);
        // The capsule stands on its 2-unit length; the unit box and sphere rest at half a unit.
        float restHeight = 0.5f;
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider3D>(); break;
            case "sphere": o.AddComponent<SphereCollider3D>(); break;
            default: o.AddComponent<CapsuleCollider3D>(); restHeight = 1f; break;
        }
        var body = o.AddComponent<Rigidbody3D>();
        host.Frames(20);
        // After 20 steps, or 0.4 s, free fall covers about 0.8 units, which puts the body near
        // 3.2.
        Assert.True(o.Transform.Position.Y < 3.5f, "the body falls");
        host.Frames(180);
        Assert.Equal(restHeight, o.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, o.Transform.Position.X, 0.05f);
        Assert.True(body.Velocity.Magnitude < 0.05f, $"resting velocity {body.Velocity}");
    }

    [Fact]
    public void Tall_box_pushed_at_the_top_tips_over_and_lies_on_its_side()
    {
        var host = NewHost();
        Ground();
        var body = Body("post", new Vec3(0f, 1f, 0f), new Vec3(0.5f, 2f, 0.5f));
        // Lets the post settle first, to show that it stands on its own before the spin.
        host.Frames(10);
        Assert.Equal(1f, body.Transform.Position.Y, 0.05f);
        // A short spin about z starts the fall; gravity does the rest.
        body.AddTorque(new Vec3(0f, 0f, -3f), ForceMode.VelocityChange);
        host.Frames(250);
        Vec3 up = body.Transform.Up;
        // The post's long axis is its local y, so an up vector with almost no y part means it lies
        // flat. Its centre then rests at half its width, 0.25.
        Assert.True(MathF.Abs(up.Y) < 0.1f, $"post still upright: up = {up}");
        Assert.Equal(0.25f, body.Transform.Position.Y, 0.05f);
    }

    // A force F held for one second on mass m gives velocity F / m whatever the step; acceleration ignores the mass.
    [Theory]
    [InlineData(1f, 0.02f, ForceMode.Force, 10f)]
    [InlineData(2f, 0.02f, ForceMode.Force, 5f)]
    [InlineData(4f, 0.01f, ForceMode.Force, 2.5f)]
    [InlineData(2f, 0.02f, ForceMode.Acceleration, 10f)]
    [InlineData(2f, 0.01f, ForceMode.Acceleration, 10f)]
    public void Continuous_force_acts_through_mass_over_the_step(float mass, float step, ForceMode mode, float expectedSpeed)
    {
        var host = NewHost(step);
        var body = Body("puck", new Vec3(0f, 10f, 0f), Vec3.One);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.Mass = mass;
        var pusher = body.SceneObject.AddComponent<Pusher>();
        pusher.Force = new Vec3(10f, 0f, 0f);
        pusher.Mode = mode;
        // Number of steps in one second, for example 1 / 0.02 = 50. Rounding keeps a float
        // quotient just below the whole number from losing a step.
        pusher.MaxSteps = (int)MathF.Round(1f / step);
        // The extra frame leaves room for every push to take effect; the step limit keeps it from
        // adding another. With mass 2 each push adds 10 / 2 × 0.02 = 0.1, and 50 of them make 5.
        host.Frames(pusher.MaxSteps + 1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 0.01f);
        Assert.Equal(0f, body.Velocity.Y, 0.001f);
    }

    [Theory]
    [InlineData(1f, ForceMode.Impulse, 10f)]
    [InlineData(4f, ForceMode.Impulse, 2.5f)]
    [InlineData(4f, ForceMode.VelocityChange, 10f)]
    public void Instant_modes_change_velocity_once(float mass, ForceMode mode, float expectedSpeed)
    {
        var host = NewHost();
        var body = Body("puck", new Vec3(0f, 10f, 0f), Vec3.One);
        body.UseGravity = false;
        body.Mass = mass;
        // Applied once, outside any step. An impulse is divided by the mass, 10 / 4 = 2.5, while
        // VelocityChange ignores it.
        body.AddForce(new Vec3(10f, 0f, 0f), mode);
        host.Frames(5);
        Assert.Equal(expectedSpeed, body.Velocity.X, 0.01f);
        // Five steps make 0.1 s, so 2.5 units per second gives 0.25 units.
        Assert.Equal(expectedSpeed * 5 * 0.02f, body.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Gravity_pulls_at_9_81_unless_turned_off_or_kinematic()
    {
        var host = NewHost();
        var falling = Body("falling", new Vec3(0f, 100f, 0f), Vec3.One);
        var floating = Body("floating", new Vec3(5f, 100f, 0f), Vec3.One);
        floating.UseGravity = false;
        var kinematic = Body("kinematic", new Vec3(10f, 100f, 0f), Vec3.One);
        // Gravity is left switched on here, so being kinematic alone must hold the body in place.
        kinematic.IsKinematic = true;
        host.Frames(51);
        // One step changes the speed by 9.81 × 0.02 ≈ 0.196, so the tolerance allows one step more
        // or less than a second.
        Assert.Equal(-9.81f, falling.Velocity.Y, 0.2f);
        Assert.Equal(100f - 0.5f * 9.81f, falling.Transform.Position.Y, 0.3f);
        Assert.Equal(100f, floating.Transform.Position.Y, 1e-3f);
        Assert.Equal(100f, kinematic.Transform.Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drag_slows_the_body_by_the_same_amount_per_second_whatever_the_step(bool halveStepLater)
    {
        var host = NewHost();
        var free = Body("free", new Vec3(0f, 10f, 0f), Vec3.One);
        var dragged = Body("dragged", new Vec3(0f, 10f, 5f), Vec3.One);
        free.UseGravity = dragged.UseGravity = false;
        dragged.Drag = 2f;
        free.Velocity = dragged.Velocity = new Vec3(5f, 0f, 0f);
        if (halveStepLater)
        {
            host.Frame();
            // The step changes after the body has already been simulated, so the loss per step has
            // to be worked out anew. Keeping the old factor would leave 0.96^100 ≈ 0.017 of the
            // speed, far below the accepted range.
            host.Runtime.Time.FixedDeltaTime = host.DeltaTime = 0.01f;
            host.Frames(99);
        }
        else host.Frames(50);
        // One second of losing 2 × step per step: (1 − 2 dt)^(1 / dt), near e^−2 ≈ 0.135 of the speed.
        Assert.Equal(5f, free.Velocity.X, 0.01f);
        // Both variants come to about 0.13 of the starting speed, or 0.65.
        Assert.InRange(dragged.Velocity.X, 5f * 0.12f, 5f * 0.14f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_queries_follow_it()
    {
        var host = NewHost();
        var body = Body("crate", new Vec3(0f, 10f, 0f), Vec3.One);
        body.UseGravity = false;
        host.Frames(2);
        // The body has already been stepped, so this position must win over the one held by the
        // simulation.
        body.Transform.Position = new Vec3(20f, 0f, 0f);
        host.Frames(2);
        Assert.Equal(20f, body.Transform.Position.X, 1e-3f);
        Assert.True(host.Runtime.Physics3D.Raycast(new Vec3(20f, 0f, -5f), Vec3.Forward, out var hit));
        Assert.Same(body.SceneObject, hit.Collider!.SceneObject);
    }

    [Fact]
    public void Falling_body_is_seen_where_it_is_by_queries()
    {
        var host = NewHost();
        Ground();
        var body = Body("crate", new Vec3(0f, 5f, 0f), Vec3.One);
        host.Frames(200);
        var world = host.Runtime.Physics3D;
        // Four seconds are ample for a 4.5 unit fall, so the crate rests with its centre at 0.5.
        // The next ray checks that its starting height is empty.
        Assert.True(world.Raycast(new Vec3(0f, 0.5f, -5f), Vec3.Forward, out var hit));
        Assert.Same(body.SceneObject, hit.Collider!.SceneObject);
        Assert.False(world.Raycast(new Vec3(0f, 5f, -5f), Vec3.Forward, out _));
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        NewHost();
        var body = Body("crate", Vec3.Zero, Vec3.One);
        // The setter itself must reject zero, as no frame is run. The message has to name the
        // object so the culprit can be found.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Contains("crate", ex.Message);
    }

    /// <summary>
    /// The body may be added before or after its child colliders; both orders must build the same
    /// compound.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Child_colliders_are_part_of_the_parent_body(bool bodyFirst)
    {
        var host = NewHost();
        Ground();
        var root = new SceneObject("dumbbell");
        root.Transform.Position = new Vec3(0f, 3f, 0f);
        if (bodyFirst) root.AddComponent<Rigidbody3D>();
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            var end = new SceneObject("end");
            // The child takes its place relative to the root, so the local position set next puts
            // the balls 1.5 to either side.
            end.Transform.SetParent(root.Transform, worldPositionStays: false);
            end.Transform.LocalPosition = new Vec3(x, 0f, 0f);
            end.AddComponent<SphereCollider3D>();
        }
        if (!bodyFirst) root.AddComponent<Rigidbody3D>();
        host.Frames(200);
        // Resting on both balls: the root sits one radius above the ground, level.
        Assert.Equal(0.5f, root.Transform.Position.Y, 0.05f);
        Assert.True(MathF.Abs(root.Transform.Right.Y) < 0.05f, $"tilted: right = {root.Transform.Right}");
        Assert.True(host.Runtime.Physics3D.Raycast(new Vec3(1.5f, 5f, 0f), Vec3.Down, out var hit));
        // The ball's top is at y = 1, and the ray starts at y = 5.
        Assert.Equal(4f, hit.Distance, 0.06f);
    }

    [Fact]
    public void A_collider_re_parented_under_a_body_becomes_part_of_it_and_leaves_it_when_taken_out()
    {
        var host = NewHost();
        Ground();
        var crate = Body("crate", new Vec3(0f, 6f, 0f), Vec3.One);
        // Holds the crate at 6 until the foot is attached; the five frames let the foot exist as a
        // separate static collider first.
        crate.UseGravity = false;
        var foot = new SceneObject("foot");
        foot.Transform.Position = new Vec3(0f, 4f, 0f);
        foot.AddComponent<SphereCollider3D>();
        host.Frames(5);
        // Keeps the world position, so the foot stays 2 units below the crate. Resting on the foot
        // puts the crate at 0.5 + 2 = 2.5.
        foot.Transform.SetParent(crate.Transform);
        crate.UseGravity = true;
        host.Frames(200);
        // Standing on its foot: the sphere touches the ground, the crate stays two units above it.
        Assert.Equal(2.5f, crate.Transform.Position.Y, 0.1f);
        foot.Transform.SetParent(null);
        // Moved well clear of the crate, which must now fall onto its own box and rest at 0.5.
        foot.Transform.Position = new Vec3(5f, 0.5f, 0f);
        host.Frames(200);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.1f);
    }

    [Fact]
    public void Trigger_collider_lets_bodies_through_but_queries_see_it()
    {
        var host = NewHost();
        Ground().IsTrigger = true;
        var body = Body("crate", new Vec3(0f, 2f, 0f), Vec3.One);
        host.Frames(50);
        // One second of free fall from y = 2 ends near -2.9, whereas a solid ground would have
        // stopped the crate at 0.5.
        Assert.True(body.Transform.Position.Y < -1f, $"crate at {body.Transform.Position}");
        // Cast 5 units to the side, so the crate cannot be what it hits.
        Assert.True(host.Runtime.Physics3D.Raycast(new Vec3(5f, 5f, 0f), Vec3.Down, out var hit));
        Assert.Equal("ground", hit.Collider!.Name);
    }

    [Fact]
    public void Kinematic_body_moves_at_its_velocity_and_pushes_a_dynamic_one()
    {
        var host = NewHost();
        var pusher = Body("pusher", new Vec3(0f, 10f, 0f), Vec3.One);
        pusher.IsKinematic = true;
        pusher.Velocity = new Vec3(2f, 0f, 0f);
        var crate = Body("crate", new Vec3(2f, 10f, 0f), Vec3.One);
        crate.UseGravity = false;
        host.Frames(50);
        Assert.Equal(2f, pusher.Transform.Position.X, 0.05f);
        Assert.Equal(10f, pusher.Transform.Position.Y, 1e-3f);
        // After one second the pusher's front face is at 2 + 0.5 = 2.5, which forces the crate's
        // centre to about 3. The bound leaves a little for contact slack.
        Assert.True(crate.Transform.Position.X > 2.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Removing_the_body_leaves_its_collider_static()
    {
        var host = NewHost();
        var body = Body("crate", new Vec3(0f, 10f, 0f), Vec3.One);
        host.Frames(10);
        // Destruction takes effect at the end of the frame, after that frame's steps.
        EngineObject.Destroy(body);
        host.Frame();
        // Read only after the frame that removes the body, since that frame's steps may still move
        // it.
        float y = body.Transform.Position.Y;
        Assert.True(y < 10f);
        host.Frames(20);
        Assert.Equal(y, body.Transform.Position.Y, 1e-4f);
        // Only the rigid body is gone: the collider must still answer queries at the height where
        // the fall stopped.
        Assert.True(host.Runtime.Physics3D.Raycast(new Vec3(0f, y, -5f), Vec3.Forward, out _));
    }
}
