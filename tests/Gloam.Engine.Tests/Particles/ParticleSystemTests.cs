/*
 * Pins down how many particles a ParticleSystem bears, where they start, how they move, look and
 * die, and how the playback calls act. NewSystem gives a test its own host and one emitter at the
 * origin with long-lived, still particles and no emission, so the test switches on just what it
 * measures. Tests move time on with host frames or Simulate, while Emit adds particles at once, so
 * reading them right after it shows their state at birth. Expected values come from hand counts,
 * closed formulas or a second run.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private const float Tol = 1e-3f;

    /// <summary>A playing system at the origin whose particles live long and start still, unless <paramref name="setup"/> says otherwise.</summary>
    private static (HeadlessHost Host, ParticleSystem System) NewSystem(Action<ParticleSystem>? setup = null)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Emitter");
        ParticleSystem ps;
        // Settings are made inside the deferral scope, defaults first and setup last, so setup
        // overrides them before the system starts. Lifetime 100 outlasts the runs here, so unless
        // a test shortens it, no particle dies of age and ParticleCount equals the births.
        using (host.Runtime.DeferLifecycle())
        {
            ps = obj.AddComponent<ParticleSystem>();
            ps.main.startLifetime = 100f;
            ps.main.startSpeed = 0f;
            ps.main.maxParticles = 10_000;
            ps.emission.rateOverTime = 0f;
            setup?.Invoke(ps);
        }
        return (host, ps);
    }

    // ---- emission -------------------------------------------------------------------------------------------

    public static TheoryData<string, float, int, int> EmissionCases => new()
    {
        // case, seconds, frames they are cut into, particles born
        { "rate 10", 1f, 60, 10 },
        { "rate 10", 1f, 1, 10 },
        { "rate 10", 0.25f, 15, 2 },
        { "burst 5 × 3 every 0.5", 1.2f, 72, 15 },
        { "burst 5 × 3 every 0.5", 0.6f, 36, 10 },
        { "burst 5 × 3 every 0.5", 1.2f, 1, 15 },
        // Looping cycles of 2 s: 15 in the first, then repeats at 2.0 and 2.5 s before 3 s.
        { "burst 5 × 3 every 0.5", 3f, 1, 25 },
        { "burst 5 × 3 every 0.5", 2.9f, 174, 25 },
        { "burst 4 every 0.25 to the cycle's end", 2f, 1, 32 },
        { "not looping, rate 10", 5f, 1, 20 },
        { "delay 1, rate 10", 1.5f, 90, 5 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_by_rate_and_bursts_gives_the_expected_count(string setup, float seconds, int frames, int born)
    {
        var (host, ps) = NewSystem(p =>
        {
            // With a 2 s cycle and no looping, 5 s at rate 10 give 20; with a delay of 1 s, 1.5 s
            // leave 0.5 s of emission and give 5. At 0.25 s 2.5 births are due and 2 have
            // happened: the fraction waits and is not rounded up.
            p.main.duration = 2f;
            switch (setup)
            {
                case "rate 10": p.emission.rateOverTime = 10f; break;
                case "burst 5 × 3 every 0.5": p.emission.bursts = [new ParticleBurst(0f, 5, 3, 0.5f)]; break;
                // Zero cycles repeat until the system's cycle ends: 2 s / 0.25 s = 8 bursts of 4
                // give 32. A burst at 2 s itself would belong to the next cycle and is not
                // counted.
                case "burst 4 every 0.25 to the cycle's end": p.emission.bursts = [new ParticleBurst(0f, 4, 0, 0.25f)]; break;
                case "not looping, rate 10": p.main.looping = false; p.emission.rateOverTime = 10f; break;
                case "delay 1, rate 10": p.main.startDelay = 1f; p.emission.rateOverTime = 10f; break;
            }
        });
        // A frame of no length starts the system without using up time, so the frames after it add
        // up to the row's seconds. Rows with one frame and with many must agree: births may not
        // depend on how time is cut.
        host.Frame(0f);
        for (int i = 0; i < frames; i++) host.Frame(seconds / frames);

        Assert.Equal(born, ps.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_emits_along_the_path_moved()
    {
        var (host, ps) = NewSystem(p => p.emission.rateOverDistance = 4f);
        host.Frame();
        // 2.5 units at 4 per unit give 10. The frame before the move gives the system a position
        // to measure from.
        ps.Transform.Position = new Vec3(2.5f, 0f, 0f);
        host.Frame();

        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Births_beyond_the_maximum_are_dropped()
    {
        var (host, ps) = NewSystem(p => { p.main.maxParticles = 7; p.emission.bursts = [new ParticleBurst(0f, 20)]; });
        host.Frames(2);

        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void A_particle_dies_when_its_age_reaches_its_lifetime_also_within_a_long_step()
    {
        var (host, ps) = NewSystem(p => p.main.startLifetime = 1f);
        ps.Emit(1);
        host.Frame(0.99f);
        Assert.Equal(1, ps.ParticleCount);
        // This brings the age to the lifetime of 1, and reaching it already counts as dead.
        host.Frame(0.01f);
        Assert.Equal(0, ps.ParticleCount);

        // Born and dead within one 3 s frame: a rate of 10 leaves only the last second's 10 alive.
        ps.emission.rateOverTime = 10f;
        host.Frame(3f);
        Assert.Equal(10, ps.ParticleCount);
    }

    // ---- shapes ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Edge)]
    public void Particles_are_born_in_their_shape_heading_its_way(ParticleShape kind)
    {
        var (_, ps) = NewSystem(p =>
        {
            p.main.startSpeed = 1f;
            p.shape.shape = kind;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
            p.shape.boxSize = new Vec3(1f, 2f, 3f);
        });
        // No frame follows, so these are birth positions, and with the emitter at the origin they
        // compare directly with the shape. Speed 1 makes each velocity a unit heading.
        ps.Emit(300);

        for (int i = 0; i < ps.ParticleCount; i++)
        {
            Vec3 p = ps.GetPosition(i), d = ps.GetVelocity(i);
            Assert.Equal(1f, d.Magnitude, Tol);
            switch (kind)
            {
                case ParticleShape.Sphere:
                    Assert.True(p.Magnitude <= 2f + Tol);
                    Assert.True(Vec3.Dot(p, d) >= -Tol, "heads outwards");
                    break;
                case ParticleShape.Hemisphere:
                    Assert.True(p.Magnitude <= 2f + Tol && p.Y >= 0f && d.Y >= 0f);
                    break;
                case ParticleShape.Cone:
                    // Births lie on the flat base disc at y = 0; only the heading leans, up to 30°
                    // from up.
                    Assert.Equal(0f, p.Y, Tol);
                    Assert.True(new Vec2(p.X, p.Z).Magnitude <= 2f + Tol);
                    Assert.True(Vec3.Angle(Vec3.Up, d) <= 30f + 0.01f, $"leans {Vec3.Angle(Vec3.Up, d)}°");
                    break;
                case ParticleShape.Box:
                    // boxSize gives full edge lengths, so (1, 2, 3) reaches 0.5, 1 and 1.5 from
                    // the centre.
                    Assert.True(MathF.Abs(p.X) <= 0.5f + Tol && MathF.Abs(p.Y) <= 1f + Tol && MathF.Abs(p.Z) <= 1.5f + Tol);
                    Assert.Equal(Vec3.Up, d);
                    break;
                case ParticleShape.Circle:
                    Assert.True(new Vec2(p.X, p.Y).Magnitude <= 2f + Tol && p.Z == 0f && d.Z == 0f);
                    break;
                case ParticleShape.Edge:
                    Assert.True(MathF.Abs(p.X) <= 2f && p.Y == 0f && p.Z == 0f);
                    Assert.Equal(Vec3.Up, d);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(ParticleShape.Sphere, 0f)]
    [InlineData(ParticleShape.Sphere, 0.25f)]
    [InlineData(ParticleShape.Hemisphere, 0f)]
    [InlineData(ParticleShape.Circle, 0.5f)]
    public void A_thin_shell_keeps_births_within_that_part_of_the_radius_from_the_surface(ParticleShape kind, float thickness)
    {
        var (_, ps) = NewSystem(p =>
        {
            p.main.startSpeed = 1f;
            p.shape.shape = kind;
            p.shape.radius = 2f;
            p.shape.radiusThickness = thickness;
        });
        ps.Emit(300);

        // The shell runs from radius × (1 - thickness) to the radius: 0.25 gives 1.5 to 2, and 0
        // leaves only the surface.
        float inner = 2f * (1f - thickness), least = float.MaxValue;
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            float distance = ps.GetPosition(i).Magnitude;
            Assert.InRange(distance, inner - Tol, 2f + Tol);
            // With radius 2 the shell is 2 × thickness wide, so the bound 2 - thickness used below
            // is its middle, 1.75 for 0.25. The nearest of the births must fall in the inner half.
            least = MathF.Min(least, distance);
        }
        // Not all squeezed onto the surface either, unless the shell is the surface.
        if (thickness > 0f) Assert.True(least < 2f - thickness, $"nearest birth at {least}");
    }

    // ---- motion and appearance ------------------------------------------------------------------------------

    public static TheoryData<float, float, Vec3> MotionCases => new()
    {
        // gravity modifier, drag, velocity over lifetime; the particle starts at the origin moving up at 5.
        { 1f, 0f, Vec3.Zero },
        { 0f, 0.8f, Vec3.Zero },
        { 0.5f, 1.5f, Vec3.Zero },
        { 0f, 0f, new Vec3(0f, 0f, 3f) },
    };

    [Theory]
    [MemberData(nameof(MotionCases))]
    public void One_particle_follows_gravity_drag_and_added_velocity_exactly(float gravity, float drag, Vec3 added)
    {
        var (host, ps) = NewSystem(p =>
        {
            p.main.gravityModifier = gravity;
            p.overLifetime.drag = drag;
            p.overLifetime.velocity = added;
            p.main.startSpeed = 5f;
            // Without a shape the particle starts at the emitter and heads straight up, which
            // gives v0 below.
            p.shape.enabled = false;
        });
        ps.Emit(1);
        const float t = 1.5f;
        var v0 = new Vec3(0f, 5f, 0f);
        for (int i = 0; i < 90; i++) host.Frame(t / 90);

        Vec3 g = ParticleSystem.Gravity * gravity;
        // Solves v' = g - drag × v: the velocity tends to g / drag and the rest of v0 fades as
        // exp(-drag × t). Zero drag would divide by zero, so it takes the plain formula; the first
        // row then gives y = 7.5 + 1.125 × g.
        Vec3 expected = drag > 0f
            ? g / drag * t + (v0 - g / drag) * ((1f - MathF.Exp(-drag * t)) / drag)
            : v0 * t + g * (0.5f * t * t);
        // The row that uses this has no drag, so it is a plain drift: 3 along z for 1.5 s gives
        // 4.5.
        expected += added * t;
        Assert.True(Vec3.Distance(expected, ps.GetPosition(0)) < 1e-3f, $"expected {expected}, got {ps.GetPosition(0)}");
    }

    [Fact]
    public void Drag_decays_the_start_speed_as_an_exponential()
    {
        var (host, ps) = NewSystem(p => { p.main.startSpeed = 4f; p.overLifetime.drag = 2f; p.shape.enabled = false; });
        ps.Emit(1);
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);

        // 0.5 s at drag 2 gives an exponent of 1, so the speed falls from 4 to about 1.47 over a
        // distance of about 1.26.
        Assert.Equal(4f * MathF.Exp(-1f), ps.GetVelocity(0).Y, 1e-3f);
        Assert.Equal(4f * (1f - MathF.Exp(-1f)) / 2f, ps.GetPosition(0).Y, 1e-3f);
    }

    [Fact]
    public void Speed_limit_cuts_the_excess_by_the_dampen_fraction()
    {
        var (host, ps) = NewSystem(p => { p.main.startSpeed = 10f; p.overLifetime.speedLimit = 4f; p.overLifetime.dampen = 0.5f; p.shape.enabled = false; });
        ps.Emit(1);
        host.Frame();
        // Half the excess over 4 goes in each frame: 10 loses 3 and leaves 7, then 7 loses 1.5 and
        // leaves 5.5.
        Assert.Equal(7f, ps.GetVelocity(0).Magnitude, Tol);
        host.Frame();
        Assert.Equal(5.5f, ps.GetVelocity(0).Magnitude, Tol);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0.5f)]
    [InlineData(0.5f, 0.75f, 0.25f, 0f, 0.75f)]
    [InlineData(1f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(1.5f, 0.25f, 0.75f, 0f, 0.75f)]
    [InlineData(2f, 0f, 1f, 0f, 0.5f)]
    public void Colour_and_size_over_lifetime_follow_their_keys(float age, float r, float g, float b, float sizeFactor)
    {
        var (host, ps) = NewSystem(p =>
        {
            // Keys run over the fraction of life, so age 0.5 of 2 is 0.25: red has faded to 0.75
            // and the size factor is halfway from 0.5 to 1.
            p.main.startLifetime = 2f;
            p.main.startSize = 2f;
            p.main.startColor = new Rgba(1f, 1f, 1f, 0.5f);
            p.overLifetime.color = new ParticleGradient((0f, new Rgba(1f, 0f, 0f, 1f)), (1f, new Rgba(0f, 1f, 0f, 1f)));
            p.overLifetime.size = new ParticleCurve((0f, 0.5f), (0.5f, 1f), (1f, 0.5f));
        });
        ps.Emit(1);
        // Age 2 is the particle's last moment: look just before it dies.
        if (age > 0f) host.Frame(MathF.Min(age, 1.9999f));

        var c = ps.GetColor(0);
        Assert.Equal(r, c.R, 2e-3f);
        Assert.Equal(g, c.G, 2e-3f);
        Assert.Equal(b, c.B, Tol);
        // The lifetime values multiply the start values: alpha 0.5 × 1 stays 0.5, and a start size
        // of 2 doubles the factor.
        Assert.Equal(0.5f, c.A, Tol);
        Assert.Equal(2f * sizeFactor, ps.GetSize(0), 2e-3f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind(ParticleSimulationSpace space, float drawnX)
    {
        var (host, ps) = NewSystem(p => { p.main.simulationSpace = space; p.shape.enabled = false; });
        ps.Emit(1);
        host.Frame();

        ps.Transform.Position = new Vec3(5f, 0f, 0f);
        host.Frame();

        // The mesh is drawn with the emitter's transform: the quad's centre, in world space, is where the particle shows.
        var v = ps.Mesh!.Vertices;
        // Corners 0 and 2 are opposite, so their midpoint is the centre whichever way the quad is
        // turned.
        var centre = ps.Transform.TransformPoint((v[0] + v[2]) * 0.5f);
        Assert.Equal(drawnX, centre.X, Tol);
    }

    // ---- playback -------------------------------------------------------------------------------------------

    [Fact]
    public void Stop_keeps_the_particles_alive_and_stop_and_clear_removes_them()
    {
        var (host, ps) = NewSystem(p => p.emission.rateOverTime = 30f);
        host.Frames(30);
        int alive = ps.ParticleCount;
        Assert.True(alive > 10);

        ps.Stop();
        host.Frames(30);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(alive, ps.ParticleCount);
        // IsAlive follows the remaining particles and not playback: it stays true after a plain
        // Stop and turns false with the clear.
        Assert.True(ps.IsAlive);

        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes()
    {
        var (host, ps) = NewSystem(p => { p.emission.rateOverTime = 10f; p.main.startSpeed = 1f; p.shape.enabled = false; });
        host.Frames(30);
        int count = ps.ParticleCount;
        var at = ps.GetPosition(0);

        ps.Pause();
        host.Frames(30);
        Assert.False(ps.IsPlaying);
        Assert.Equal(count, ps.ParticleCount);
        // The particle has speed 1, so an exactly equal position shows that motion stops too, and
        // not only emission.
        Assert.Equal(at, ps.GetPosition(0));

        ps.Play();
        host.Frames(30);
        Assert.True(ps.ParticleCount > count);
    }

    [Fact]
    public void A_finished_one_shot_system_stops_playing_once_its_particles_are_gone()
    {
        var (host, ps) = NewSystem(p =>
        {
            p.main.looping = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 1f;
            p.emission.bursts = [new ParticleBurst(0f, 8)];
        });
        host.Frames(2);
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        // These frames outlast the 0.5 s cycle and the 1 s lifetime. Playing ends only once
        // emission is over and the last particle is gone.
        host.Frames(60);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Simulate_gives_what_stepping_frame_by_frame_gives()
    {
        static ParticleSystem Setup(HeadlessHost host, ParticleSystem p)
        {
            p.main.startSpeed = new FloatRange(1f, 3f);
            // Particles die within the 2 s run, so the order left after removals must match as
            // well as the random draws.
            p.main.startLifetime = new FloatRange(0.5f, 1.5f);
            p.main.gravityModifier = 0.3f;
            p.overLifetime.drag = 0.5f;
            p.emission.rateOverTime = 40f;
            p.emission.bursts = [new ParticleBurst(0.2f, 6, 2, 0.3f)];
            return p;
        }
        var (hostA, a) = NewSystem();
        var (hostB, b) = NewSystem();
        Setup(hostA, a);
        Setup(hostB, b);
        hostA.Frame(0f);
        hostB.Frame(0f);

        for (int i = 0; i < 120; i++) hostA.Frame(1f / 60f);
        b.Pause();
        // One call for 2 s must match 120 frames of 1/60 s, particle by particle at the same
        // index.
        b.Simulate(2f);

        Assert.Equal(a.ParticleCount, b.ParticleCount);
        for (int i = 0; i < a.ParticleCount; i++)
            Assert.True(Vec3.Distance(a.GetPosition(i), b.GetPosition(i)) < 1e-3f, $"particle {i}: {a.GetPosition(i)} against {b.GetPosition(i)}");
    }

    [Fact]
    public void Start_values_scale_both_ends_of_their_ranges()
    {
        var (_, ps) = NewSystem(p => { p.main.startSpeed = new FloatRange(1f, 2f); p.main.startSize = 0.5f; p.main.startRotation = 10f; });
        // Two passes show that reading and writing back use the same scale: × 9 turns 1 to 2 into
        // 9 to 18, 0.5 into 4.5 and 10 into 90.
        for (int i = 0; i < 2; i++)
        {
            ps.StartSpeed *= 3f;
            ps.StartSize *= 3f;
            ps.StartRotation *= 3f;
        }

        Assert.Equal(new FloatRange(9f, 18f), ps.StartSpeed);
        Assert.Equal(FloatRange.Constant(4.5f), ps.StartSize);
        Assert.Equal(FloatRange.Constant(90f), ps.StartRotation);
    }

    [Fact]
    public void A_seeded_run_is_repeatable()
    {
        // Each run has its own host and system and sets no seed, so a fresh system must draw the
        // same sequence by default. Positions are compared in order.
        Vec3[] Run()
        {
            var (host, ps) = NewSystem(p => { p.main.startSpeed = new FloatRange(1f, 4f); p.shape.shape = ParticleShape.Sphere; p.emission.rateOverTime = 50f; });
            host.Frames(60);
            var v = new Vec3[ps.ParticleCount];
            for (int i = 0; i < v.Length; i++) v[i] = ps.GetPosition(i);
            return v;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Each_particle_is_one_quad_of_its_size_facing_the_camera_sorted_far_to_near()
    {
        var (host, ps) = NewSystem(p =>
        {
            p.shape.enabled = false;
            p.main.startSize = 2f;
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.render.sortByDistance = true;
        });
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        // The nearer particle is emitted first, so a mesh left in birth order would fail. World
        // space keeps it at z = 0 when the emitter moves to 5.
        ps.Emit(1);
        ps.Transform.Position = new Vec3(0f, 0f, 5f);
        ps.Emit(1);
        host.Frame();

        var mesh = ps.Mesh!;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        var v = mesh.Vertices;
        // Quads lie across the view, 2 wide; the one born at z = 5 (local 0), farther from the camera, comes first.
        Assert.Equal(2f, Vec3.Distance(v[0], v[1]), Tol);
        Assert.Equal(v[0].Z, v[2].Z, Tol);
        Assert.Equal(0f, v[0].Z, Tol);
        // Vertices are relative to the emitter at z = 5, so world 0 is local -5. That particle is
        // 10 from the camera, against 15 for the other, and its quad starts at vertex 4.
        Assert.Equal(-5f, v[4].Z, Tol);
    }
}
